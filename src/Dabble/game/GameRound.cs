using System.Globalization;
using System.Text.Json.Nodes;
using Dabble.Engine;
using Dabble.online;

namespace Dabble.game;

/// <summary>
/// The game being drawn, if any: its topic words and constraints, kept from the roll in the menu
/// through the drawing to its save. It also converts the topic between catalogue entries, the JSON
/// of project files and comma-separated id lists.
/// </summary>
public static class GameRound
{
    /// <summary>The game's topic words in roll order.</summary>
    public static List<Topic>? CatsPicked { get; set; }
    public static Topic? ConstraintTime { get; set; }
    public static Topic? ConstraintColors { get; set; }
    public static Topic? ConstraintCanvasSize { get; set; }
    public static bool IsGame { get; set; }
    /// <summary>Game type written into a saved game's metadata.</summary>
    public static GameType SavedGameType { get; set; } = GameType.Portfolio;

    /// <summary>Forgets the topic and constraints, as a project that is not a game is opened.</summary>
    public static void ForgetTopic()
    {
        CatsPicked = null;
        ConstraintTime = null;
        ConstraintColors = null;
        ConstraintCanvasSize = null;
    }

    /// <summary>
    /// The topic and constraints of a game project being opened: a game left unfinished before
    /// leaves nothing behind. Gives the ids as lists: topic words, then constraints.
    /// </summary>
    public static (string CatsIds, string ConstraintIds) RestoreFrom(JsonNode? cats, JsonNode? constraints)
    {
        ConstraintTime = null;
        ConstraintColors = null;
        ConstraintCanvasSize = null;
        SetCatsFromJSONNode(cats);
        SetConstraintsFromJSONNode(constraints);
        return (GetCatsIDsAsCSV(), GetConstraintIDsAsCSV());
    }

    /// <summary>Clears the game: topic, constraints and IsGame. The list object itself is emptied, so holders of it see that.</summary>
    public static void Reset()
    {
        ConstraintTime = null;
        ConstraintColors = null;
        ConstraintCanvasSize = null;
        CatsPicked?.Clear();
        CatsPicked = null;
        IsGame = false;
    }

    public static bool UsingColorSwatchesOnly() => ConstraintColors != null;

    public static bool HasConstaints() => ConstraintTime != null || ConstraintColors != null || ConstraintCanvasSize != null;

    /// <summary>"Constraints: time: 2 mins, canvas_size: 512x512, colors: …" for the constraints present.</summary>
    public static string GetConstraintsTxt()
    {
        var parts = new List<string>();
        if (ConstraintTime != null) parts.Add("time: " + ConstraintTime.Name);
        if (ConstraintCanvasSize != null) parts.Add("canvas_size: " + ConstraintCanvasSize.Name);
        if (ConstraintColors != null) parts.Add("colors: " + ConstraintColors.Name);
        return "Constraints: " + string.Join(", ", parts);
    }

    public static string GetCatsTxt() =>
        CatsPicked == null ? "No cats" : "Cats: " + string.Join(", ", CatsPicked.Select(c => c.Name));

    /// <summary>The "cats" array of a game project: {"id": N} per topic word, in order.</summary>
    public static JsonNode GetCatsAsJSONNode()
    {
        var array = new JsonArray();
        foreach (var cat in CatsPicked ?? []) array.Add(new JsonObject { ["id"] = cat.Id });
        Log.Debug("GetCatsAsJSONNode: " + array.ToJsonString());
        return array;
    }

    /// <summary>The "constraints" object of a game project: each constraint's id, or "" when not chosen.</summary>
    public static JsonNode GetConstraintsAsJSONNode() => new JsonObject
    {
        ["canvas_size"] = IdOrEmpty(ConstraintCanvasSize),
        ["colors"] = IdOrEmpty(ConstraintColors),
        ["time"] = IdOrEmpty(ConstraintTime),
    };

    static JsonValue IdOrEmpty(Topic? cat) => cat == null ? JsonValue.Create("") : JsonValue.Create(cat.Id);

    /// <summary>
    /// Rebuilds CatsPicked from a "cats" array. Ids the local catalogue does not hold (it may be older
    /// than the server's) are skipped and logged.
    /// </summary>
    public static void SetCatsFromJSONNode(JsonNode? cats)
    {
        CatsPicked?.Clear();
        CatsPicked = new List<Topic>();
        if (cats is not JsonArray array)
        {
            if (cats != null) Log.Error("GameRound: SetCatsFromJSONNode: \"cats\" is not an array");
            return;
        }
        for (int i = 0; i < array.Count; i++)
        {
            var id = JsonRead.Int(array[i]?["id"]);
            var cat = id is { } known ? TopicCatalogue.GetCatByID(known) : null;
            if (cat == null)
            {
                Log.Error($"GameRound: SetCatsFromJSONNode [{i}]: topic {JsonRead.Text(array[i]?["id"]) ?? "(no id)"} is not in the catalogue; skipped");
                continue;
            }
            CatsPicked.Add(cat);
            Log.Info($"GameRound: SetCatsFromJSONNode [{i}]: {cat.Name}");
        }
    }

    /// <summary>Sets the constraints named in a "constraints" object; a missing, empty or unknown id leaves its field as it was.</summary>
    public static void SetConstraintsFromJSONNode(JsonNode? constraints)
    {
        if (constraints is not JsonObject obj) return;
        ConstraintCanvasSize = Constraint(obj, "canvas_size") ?? ConstraintCanvasSize;
        ConstraintColors = Constraint(obj, "colors") ?? ConstraintColors;
        ConstraintTime = Constraint(obj, "time") ?? ConstraintTime;
    }

    /// <summary>The catalogue entry a constraint names; null when the key is missing, empty or unknown.</summary>
    static Topic? Constraint(JsonObject constraints, string key)
    {
        var text = JsonRead.Text(constraints[key]);
        if (string.IsNullOrEmpty(text)) return null;
        var cat = JsonRead.Int(constraints[key]) is { } id ? TopicCatalogue.GetCatByID(id) : null;
        if (cat == null)
        {
            Log.Error($"GameRound: SetConstraintsFromJSONNode {key}: topic {text} is not in the catalogue; skipped");
            return null;
        }
        Log.Info($"GameRound: SetConstraintsFromJSONNode {key}: {cat.Name}");
        return cat;
    }

    /// <summary>"19,36,24": the topic ids in order; "" without topic words.</summary>
    public static string GetCatsIDsAsCSV() => TopicCatalogue.GetStringOfIDsFromCats(CatsPicked ?? []);

    /// <summary>The ids of the constraints present, in the order canvas size, colours, time.</summary>
    public static string GetConstraintIDsAsCSV() =>
        string.Join(",", new[] { ConstraintCanvasSize, ConstraintColors, ConstraintTime }
            .Where(c => c != null)
            .Select(c => c!.Id.ToString(CultureInfo.InvariantCulture)));
}
