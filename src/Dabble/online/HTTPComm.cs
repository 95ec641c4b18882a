using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Dabble.Engine;
using Dabble.scene;
using Dabble.storage;

namespace Dabble.online;

/// <summary>
/// The only component that talks to the game server: endpoint paths, how requests are built, the
/// reply envelope and the failure texts. Every request runs as a routine and calls back on the main
/// thread in a later frame. Field values of passwords and tokens never reach the log.
/// </summary>
public sealed partial class HTTPComm : Component
{
    public enum PUBLIC_GALLERY { ALL_GAMES = 0, MY_GAMES = 1, ALL_PROJECTS = 2, MY_PROJECTS = 3 }

    /// <summary>The game server's base URL, ending in "/".</summary>
    public static string host = "http://127.0.0.1:5080/";
    /// <summary>Time-out of every request, in seconds.</summary>
    public static int time_out = 7;

    public static string url_users_register => host + "users/register";
    public static string url_users_login => host + "users/login";
    public static string url_users_get_info => host + "users/get_info";
    public static string url_users_gold_modify => host + "users/gold_modify";
    public static string url_image_get => host + "images/gallery";
    public static string url_file_upload_portfolio => host + "images/upload";
    public static string url_get_open_game1 => host + "games/game1/open";
    public static string url_game1_submit => host + "games/game1/submit";
    public static string url_game1_get_game => host + "games/game1/get";
    public static string url_game1_delete_game => host + "games/game1/delete";
    public static string url_categories_get => host + "categories/";

    public const string SORTBY_CREATED_AT = "created_at";
    public const int LIMIT_DEFAULT = 5;
    public const string SORT_DIR_DEFAULT = "DESC";
    /// <summary>Announced for every uploaded picture, PNG included; the server looks at the bytes.</summary>
    public const string MIME_TYPE_IMAGE = "image/jpg";

    static HTTPComm? instance;
    static readonly List<HTTPCommInitialized> http_initialized = new();

    /// <summary>Calls back with the client at once when it exists, otherwise when the next one is created.</summary>
    public static void GetInstance(HTTPCommInitialized callback)
    {
        if (instance != null) callback(instance);
        else http_initialized.Add(callback);
    }

    protected override void Awake()
    {
        instance = this;
        var waiting = http_initialized.ToArray();
        http_initialized.Clear();
        foreach (var callback in waiting) callback(this);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static string GalleryWord(PUBLIC_GALLERY gallery_type) => gallery_type switch
    {
        PUBLIC_GALLERY.ALL_GAMES => "all_games",
        PUBLIC_GALLERY.MY_GAMES => "my_games",
        PUBLIC_GALLERY.ALL_PROJECTS => "all_proj",
        PUBLIC_GALLERY.MY_PROJECTS => "my_proj",
        _ => "",
    };

    public void Register(string email, string user_name, string password, HTTPResponse callback) =>
        StartRoutine(SendFormEnum([new("user_name", user_name), new("email", email), new("password", password)], null, url_users_register, callback));

    public void Login(string user_name, string password, HTTPResponse callback) =>
        StartRoutine(SendFormEnum([new("user_name", user_name), new("password", password)], null, url_users_login, callback));

    public void UserGetInfo(string token, HTTPResponse callback) =>
        StartRoutine(SendFormEnum([new("token", token)], null, url_users_get_info, callback));

    /// <summary>Changes the signed-in user's gold by gold_diff (negative to spend).</summary>
    public void UserGoldModified(string token, int gold_diff, HTTPResponse callback) =>
        StartRoutine(SendFormEnum([new("token", token), new("gold", Decimal(gold_diff))], null, url_users_gold_modify, callback));

    /// <summary>Sends a picture to the public gallery; a game also carries its topic and constraints.</summary>
    public void UploadImage(string token, string file_location, string timestamp, string image_name, string description, bool nsfw,
        HTTPResponse callback, ImageFileInfo.GAME_TYPE game_type, ImageFileInfo? image_file_info)
    {
        var fields = new List<Field>
        {
            new("token", token),
            new("name", image_name),
            new("timestamp", timestamp),
            new("desc", description),
            new("nsfw", nsfw ? "True" : "False"),
            new("game_type", Decimal((int)game_type)),
        };
        if (image_file_info != null)
        {
            fields.Add(new("time_elapsed_s", Decimal(image_file_info.time_elapsed_s)));
            if (image_file_info.cats_picked_ids_csv != null)
            {
                fields.Add(new("cats_picked", image_file_info.cats_picked_ids_csv));
                if (StaticToDrawing.constraint_time != null) fields.Add(new("constr_time", Decimal(StaticToDrawing.constraint_time.id)));
                if (StaticToDrawing.constraint_colors != null) fields.Add(new("constr_colors", Decimal(StaticToDrawing.constraint_colors.id)));
                if (StaticToDrawing.constraint_canvas_size != null) fields.Add(new("constr_size", Decimal(StaticToDrawing.constraint_canvas_size.id)));
            }
        }
        // The picture's own extension, so "Cat" uploaded from …/100.png is announced as Cat.png (and
        // from a .jpeg as Cat.jpeg, where the path's last four characters would give "Catjpeg").
        var files = new List<FileField> { new("image", file_location, image_name + Path.GetExtension(file_location), MIME_TYPE_IMAGE) };
        StartRoutine(SendFormEnum(fields, files, url_file_upload_portfolio, callback));
    }

    /// <summary>The form request routine: POSTs the fields (and files) to url and classifies the reply.</summary>
    public static IEnumerator SendFormEnum(List<Field> fields, List<FileField>? files, string url, HTTPResponse callback)
    {
        var form = new HttpForm();
        foreach (var field in fields) form.AddField(field.name, field.value);
        string? unreadable = null;
        foreach (var file in files ?? [])
        {
            try { form.AddFile(file.field_name, File.ReadAllBytes(file.file_location), file.file_name, file.mime_type); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                unreadable = $"Could not read the file to send ({file.file_location}): {e.Message}";
                break;
            }
        }
        if (unreadable != null)
        {
            Log.Error("HTTPComm: " + unreadable);
            yield return null;
            callback(unreadable, null, new JSONServerResponse());
            yield break;
        }

        Log.Info($"HTTPComm: POST {WithoutHost(url)} fields: {string.Join(", ", form.Names)}");
        var request = HttpRequest.Post(url, form, time_out);
        yield return request.Wait();

        var (error, response, resp_obj) = ClassifyFormReply(request, url);
        if (error != null) Log.Error($"HTTPComm: {WithoutHost(url)} failed: {error}");
        callback(error, response, resp_obj);
    }

    static (string? error, string? response, JSONServerResponse resp_obj) ClassifyFormReply(HttpRequest request, string url)
    {
        if (request.NetworkError)
        {
            var hint = request.StatusCode != 0
                ? $"Request to '{WithoutHost(url)}' failed to get response({time_out}). Facebook message me to let me know."
                : "Server may be offline, Facebook message me to let me know.";
            return ($"{request.Error}, code: {request.StatusCode}.\n{hint}", null, new JSONServerResponse());
        }
        // The HTTP status is not consulted: the envelope says whether the request failed.
        var resp_obj = JSONServerResponse.Parse(request.Text);
        if (resp_obj == null)
            return ($"The server sent a reply that could not be read (HTTP status {request.StatusCode}).", null, new JSONServerResponse());
        if (resp_obj.IsError) return (resp_obj.FailureText(), null, resp_obj);
        return (null, resp_obj.client_msg, resp_obj);
    }

    /// <summary>The plain GET routine: the body on success, the HTTP layer's description on failure.</summary>
    public static IEnumerator GetRequest(string url, HTTPResponseGeneral callback)
    {
        var request = HttpRequest.Get(url, time_out);
        yield return request.Wait();
        if (request.Error != null) callback(request.Error, null);
        else callback(null, request.Text);
    }

    /// <summary>One page of a public gallery. The token travels as the last path segment, so the URL is never logged.</summary>
    public void GetImageURLsForPublicGallery(string token, string sortby, int limit, int offset, bool nsfw, string sort_dir,
        PUBLIC_GALLERY gallery_type, HTTPResponseImagesGetURLS response)
    {
        var url = GalleryPageUrl(token, sortby, limit, offset, nsfw, sort_dir, gallery_type);
        Log.Info($"HTTPComm: gallery page {GalleryWord(gallery_type)} at offset {offset}");
        StartRoutine(GetRequest(url, (error, body) => response(ReadJsonReply(error, body, out var json), json)));
    }

    public static string GalleryPageUrl(string token, string sortby, int limit, int offset, bool nsfw, string sort_dir, PUBLIC_GALLERY gallery_type) =>
        url_image_get + "/" + Uri.EscapeDataString(sortby) + "/" + Decimal(limit) + "/" + Decimal(offset) + "/" + (nsfw ? "True" : "False")
        + "/" + Uri.EscapeDataString(sort_dir) + "/" + GalleryWord(gallery_type) + "/" + Uri.EscapeDataString(token);

    /// <summary>The topic catalogue; the parsed reply on success.</summary>
    public void GetCategories(HTTPResponseGetCategories response) =>
        StartRoutine(GetRequest(url_categories_get, (error, body) => response(ReadJsonReply(error, body, out var json), json)));

    /// <summary>Turns a GET reply into a JSON document or an error text; failures are logged here.</summary>
    static string? ReadJsonReply(string? error, string? body, out JsonNode? json)
    {
        json = null;
        if (error == null)
        {
            var resp_obj = JSONServerResponse.Parse(body ?? "");
            if (resp_obj == null) error = "The server sent a reply that could not be read.";
            else if (resp_obj.IsError) error = resp_obj.FailureText();
            else json = JsonNode.Parse(body!);
        }
        if (error != null) Log.Error("Error: " + error);
        return error;
    }

    /// <summary>Downloads the tile picture of a gallery entry; the callback gets the entry's own path.</summary>
    public void GetImageThumbnailPublicGallery(ImageFromServer image_from_server, HTTPResponseImage response)
    {
        var path = image_from_server.path;
        StartRoutine(GetImage(image_from_server.ThumbnailPath(), (error, texture) => response(error, texture, path)));
    }

    /// <summary>Downloads the picture at a server path taken from a reply.</summary>
    public void GetImageOnServer(string url, HTTPResponseImage response) =>
        StartRoutine(GetImage(url, (error, texture) => response(error, texture, url)));

    /// <summary>As above; json is handed back unchanged so the caller knows what the picture belongs to.</summary>
    public void GetImageOnServer(string url, HTTPResponseImageWithJSON response, JsonNode? json) =>
        StartRoutine(GetImage(url, (error, texture) => response(error, texture, url, json)));

    static IEnumerator GetImage(string path, Action<string?, GpuTexture?> done)
    {
        var url = ServerUrl(path);
        var request = HttpRequest.GetImage(url, time_out);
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
    public static string ServerUrl(string path) => host.EndsWith('/') && path.StartsWith('/') ? host + path[1..] : host + path;

    static string WithoutHost(string url) => url.StartsWith(host, StringComparison.Ordinal) ? url[host.Length..] : url;

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
