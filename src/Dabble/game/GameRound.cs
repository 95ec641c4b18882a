using System.Globalization;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.online;

namespace Dabble.game;

/// <summary>
/// One game being drawn: the round the server dealt (its id, which the upload names), its topic words
/// in roll order, its constraints and the time already spent on it (a saved round opened again goes
/// on from there). It never changes; a drawing scene opened
/// for it carries it, and one opened without it is no game. It also converts the topic between
/// catalogue entries, the JSON of project files and comma-separated id lists.
/// </summary>
public sealed record GameRound(IReadOnlyList<Topic> Topic, Topic? ConstraintTime = null, Topic? ConstraintColors = null,
    Topic? ConstraintCanvasSize = null, float TimeSpentS = 0, int? RoundId = null)
{
    /// <summary>The topic words in roll order: the round's own copy, so the list it was made from may change.</summary>
    public IReadOnlyList<Topic> Topic { get; } = Topic.ToArray();

    /// <summary>The seconds the round may take; 0 for a round without a time limit.</summary>
    public float LimitS => ConstraintTime?.GetTimeConstraintSeconds() ?? 0;

    /// <summary>
    /// The round of a saved game: its "cats" array, its "constraints" object, the seconds it had
    /// taken and its round id. Ids the local catalogue does not hold (it may be older than the server's) are skipped and logged.
    /// </summary>
    public static GameRound FromProject(JsonNode? cats, JsonNode? constraints, float timeSpentS = 0, int? roundId = null)
    {
        var obj = constraints as JsonObject;
        return new GameRound(TopicFrom(cats), Constraint(obj, "time"), Constraint(obj, "colors"), Constraint(obj, "canvas_size"), timeSpentS, roundId);
    }

    public bool UsingColorSwatchesOnly() => ConstraintColors != null;

    public bool HasConstaints() => ConstraintTime != null || ConstraintColors != null || ConstraintCanvasSize != null;

    /// <summary>"Constraints: time: 2 mins, canvas_size: 512x512, colors: …" for the constraints present.</summary>
    public string GetConstraintsTxt()
    {
        var parts = new List<string>();
        if (ConstraintTime != null) parts.Add("time: " + ConstraintTime.Name);
        if (ConstraintCanvasSize != null) parts.Add("canvas_size: " + ConstraintCanvasSize.Name);
        if (ConstraintColors != null) parts.Add("colors: " + ConstraintColors.Name);
        return "Constraints: " + string.Join(", ", parts);
    }

    public string GetCatsTxt() => "Cats: " + string.Join(", ", Topic.Select(c => c.Name));

    /// <summary>The topic phrase the HUD shows and a saved game is titled with.</summary>
    public string TopicText => TopicCatalogue.GetTextFromCatsPicked(Topic);

    /// <summary>The "cats" array of a game project: {"id": N} per topic word, in order.</summary>
    public JsonNode GetCatsAsJSONNode()
    {
        var array = new JsonArray();
        foreach (var cat in Topic) array.Add(new JsonObject { ["id"] = cat.Id });
        Log.Debug("GetCatsAsJSONNode: " + array.ToJsonString());
        return array;
    }

    /// <summary>The "constraints" object of a game project: each constraint's id, or "" when not chosen.</summary>
    public JsonNode GetConstraintsAsJSONNode() => new JsonObject
    {
        ["canvas_size"] = IdOrEmpty(ConstraintCanvasSize),
        ["colors"] = IdOrEmpty(ConstraintColors),
        ["time"] = IdOrEmpty(ConstraintTime),
    };

    static JsonValue IdOrEmpty(Topic? cat) => cat == null ? JsonValue.Create("") : JsonValue.Create(cat.Id);

    static List<Topic> TopicFrom(JsonNode? cats)
    {
        var topic = new List<Topic>();
        if (cats is not JsonArray array)
        {
            if (cats != null) Log.Error("GameRound: \"cats\" is not an array");
            return topic;
        }
        for (int i = 0; i < array.Count; i++)
        {
            var id = JsonRead.Int(array[i]?["id"]);
            var cat = id is { } known ? TopicCatalogue.GetCatByID(known) : null;
            if (cat == null)
            {
                Log.Error($"GameRound: cats [{i}]: topic {JsonRead.Text(array[i]?["id"]) ?? "(no id)"} is not in the catalogue; skipped");
                continue;
            }
            topic.Add(cat);
            Log.Info($"GameRound: cats [{i}]: {cat.Name}");
        }
        return topic;
    }

    /// <summary>The catalogue entry a constraint names; null when the key is missing, empty or unknown.</summary>
    static Topic? Constraint(JsonObject? constraints, string key)
    {
        if (constraints == null) return null;
        var text = JsonRead.Text(constraints[key]);
        if (string.IsNullOrEmpty(text)) return null;
        var cat = JsonRead.Int(constraints[key]) is { } id ? TopicCatalogue.GetCatByID(id) : null;
        if (cat == null)
        {
            Log.Error($"GameRound: constraints {key}: topic {text} is not in the catalogue; skipped");
            return null;
        }
        Log.Info($"GameRound: constraints {key}: {cat.Name}");
        return cat;
    }

    /// <summary>"19,36,24": the topic ids in order; "" without topic words.</summary>
    public string GetCatsIDsAsCSV() => TopicCatalogue.GetStringOfIDsFromCats(Topic);

    /// <summary>The ids of the constraints present, in the order canvas size, colours, time.</summary>
    public string GetConstraintIDsAsCSV() =>
        string.Join(",", new[] { ConstraintCanvasSize, ConstraintColors, ConstraintTime }
            .Where(c => c != null)
            .Select(c => c!.Id.ToString(CultureInfo.InvariantCulture)));
}
