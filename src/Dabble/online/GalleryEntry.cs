using System.Text.Json.Nodes;

namespace Dabble.online;

/// <summary>One entry of a public-gallery page: a project, or a game with its picture.</summary>
public sealed class GalleryEntry
{
    /// <summary>Pictures larger than this on either side have a "_tn" thumbnail on the server.</summary>
    public const int ThumbnailMaxWidth = 256;
    public const int ThumbnailMaxHeight = 256;

    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Desc { get; set; } = "";
    public bool Nsfw { get; set; }
    /// <summary>Server path of the full picture.</summary>
    public string Path { get; set; } = "";
    /// <summary>"created_at" as the server sent it; empty from a server that sends none.</summary>
    public string CreatedAt { get; set; } = "";
    /// <summary>"updated_at" as the server sent it.</summary>
    public string DateTimeUpdated { get; set; } = "";
    public int Width { get; set; }
    public int Height { get; set; }
    public string UserName { get; set; } = "";
    public string AvatarPath { get; set; } = "";
    public bool IsGame { get; set; }
    public int GameId { get; set; }

    public GalleryEntry() { }

    /// <summary>An entry from one element of a gallery page's "data" array.</summary>
    public GalleryEntry(JsonNode entry, bool isGame)
    {
        IsGame = isGame;
        if (isGame)
        {
            GameId = JsonRead.Int(entry["id"], 0);
            var image = entry["image"];
            Id = JsonRead.Text(image?["id"]) ?? "";
            Name = JsonRead.Text(image?["name"]) ?? "";
            Path = JsonRead.Text(image?["path"]) ?? "";
            Width = JsonRead.Int(image?["width"], 0);
            Height = JsonRead.Int(image?["height"], 0);
            CreatedAt = JsonRead.Text(image?["created_at"]) ?? "";
            return;
        }
        Id = JsonRead.Text(entry["id"]) ?? "";
        Name = JsonRead.Text(entry["name"]) ?? "";
        Desc = JsonRead.Text(entry["desc"]) ?? "";
        Nsfw = JsonRead.Bool(entry["nsfw"]);
        Path = JsonRead.Text(entry["path"]) ?? "";
        Width = JsonRead.Int(entry["width"], 0);
        Height = JsonRead.Int(entry["height"], 0);
        UserName = JsonRead.Text(entry["user_name"]) ?? "";
        AvatarPath = JsonRead.Text(entry["avatar"]) ?? "";
        DateTimeUpdated = JsonRead.Text(entry["updated_at"]) ?? "";
        CreatedAt = JsonRead.Text(entry["created_at"]) ?? "";
    }

    /// <summary>What tells two entries apart: the game for a game, the picture for a project.</summary>
    public string Key => IsGame ? "game " + GameId : "picture " + Id;

    /// <summary>The path to download for a tile: the "_tn" thumbnail of a large picture, else the picture.</summary>
    public string ThumbnailPath()
    {
        if (Width <= ThumbnailMaxWidth && Height <= ThumbnailMaxHeight) return Path;
        int at = Math.Max(0, Path.Length - 4);
        return Path[..at] + "_tn" + Path[at..];
    }
}
