using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Net;

namespace Dabble.online;

/// <summary>
/// The only component that talks to the game server: endpoint paths, how requests are built, the
/// reply envelope and the failure texts. Each scene's builder adds one, whose requests run as its
/// routines and end with the scene; <see cref="StandingRequests"/> holds one whose requests outlive
/// it. Replies call back on the main thread in a later frame; a request made while the app's own
/// server is still starting waits for its address first. Passwords and tokens never reach the log.
/// </summary>
public sealed partial class ServerClient : Component
{
    public enum GalleryKind { AllGames = 0, MyGames = 1, AllProjects = 2, MyProjects = 3 }

    static Task<string> host = Task.FromResult("http://127.0.0.1:5080/");

    /// <summary>
    /// The game server's base URL, ending in "/". While the server is still starting, reading it
    /// waits for the server; the requests below wait in a routine instead, so no frame waits.
    /// </summary>
    public static string Host => host.GetAwaiter().GetResult();
    /// <summary>Whether the server's address is known yet.</summary>
    public static bool HostKnown => host.IsCompleted;
    /// <summary>Time-out of every request, in seconds.</summary>
    public static int TimeOut { get; private set; } = 7;

    /// <summary>Points every client of this process at one server, chosen at start.</summary>
    public static void Configure(string host, int timeOutSeconds = 7) => Configure(Task.FromResult(host), timeOutSeconds);

    /// <summary>
    /// Points every client at a server whose address comes when it has started (the app's own);
    /// requests made before then are sent to that address once it is known. The task must not fail.
    /// </summary>
    public static void Configure(Task<string> host, int timeOutSeconds = 7)
    {
        ServerClient.host = host;
        TimeOut = timeOutSeconds;
    }

    // Where requests run: null for this component's routines, which end with its scene.
    Action<IEnumerator>? runner;

    /// <summary>A client in no scene whose requests run on runner; see <see cref="StandingRequests"/>.</summary>
    internal static ServerClient RunningOn(Action<IEnumerator> runner) => new() { runner = runner };

    /// <summary>Starts a request once the server's address is known; its URL is made only then.</summary>
    void StartRequest(Func<IEnumerator> request)
    {
        if (runner != null) runner(AfterHost(request));
        else StartRoutine(AfterHost(request));
    }

    static IEnumerator AfterHost(Func<IEnumerator> request)
    {
        if (!host.IsCompleted) yield return host;
        yield return request();
    }

    public static string UrlUsersRegister => Host + "users/register";
    public static string UrlUsersLogin => Host + "users/login";
    public static string UrlUsersLogout => Host + "users/logout";
    public static string UrlUsersGetInfo => Host + "users/get_info";
    public static string UrlUsersGoldModify => Host + "users/gold_modify";
    public static string UrlImageGet => Host + "images/gallery";
    public static string UrlFileUploadPortfolio => Host + "images/upload";
    public static string UrlGetOpenGame1 => Host + "games/game1/open";
    public static string UrlGame1Guess => Host + "games/game1/guess";
    public static string UrlGame1Submit => Host + "games/game1/submit";
    public static string UrlGame1GetGame => Host + "games/game1/get";
    public static string UrlGame1DeleteGame => Host + "games/game1/delete";
    public static string UrlGame1Roll => Host + "games/game1/roll";
    public static string UrlGame1Start => Host + "games/game1/start";
    public static string UrlGame1BuySpins => Host + "games/game1/buy_spins";
    public static string UrlCategoriesGet => Host + "categories/";

    public const string SortbyCreatedAt = "created_at";
    public const int LimitDefault = 5;
    public const string SortDirDefault = "DESC";
    /// <summary>Announced for every uploaded picture, PNG included; the server looks at the bytes.</summary>
    public const string MimeTypeImage = "image/jpg";

    public static string GalleryWord(GalleryKind galleryType) => galleryType switch
    {
        GalleryKind.AllGames => "all_games",
        GalleryKind.MyGames => "my_games",
        GalleryKind.AllProjects => "all_proj",
        GalleryKind.MyProjects => "my_proj",
        _ => "",
    };

    public void Register(string email, string userName, string password, ReplyCallback callback) =>
        StartRequest(() => SendFormEnum([new("user_name", userName), new("email", email), new("password", password)], null, UrlUsersRegister, callback));

    readonly RetryKeys retryKeys = new();

    public void Login(string userName, string password, ReplyCallback callback) =>
        StartRequest(() => SendFormEnum([new("user_name", userName), new("password", password)], null, UrlUsersLogin, callback));

    /// <summary>Ends the session of token on the server: the token is no longer accepted anywhere.</summary>
    public void SignOut(string token, ReplyCallback callback) =>
        StartRequest(() => SendFormEnum([new("token", token)], null, UrlUsersLogout, callback));

    public void UserGetInfo(string token, ReplyCallback callback) =>
        StartRequest(() => SendFormEnum([new("token", token)], null, UrlUsersGetInfo, callback));

    /// <summary>
    /// Changes the signed-in user's gold by gold_diff (negative to spend). The spend carries its
    /// idempotency key until it succeeds, so a second try after a lost reply is not spent twice.
    /// </summary>
    public void UserGoldModified(string token, int goldDiff, ReplyCallback callback)
    {
        var action = "gold " + Decimal(goldDiff);
        var key = retryKeys.For(action);
        StartRequest(() => SendFormEnum([new("token", token), new("gold", Decimal(goldDiff)), new("idempotency_key", key)], null, UrlUsersGoldModify,
            retryKeys.ForgetOnSuccess(action, callback)));
    }

    /// <summary>
    /// Has the server roll a topic of the difficulty for a spin: the data is "round_id", "spins_left"
    /// and "cats", the topic's entries in phrase order ("id", "name", "points").
    /// </summary>
    public void RollTopic(string token, int difficulty, ReplyCallback callback) =>
        StartRequest(() => SendFormEnum([new("token", token), new("difficulty", Decimal(difficulty))], null, UrlGame1Roll, callback));

    /// <summary>Starts the rolled round with its constraints (ids, or null for none); the data holds "spins_left".</summary>
    public void StartRound(string token, int roundId, int? time, int? colors, int? size, ReplyCallback callback) =>
        StartRequest(() => SendFormEnum(
            [
                new("token", token), new("round_id", Decimal(roundId)), new("constr_time", IdOrEmpty(time)),
                new("constr_colors", IdOrEmpty(colors)), new("constr_size", IdOrEmpty(size)),
            ], null, UrlGame1Start, callback));

    /// <summary>Three more spins for 10 gold; the data holds "gold" and "spins_left". Sent again after a failure, it is bought once.</summary>
    public void BuySpins(string token, ReplyCallback callback)
    {
        const string action = "buy spins";
        var key = retryKeys.For(action);
        StartRequest(() => SendFormEnum([new("token", token), new("idempotency_key", key)], null, UrlGame1BuySpins,
            retryKeys.ForgetOnSuccess(action, callback)));
    }

    static string IdOrEmpty(int? id) => id is { } known ? Decimal(known) : "";

    /// <summary>
    /// An open game to guess. Its data: "game_id", "image_path", "guesses_left", "guesses" (those
    /// already checked) and "cats", per topic entry: "entry" (its number in this game), "words" (the
    /// length of each word), "complete", "mask" (per word, its letters with "_" for those not shown)
    /// and, once complete, "name". An error whose part before "==" is "404" means there is none.
    /// </summary>
    public void OpenGame(string token, ReplyCallback callback) =>
        StartRequest(() => SendFormEnum([new("token", token)], null, UrlGetOpenGame1, callback));

    /// <summary>
    /// Has the server check one guess of this turn (it scores nothing): the data is the open game's
    /// with the mask filled in and "completes", the entries this guess completed.
    /// </summary>
    public void CheckGuess(string token, int gameId, string guess, ReplyCallback callback) =>
        StartRequest(() => SendFormEnum([new("token", token), new("game_id", Decimal(gameId)), new("guess", guess)], null, UrlGame1Guess, callback));

    /// <summary>Ends the turn; the server scores the guesses it checked and answers with the game record.</summary>
    public void SubmitGuesses(string token, int gameId, IEnumerable<string> guesses, IEnumerable<int> completedEntries, ReplyCallback callback) =>
        StartRequest(() => SendFormEnum(
            [
                new("token", token), new("game_id", Decimal(gameId)), new("guesses", string.Join(',', guesses)),
                new("cat_ids_guessed_correctly", string.Join(',', completedEntries.Select(Decimal))),
            ], null, UrlGame1Submit, callback));

    /// <summary>A game's record: picture, title, time, constraints, author, every turn. The token is sent when signed in.</summary>
    public void GetGame(string? token, int gameId, ReplyCallback callback) =>
        StartRequest(() => SendFormEnum(
            token == null ? [new("game_id", Decimal(gameId))] : [new("token", token), new("game_id", Decimal(gameId))],
            null, UrlGame1GetGame, callback));

    /// <summary>Deletes a game; the server allows its author only.</summary>
    public void DeleteGame(string token, int gameId, ReplyCallback callback) =>
        StartRequest(() => SendFormEnum([new("token", token), new("game_id", Decimal(gameId))], null, UrlGame1DeleteGame, callback));

    /// <summary>Sends a picture to the public gallery; a game names the round the server dealt, which holds its topic and constraints.</summary>
    public void UploadImage(string token, string fileLocation, string timestamp, string imageName, string description, bool nsfw,
        ReplyCallback callback, UploadDetails details)
    {
        var fields = new List<Field>
        {
            new("token", token),
            new("name", imageName),
            new("timestamp", timestamp),
            new("desc", description),
            new("nsfw", nsfw ? "True" : "False"),
            new("game_type", Decimal(details.GameType)),
        };
        if (details.TimeElapsedS is { } elapsed) fields.Add(new("time_elapsed_s", Decimal(elapsed)));
        if (details.RoundId is { } round) fields.Add(new("round_id", Decimal(round)));
        // The picture's own extension, so "Cat" uploaded from …/100.png is announced as Cat.png (and
        // from a .jpeg as Cat.jpeg, where the path's last four characters would give "Catjpeg").
        // The same picture tried again after a failure carries the same key: stored once, however often it is sent.
        var action = "upload " + fileLocation + " " + timestamp;
        fields.Add(new("idempotency_key", retryKeys.For(action)));
        var files = new List<FileField> { new("image", fileLocation, imageName + Path.GetExtension(fileLocation), MimeTypeImage) };
        if (details.StrokesPath is { } strokes) files.Add(new("strokes", strokes, Path.GetFileName(strokes), "application/octet-stream"));
        StartRequest(() => SendFormEnum(fields, files, UrlFileUploadPortfolio, retryKeys.ForgetOnSuccess(action, callback)));
    }

    /// <summary>The form request routine: POSTs the fields (and files) to url and classifies the reply.</summary>
    public static IEnumerator SendFormEnum(List<Field> fields, List<FileField>? files, string url, ReplyCallback callback)
    {
        var form = new HttpForm();
        foreach (var field in fields) form.AddField(field.Name, field.Value);
        string? unreadable = null;
        foreach (var file in files ?? [])
        {
            try { form.AddFile(file.FieldName, File.ReadAllBytes(file.FileLocation), file.FileName, file.MimeType); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                unreadable = $"Could not read the file to send ({file.FileLocation}): {e.Message}";
                break;
            }
        }
        if (unreadable != null)
        {
            Log.Error("ServerClient: " + unreadable);
            yield return null;
            callback(unreadable, null, new ServerReply());
            yield break;
        }

        Log.Debug($"ServerClient: POST {WithoutHost(url)} fields: {string.Join(", ", form.Names)}");
        var request = HttpRequest.Post(url, form, TimeOut);
        yield return request.Wait();

        var (error, response, respObj) = ClassifyFormReply(request, url);
        // A refusal (a wrong password, a name taken) is shown to the user and is no fault of the app.
        if (error != null && respObj.IsError) Log.Info($"ServerClient: {WithoutHost(url)} refused: {error}");
        else if (error != null) Log.Error($"ServerClient: {WithoutHost(url)} failed: {error}");
        callback(error, response, respObj);
    }

    /// <summary>Said when the server cannot be reached at all.</summary>
    public const string Offline = "The server could not be reached: it may be offline. Please try again in a moment.";

    /// <summary>Said when a request got no whole answer in time.</summary>
    public static string NoAnswer(string path) => $"The server did not answer '{path}' within {TimeOut} s. Please try again in a moment.";

    static (string? error, string? response, ServerReply resp_obj) ClassifyFormReply(HttpRequest request, string url)
    {
        if (request.NetworkError)
        {
            var hint = request.StatusCode != 0 ? NoAnswer(WithoutHost(url)) : Offline;
            return ($"{request.Error}, code: {request.StatusCode}.\n{hint}", null, new ServerReply());
        }
        // The HTTP status is not consulted: the envelope says whether the request failed.
        var respObj = ServerReply.Parse(request.Text);
        if (respObj == null)
            return ($"The server sent a reply that could not be read (HTTP status {request.StatusCode}).", null, new ServerReply());
        if (respObj.IsError) return (respObj.FailureText(), null, respObj);
        return (null, respObj.ClientMsg, respObj);
    }

    /// <summary>The plain GET routine: the body on success, the HTTP layer's description on failure.</summary>
    public static IEnumerator GetRequest(string url, BodyCallback callback)
    {
        var request = HttpRequest.Get(url, TimeOut);
        yield return request.Wait();
        if (request.Error != null) callback(request.Error, null);
        else callback(null, request.Text);
    }

    /// <summary>
    /// One page of a public gallery. The token travels as the last path segment, so the URL is never
    /// logged. With <paramref name="after"/> the page starts right after that entry, however many
    /// pictures came or went since; the offset then counts from there.
    /// </summary>
    public void GetImageURLsForPublicGallery(string token, string sortby, int limit, int offset, bool nsfw, string sortDir,
        GalleryKind galleryType, GalleryPageCallback response, GalleryEntry? after = null)
    {
        Log.Debug($"ServerClient: gallery page {GalleryWord(galleryType)} at offset {offset}" + (after == null ? "" : " after " + after.Id));
        StartRequest(() => GetRequest(GalleryPageUrl(token, sortby, limit, offset, nsfw, sortDir, galleryType, after),
            (error, body) => response(ReadJsonReply(error, body, out var json), json)));
    }

    public static string GalleryPageUrl(string token, string sortby, int limit, int offset, bool nsfw, string sortDir, GalleryKind galleryType,
        GalleryEntry? after = null) =>
        UrlImageGet + "/" + Uri.EscapeDataString(sortby) + "/" + Decimal(limit) + "/" + Decimal(offset) + "/" + (nsfw ? "True" : "False")
        + "/" + Uri.EscapeDataString(sortDir) + "/" + GalleryWord(galleryType) + "/" + Uri.EscapeDataString(token)
        + (after == null ? "" : "?after=" + Uri.EscapeDataString(after.CreatedAt) + "&after_id=" + Uri.EscapeDataString(after.Id));

    /// <summary>The topic catalogue; the parsed reply on success.</summary>
    public void GetCategories(TopicsCallback response) =>
        StartRequest(() => GetRequest(UrlCategoriesGet, (error, body) => response(ReadJsonReply(error, body, out var json), json)));

    /// <summary>Turns a GET reply into a JSON document or an error text; failures are logged here.</summary>
    static string? ReadJsonReply(string? error, string? body, out JsonNode? json)
    {
        json = null;
        if (error == null)
        {
            var respObj = ServerReply.Parse(body ?? "");
            if (respObj == null) error = "The server sent a reply that could not be read.";
            else if (respObj.IsError) error = respObj.FailureText();
            else json = JsonNode.Parse(body!);
        }
        if (error != null) Log.Error("Error: " + error);
        return error;
    }

    /// <summary>Downloads the tile picture of a gallery entry; the callback gets the entry's own path.</summary>
    public void GetImageThumbnailPublicGallery(GalleryEntry imageFromServer, ImageCallback response)
    {
        var path = imageFromServer.Path;
        StartRequest(() => GetImage(imageFromServer.ThumbnailPath(), (error, texture) => response(error, texture, path)));
    }

    /// <summary>Downloads the picture at a server path taken from a reply.</summary>
    public void GetImageOnServer(string url, ImageCallback response) =>
        StartRequest(() => GetImage(url, (error, texture) => response(error, texture, url)));

    /// <summary>As above; json is handed back unchanged so the caller knows what the picture belongs to.</summary>
    public void GetImageOnServer(string url, ImageWithJsonCallback response, JsonNode? json) =>
        StartRequest(() => GetImage(url, (error, texture) => response(error, texture, url, json)));

    static IEnumerator GetImage(string path, Action<string?, GpuTexture?> done)
    {
        var url = ServerUrl(path);
        var request = HttpRequest.GetImage(url, TimeOut);
        yield return request.Wait();
        if (request.Error != null)
        {
            Log.Error("error getting file: " + url);
            Log.Error(request.Error);
            done(request.Error, null);
        }
        else done(null, request.Texture);
    }

    /// <summary>host + a server path; a leading "/" of the path does not double the separator.</summary>
    public static string ServerUrl(string path) => Host.EndsWith('/') && path.StartsWith('/') ? Host + path[1..] : Host + path;

    static string WithoutHost(string url) => url.StartsWith(Host, StringComparison.Ordinal) ? url[Host.Length..] : url;

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
