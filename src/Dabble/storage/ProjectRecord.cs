using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.game;

namespace Dabble.storage;

/// <summary>The record of one project: what a gallery shows, where its files are and, for a game, its topic.</summary>
public sealed class ProjectRecord
{
    public string ImageTitle { get; set; } = "";
    public string ImageDesc { get; set; } = "";
    public bool Nsfw { get; set; } = true;
    public GameType GameType { get; set; } = GameType.Portfolio;
    public string FolderName { get; set; } = "";
    /// <summary>The root the project's folder is in (the portfolio root or the games root), ending in "/"; empty until it has one.</summary>
    public string Root { get; set; } = "";
    /// <summary>Path of the flattened picture; empty until the first full save.</summary>
    public string FilePath { get; set; } = "";
    /// <summary>The metadata object last written or read for this record.</summary>
    public JsonNode? Json { get; set; }
    public string FileExtension { get; set; } = ".png";
    /// <summary>The "cats" array of a game: objects {"id": N} in the order picked.</summary>
    public JsonNode? CatsPickedJsonnode { get; set; }
    /// <summary>The "constraints" object of a game: "canvas_size", "colors", "time".</summary>
    public JsonNode? ConstraintsJsonnode { get; set; }
    public string? CatsPickedIdsCsv { get; set; }
    public string? ConstraintsIdsCsv { get; set; }
    /// <summary>Seconds spent drawing a game.</summary>
    public int TimeElapsedS { get; set; }
    /// <summary>The round the server dealt for a game ("round_id"), which its upload names (kept when the game becomes a project); null for a game drawn before rounds were dealt.</summary>
    public int? RoundId { get; set; }
    /// <summary>Why the project cannot be opened, for the user; null for a project that opens.</summary>
    public string? DamageReason { get; set; }
    public bool Damaged => DamageReason != null;

    static readonly DateTime baseLine = new(2017, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>The clock folder names come from; tests set a fixed one.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;
    // The last name handed out, so two records made in the same second still get different folders.
    static long lastFolderName = -1;

    public ProjectRecord() : this(true) { }

    public ProjectRecord(bool getFolderName)
    {
        if (getFolderName) GetFolderName();
    }

    public ProjectRecord(JsonNode json) => SetJSON(json);

    /// <summary>A new record with this one's title, description, flags and topic, named for a new folder (Save As).</summary>
    public ProjectRecord CopyUnderNewName() => new()
    {
        ImageTitle = ImageTitle,
        ImageDesc = ImageDesc,
        Nsfw = Nsfw,
        GameType = GameType,
        Root = Root,
        CatsPickedJsonnode = CatsPickedJsonnode?.DeepClone(),
        ConstraintsJsonnode = ConstraintsJsonnode?.DeepClone(),
        CatsPickedIdsCsv = CatsPickedIdsCsv,
        ConstraintsIdsCsv = ConstraintsIdsCsv,
        TimeElapsedS = TimeElapsedS,
        RoundId = RoundId,
    };

    /// <summary>Reads a metadata object; game keys count only by the "GameType" rules. Anything but an object reads as empty.</summary>
    public void SetJSON(JsonNode? node)
    {
        Json = node;
        var json = node as JsonObject;
        ImageTitle = TextOf(json?["image_title"]) ?? "";
        ImageDesc = TextOf(json?["image_desc"]) ?? "";
        Nsfw = json?["nsfw"] is JsonValue v && v.GetValueKind() == JsonValueKind.True;
        TimeElapsedS = IntOf(json?["time_elapsed_s"]);
        if (IsGame(json))
        {
            GameType = GameType.Game1;
            CatsPickedJsonnode = json!["cats"];
            ConstraintsJsonnode = json["constraints"];
            CatsPickedIdsCsv = GetCatsPickedIdsCSV();
            ConstraintsIdsCsv = GetConstraintsIdsCSV();
        }
        // Kept once the game is a project: its picture is the game's while others guess it.
        RoundId = json?["round_id"] is JsonValue round && round.TryGetValue<int>(out var id) ? id : null;
        if (string.IsNullOrEmpty(FolderName)) FolderName = TextOf(json?["folder_name"]) ?? "";
        UpdateFilePath();
    }

    /// <summary>
    /// A game when "GameType" is present and is the string "1", or when "cats" holds a topic and
    /// "GameType" is not the string "0" (so a numeric 1 counts only through the topics).
    /// </summary>
    public static bool IsGame(JsonNode? json)
    {
        if (json is not JsonObject obj || !obj.TryGetPropertyValue("game_type", out var type)) return false;
        bool isString = type is JsonValue v && v.GetValueKind() == JsonValueKind.String;
        string? text = isString ? type!.GetValue<string>() : null;
        if (text == "1") return true;
        return obj["cats"] is JsonArray { Count: > 0 } && text != "0";
    }

    /// <summary>Writes "GameType" as decimal text.</summary>
    public void ChangeGameType(GameType gameType)
    {
        if (Json is JsonObject obj) obj["game_type"] = ((int)gameType).ToString(CultureInfo.InvariantCulture);
        GameType = gameType;
    }

    /// <summary>Moves the record into a root: its flattened picture's path follows.</summary>
    public void PlaceIn(string root)
    {
        Root = root;
        UpdateFilePath();
    }

    public void UpdateFilePath() =>
        FilePath = FolderName.Length == 0 || Root.Length == 0 ? "" : Root + FolderName + "/" + FolderName + FileExtension;

    public string GetFolderName() => GetFolderName(false);

    /// <summary>Names the folder after the seconds since 2017-01-01 UTC, unless it has a name (or force_new).</summary>
    public string GetFolderName(bool forceNew)
    {
        if (!forceNew && !string.IsNullOrWhiteSpace(FolderName)) return FolderName;
        long name = GetMSSinceBaseLine();
        while (name <= lastFolderName || ProjectStore.FolderExistsInEitherRoot(name.ToString(CultureInfo.InvariantCulture)))
            name++;
        lastFolderName = name;
        FolderName = name.ToString(CultureInfo.InvariantCulture);
        return FolderName;
    }

    /// <summary>Whole seconds since 2017-01-01 00:00:00 UTC (the name is historical).</summary>
    public static long GetMSSinceBaseLine() => (long)Math.Floor((Clock.GetUtcNow().UtcDateTime - baseLine).TotalSeconds);

    /// <summary>Forgets the names handed out so far; for tests that fix the clock.</summary>
    public static void ResetNameSequence() => lastFolderName = -1;

    /// <summary>"12,40,7": the topic ids of a game.</summary>
    public string GetCatsPickedIdsCSV() =>
        CatsPickedJsonnode is JsonArray a ? string.Join(",", a.Select(e => TextOf((e as JsonObject)?["id"]) ?? "")) : "";

    static readonly string[] constraintKeys = ["canvas_size", "colors", "time"];

    /// <summary>The constraint ids present, in the order canvas_size, colors, time.</summary>
    public string GetConstraintsIdsCSV() =>
        string.Join(",", constraintKeys
            .Select(k => TextOf((ConstraintsJsonnode as JsonObject)?[k]))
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

    /// <summary>For the log: the title cut short, since a description may hold any amount of text.</summary>
    public override string ToString() => $"ProjectRecord(\"{(ImageTitle.Length > 60 ? ImageTitle[..60] + "…" : ImageTitle)}\", folder {FolderName}, {GameType})";
}
