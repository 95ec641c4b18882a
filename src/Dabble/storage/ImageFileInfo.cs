using System.Globalization;
using System.Text.Json;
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

    static readonly DateTime base_line = new(2017, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>The clock folder names come from; tests set a fixed one.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;
    // The last name handed out, so two records made in the same second still get different folders.
    static long last_folder_name = -1;

    public ImageFileInfo() : this(true) { }

    public ImageFileInfo(bool get_folder_name)
    {
        if (get_folder_name) GetFolderName();
    }

    public ImageFileInfo(JsonNode json) => SetJSON(json);

    /// <summary>Reads a metadata object; game keys count only by the "game_type" rules.</summary>
    public void SetJSON(JsonNode? json)
    {
        this.json = json;
        image_title = TextOf(json?["image_title"]) ?? "";
        image_desc = TextOf(json?["image_desc"]) ?? "";
        nsfw = json?["nsfw"] is JsonValue v && v.GetValueKind() == JsonValueKind.True;
        time_elapsed_s = IntOf(json?["time_elapsed_s"]);
        if (IsGame(json))
        {
            game_type = GAME_TYPE.GAME1;
            cats_picked_jsonnode = json!["cats"];
            constraints_jsonnode = json["constraints"];
            cats_picked_ids_csv = GetCatsPickedIdsCSV();
            constraints_ids_csv = GetConstraintsIdsCSV();
        }
        if (string.IsNullOrEmpty(folder_name)) folder_name = TextOf(json?["folder_name"]) ?? "";
        UpdateFilePath();
    }

    /// <summary>
    /// A game when "game_type" is present and is the string "1", or when "cats" holds a topic and
    /// "game_type" is not the string "0" (so a numeric 1 counts only through the topics).
    /// </summary>
    public static bool IsGame(JsonNode? json)
    {
        if (json is not JsonObject obj || !obj.TryGetPropertyValue("game_type", out var type)) return false;
        bool is_string = type is JsonValue v && v.GetValueKind() == JsonValueKind.String;
        string? text = is_string ? type!.GetValue<string>() : null;
        if (text == "1") return true;
        return obj["cats"] is JsonArray { Count: > 0 } && text != "0";
    }

    /// <summary>Writes "game_type" as decimal text and points file_path into the root now in force.</summary>
    public void ChangeGameType(int game_type)
    {
        if (json is JsonObject obj) obj["game_type"] = game_type.ToString(CultureInfo.InvariantCulture);
        this.game_type = (GAME_TYPE)game_type;
        UpdateFilePath();
    }

    public void UpdateFilePath() =>
        file_path = folder_name.Length == 0 ? "" : FileScriptsStandAlone.GetPath() + folder_name + "/" + folder_name + file_extension;

    public string GetFolderName() => GetFolderName(false);

    /// <summary>Names the folder after the seconds since 2017-01-01 UTC, unless it has a name (or force_new).</summary>
    public string GetFolderName(bool force_new)
    {
        if (!force_new && !string.IsNullOrWhiteSpace(folder_name)) return folder_name;
        long name = GetMSSinceBaseLine();
        while (name <= last_folder_name || FileScriptsStandAlone.FolderExistsInEitherRoot(name.ToString(CultureInfo.InvariantCulture)))
            name++;
        last_folder_name = name;
        folder_name = name.ToString(CultureInfo.InvariantCulture);
        return folder_name;
    }

    /// <summary>Whole seconds since 2017-01-01 00:00:00 UTC (the name is historical).</summary>
    public static long GetMSSinceBaseLine() => (long)Math.Floor((Clock.GetUtcNow().UtcDateTime - base_line).TotalSeconds);

    /// <summary>Forgets the names handed out so far; for tests that fix the clock.</summary>
    public static void ResetNameSequence() => last_folder_name = -1;

    /// <summary>"12,40,7": the topic ids of a game.</summary>
    public string GetCatsPickedIdsCSV() =>
        cats_picked_jsonnode is JsonArray a ? string.Join(",", a.Select(e => TextOf(e?["id"]) ?? "")) : "";

    static readonly string[] ConstraintKeys = ["canvas_size", "colors", "time"];

    /// <summary>The constraint ids present, in the order canvas_size, colors, time.</summary>
    public string GetConstraintsIdsCSV() =>
        string.Join(",", ConstraintKeys
            .Select(k => TextOf(constraints_jsonnode?[k]))
            .Where(t => !string.IsNullOrEmpty(t)));

    /// <summary>A string as it is, a number as its text, anything else none.</summary>
    public static string? TextOf(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.ToJsonString(),
        _ => null,
    };

    /// <summary>A number as an integer with the fraction cut off; anything else 0.</summary>
    public static int IntOf(JsonNode? node)
    {
        if (NumberOf(node) is not double d) return 0;
        return (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// A number read from a file or set in memory (an int, a float …) alike: through its JSON text,
    /// since a value set in memory answers only to its own type.
    /// </summary>
    public static double? NumberOf(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number
        && double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;

    public override string ToString() => $"ImageFileInfo(\"{image_title}\", folder {folder_name}, {game_type})";
}
