using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Dabble.Server.Tests.Infrastructure;

/// <summary>Talks to a server over HTTP the way the desktop client does: form POSTs and plain GETs.</summary>
public sealed class Api(string baseUrl, HttpClient? http = null)
{
    public const string Password = "correct horse battery";

    private static readonly HttpClient Shared = new() { Timeout = TimeSpan.FromSeconds(60) };

    private readonly HttpClient client = http ?? Shared;

    public string BaseUrl { get; } = baseUrl;

    /// <summary>
    /// Deals the user of a token a started round of a chosen topic and constraints, as a roll and a
    /// start would have; the <see cref="LiveServer"/> this talks to sets it. Returns the round id.
    /// </summary>
    public Func<string, long[], long?, long?, long?, Task<long>>? Dealer { get; init; }

    /// <summary>
    /// The same server reached from another loopback address (any of 127.0.0.0/8), as a client
    /// elsewhere would; the server counts it apart from 127.0.0.1. With <paramref name="forwardedFor"/>
    /// every request also carries that X-Forwarded-For header.
    /// </summary>
    public Api From(string localAddress, string? forwardedFor = null)
    {
        var local = System.Net.IPAddress.Parse(localAddress);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new System.Net.IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
        if (forwardedFor is not null) http.DefaultRequestHeaders.Add("X-Forwarded-For", forwardedFor);
        return new Api(BaseUrl, http) { Dealer = Dealer };
    }

    /// <summary>
    /// The server as reached through a balancer on 127.0.0.1 for a client at <paramref name="forwardedFor"/>
    /// (one address, or the list a chain of proxies writes).
    /// </summary>
    public Api Forwarded(string forwardedFor) => From("127.0.0.1", forwardedFor);

    public Task<ServerReply> LogoutAsync(string token) => PostAsync("users/logout", ("token", token));

    public async Task<ServerReply> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await client.PostAsync(BaseUrl + path, content);
        return await ReadAsync(response);
    }

    /// <summary>The upload as the client builds it: text fields in order, then the "image" part announced as image/jpg.</summary>
    public Task<ServerReply> UploadAsync(byte[] file, string fileName, params (string Name, string Value)[] fields) =>
        UploadAsync(file, fileName, null, fields);

    /// <summary>As above, with a game's stroke record after the picture when one is given.</summary>
    public async Task<ServerReply> UploadAsync(byte[] file, string fileName, byte[]? strokes, params (string Name, string Value)[] fields)
    {
        using var content = new MultipartFormDataContent();
        foreach (var (name, value) in fields) content.Add(new StringContent(value), name);
        var part = new ByteArrayContent(file);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
        content.Add(part, "image", fileName);
        if (strokes is not null) content.Add(new ByteArrayContent(strokes), "strokes", "strokes.bin");
        // As the app's client does: the server can refuse the upload before its body is sent.
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + "images/upload") { Content = content };
        request.Headers.ExpectContinue = true;
        using var response = await client.SendAsync(request);
        return await ReadAsync(response);
    }

    public async Task<ServerReply> GetAsync(string path)
    {
        using var response = await client.GetAsync(BaseUrl + path);
        return await ReadAsync(response);
    }

    public Task<HttpResponseMessage> GetRawAsync(string path) => client.GetAsync(BaseUrl + path);

    public Task<ServerReply> GalleryAsync(string gallery, string token, int limit = 5, int offset = 0, bool nsfw = true, string sortBy = "created_at", string direction = "DESC") =>
        GetAsync($"images/gallery/{sortBy}/{limit}/{offset}/{(nsfw ? "True" : "False")}/{direction}/{gallery}/{token}");

    public Task<ServerReply> RegisterAsync(string userName, string email, string password = Password) =>
        PostAsync("users/register", ("user_name", userName), ("email", email), ("password", password));

    public Task<ServerReply> LoginAsync(string userName, string password = Password) =>
        PostAsync("users/login", ("user_name", userName), ("password", password));

    /// <summary>Registers and signs in a new user; returns the token.</summary>
    public async Task<string> SignUpAsync(string userName)
    {
        (await RegisterAsync(userName, $"{userName}@example.com")).Ok();
        var reply = await LoginAsync(userName);
        reply.Ok();
        return reply.Token;
    }

    public async Task<JsonNode> InfoAsync(string token) => (await PostAsync("users/get_info", ("token", token))).Ok()!;

    public async Task<JsonNode> UploadProjectAsync(string token, string title, byte[]? picture = null, bool nsfw = false, string description = "")
    {
        var reply = await UploadAsync(picture ?? TestPictures.Png(40, 30), title + ".png",
            ("token", token), ("name", title), ("timestamp", "20240101_120000"), ("desc", description),
            ("nsfw", nsfw ? "True" : "False"), ("game_type", "0"), ("time_elapsed_s", "0"));
        return reply.Ok()!;
    }

    /// <summary>Uploads a game drawn for a round dealt with the given topic word ids and constraints; returns the game id.</summary>
    public async Task<long> UploadGameAsync(string token, string title, long[] topicIds, long? time = null, long? colors = null, long? size = null, byte[]? picture = null)
    {
        var dealer = Dealer ?? throw new InvalidOperationException("This client was not made by a LiveServer, which deals the rounds.");
        var roundId = await dealer(token, topicIds, time, colors, size);
        var reply = await UploadRoundAsync(token, roundId, title, picture ?? TestPictures.Png(64, 48));
        return reply.Ok()!["game_id"]!.GetValue<long>();
    }

    /// <summary>The upload of a game as the app sends it: the round, the title and the picture.</summary>
    public Task<ServerReply> UploadRoundAsync(string token, long roundId, string title, byte[] picture, long timeElapsedS = 95, string? key = null, byte[]? strokes = null)
    {
        var fields = new List<(string, string)>
        {
            ("token", token), ("name", title), ("timestamp", "20240101_120000"), ("desc", title), ("nsfw", "False"),
            ("game_type", "1"), ("time_elapsed_s", timeElapsedS.ToString(CultureInfo.InvariantCulture)),
            ("round_id", roundId.ToString(CultureInfo.InvariantCulture)),
        };
        if (key is not null) fields.Add(("idempotency_key", key));
        return UploadAsync(picture, title + ".png", strokes, [.. fields]);
    }

    public Task<ServerReply> RollAsync(string token, int difficulty) =>
        PostAsync("games/game1/roll", ("token", token), ("difficulty", difficulty.ToString(CultureInfo.InvariantCulture)));

    public Task<ServerReply> StartRoundAsync(string token, long roundId, long? time = null, long? colors = null, long? size = null) =>
        PostAsync("games/game1/start", ("token", token), ("round_id", roundId.ToString(CultureInfo.InvariantCulture)),
            ("constr_time", Id(time)), ("constr_colors", Id(colors)), ("constr_size", Id(size)));

    public Task<ServerReply> BuySpinsAsync(string token, string key = "") =>
        PostAsync("games/game1/buy_spins", ("token", token), ("idempotency_key", key));

    private static string Id(long? id) => id?.ToString(CultureInfo.InvariantCulture) ?? "";

    public Task<ServerReply> OpenGameAsync(string token) => PostAsync("games/game1/open", ("token", token));

    public Task<ServerReply> GuessAsync(string token, long gameId, string guess) =>
        PostAsync("games/game1/guess", ("token", token), ("game_id", gameId.ToString(CultureInfo.InvariantCulture)), ("guess", guess));

    public Task<ServerReply> SubmitAsync(string token, long gameId, string guesses, string claimedIds = "") =>
        PostAsync("games/game1/submit", ("token", token), ("game_id", gameId.ToString(CultureInfo.InvariantCulture)), ("guesses", guesses), ("cat_ids_guessed_correctly", claimedIds));

    public Task<ServerReply> GetGameAsync(long gameId, string? token = null) => token is null
        ? PostAsync("games/game1/get", ("game_id", gameId.ToString(CultureInfo.InvariantCulture)))
        : PostAsync("games/game1/get", ("token", token), ("game_id", gameId.ToString(CultureInfo.InvariantCulture)));

    public Task<ServerReply> DeleteGameAsync(string token, long gameId) =>
        PostAsync("games/game1/delete", ("token", token), ("game_id", gameId.ToString(CultureInfo.InvariantCulture)));

    private static async Task<ServerReply> ReadAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        var body = JsonNode.Parse(text) as JsonObject;
        Assert.True(body is not null, $"The reply is not a JSON object: {text}");
        return new ServerReply(response.StatusCode, body);
    }
}
