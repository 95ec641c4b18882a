using System.Text.Json.Nodes;

namespace Dabble.storage;

/// <summary>The record of one project: what a gallery shows, where its files are and, for a game, its topic.</summary>
public sealed class ImageFileInfo
{
    public enum GAME_TYPE { PORTFOLIO = 0, GAME1 = 1 }

    public string image_title = "";
    public string image_desc = "";
    public bool nsfw = true;
    public GAME_TYPE game_type = GAME_TYPE.PORTFOLIO;
    public string folder_name = "";
    /// <summary>Path of the flattened picture; empty until the first full save.</summary>
    public string file_path = "";
    /// <summary>The metadata object last written or read for this record.</summary>
    public JsonNode? json;
    public string file_extension = ".png";
    /// <summary>The "cats" array of a game: objects {"id": N} in the order picked.</summary>
    public JsonNode? cats_picked_jsonnode;
    /// <summary>The "constraints" object of a game: "canvas_size", "colors", "time".</summary>
    public JsonNode? constraints_jsonnode;
    public string? cats_picked_ids_csv;
    public string? constraints_ids_csv;
    /// <summary>Seconds spent drawing a game.</summary>
    public int time_elapsed_s;

    public override string ToString() => $"ImageFileInfo(\"{image_title}\", folder {folder_name}, {game_type})";
}
