using System.Text.Json.Nodes;

namespace Dabble.online;

/// <summary>One entry of a public-gallery page: a project, or a game with its picture.</summary>
public sealed class ImageFromServer
{
    /// <summary>Pictures larger than this on either side have a "_tn" thumbnail on the server.</summary>
    public const int THUMBNAIL_MAX_WIDTH = 256;
    public const int THUMBNAIL_MAX_HEIGHT = 256;

    public string id = "";
    public string name = "";
    public string desc = "";
    public bool nsfw;
    /// <summary>Server path of the full picture.</summary>
    public string path = "";
    /// <summary>"updated_at" as the server sent it.</summary>
    public string date_time_updated = "";
    public int width, height;
    public string user_name = "";
    public string avatar_path = "";
    public bool is_game;
    public int game_id;

    public ImageFromServer() { }

    /// <summary>An entry from one element of a gallery page's "data" array.</summary>
    public ImageFromServer(JsonNode entry, bool is_game)
    {
        this.is_game = is_game;
        if (is_game)
        {
            game_id = JsonRead.Int(entry["id"], 0);
            var image = entry["image"];
            id = JsonRead.Text(image?["id"]) ?? "";
            name = JsonRead.Text(image?["name"]) ?? "";
            path = JsonRead.Text(image?["path"]) ?? "";
            width = JsonRead.Int(image?["width"], 0);
            height = JsonRead.Int(image?["height"], 0);
            return;
        }
        id = JsonRead.Text(entry["id"]) ?? "";
        name = JsonRead.Text(entry["name"]) ?? "";
        desc = JsonRead.Text(entry["desc"]) ?? "";
        nsfw = JsonRead.Bool(entry["nsfw"]);
        path = JsonRead.Text(entry["path"]) ?? "";
        width = JsonRead.Int(entry["width"], 0);
        height = JsonRead.Int(entry["height"], 0);
        user_name = JsonRead.Text(entry["user_name"]) ?? "";
        avatar_path = JsonRead.Text(entry["avatar"]) ?? "";
        date_time_updated = JsonRead.Text(entry["updated_at"]) ?? "";
    }

    /// <summary>The path to download for a tile: the "_tn" thumbnail of a large picture, else the picture.</summary>
    public string ThumbnailPath()
    {
        if (width <= THUMBNAIL_MAX_WIDTH && height <= THUMBNAIL_MAX_HEIGHT) return path;
        int at = Math.Max(0, path.Length - 4);
        return path[..at] + "_tn" + path[at..];
    }
}
