using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Dabble.Engine;
using Dabble.game;
using Dabble.online;
using Dabble.storage;

namespace Dabble.scene;

/// <summary>
/// State that survives the change from the main menu into the drawing scene: what the drawing scene
/// must do when it opens and, for a game, its topic words and constraints. It also converts the topic
/// between catalogue entries, the JSON of project files and comma-separated id lists.
/// </summary>
public static class StaticToDrawing
{
    static int width;
    static int height;
    static bool width_height_set;
    /// <summary>The game's topic words in roll order.</summary>
    public static List<Category>? cats_picked;
    public static Category? constraint_time;
    public static Category? constraint_colors;
    public static Category? constraint_canvas_size;
    public static bool IS_GAME;
    public const int GAME_TYPE_NONE_PORTFOLIO = 0;
    public const int GAME_TYPE_GUESSING_CATS = 1;
    /// <summary>Game type written into a saved game's metadata.</summary>
    public static int GAME_TYPE = GAME_TYPE_NONE_PORTFOLIO;
    /// <summary>The project to load when the drawing scene opens.</summary>
    public static ImageFileInfo? image_file_info;
    static bool loading_file;

    public static int Width { get => width; set => width = value; }
    public static int Height { get => height; set => height = value; }

    public static bool GetWidthHeightSet() => width_height_set;

    public static Vector2 GetWidthHeight() => new(width, height);

    public static void SetWidthHeight(int width1, int height1)
    {
        width = width1;
        height = height1;
        width_height_set = true;
    }

    /// <summary>
    /// Asks the next drawing scene to open this project. The hand-off then describes only that
    /// project: a game left unfinished before leaves no topic or constraint behind.
    /// </summary>
    public static void SetFileToLoad(ImageFileInfo image_file_info1)
    {
        Log.Info("StaticToDrawing: setting file to load to be: " + image_file_info1);
        loading_file = true;
        image_file_info = image_file_info1;
        cats_picked = null;
        constraint_time = null;
        constraint_colors = null;
        constraint_canvas_size = null;
        if (image_file_info1.game_type != ImageFileInfo.GAME_TYPE.GAME1) return;
        SetCatsFromJSONNode(image_file_info1.cats_picked_jsonnode);
        SetConstraintsFromJSONNode(image_file_info1.constraints_jsonnode);
        image_file_info1.cats_picked_ids_csv = GetCatsIDsAsCSV();
        image_file_info1.constraints_ids_csv = GetConstraintIDsAsCSV();
    }

    public static bool LoadingFile() => loading_file;

    /// <summary>Forgets the size and file requests so a later scene start does not repeat them.</summary>
    public static void ResetToDefaults()
    {
        width_height_set = false;
        loading_file = false;
    }

    /// <summary>Clears the game: topic, constraints and IS_GAME. The list object itself is emptied, so holders of it see that.</summary>
    public static void Reset()
    {
        constraint_time = null;
        constraint_colors = null;
        constraint_canvas_size = null;
        cats_picked?.Clear();
        cats_picked = null;
        IS_GAME = false;
    }

    public static bool UsingColorSwatchesOnly() => constraint_colors != null;

    public static bool HasConstaints() => constraint_time != null || constraint_colors != null || constraint_canvas_size != null;

    /// <summary>"Constraints: time: 2 mins, canvas_size: 512x512, colors: …" for the constraints present.</summary>
    public static string GetConstraintsTxt()
    {
        var parts = new List<string>();
        if (constraint_time != null) parts.Add("time: " + constraint_time.name);
        if (constraint_canvas_size != null) parts.Add("canvas_size: " + constraint_canvas_size.name);
        if (constraint_colors != null) parts.Add("colors: " + constraint_colors.name);
        return "Constraints: " + string.Join(", ", parts);
    }

    public static string GetCatsTxt() =>
        cats_picked == null ? "No cats" : "Cats: " + string.Join(", ", cats_picked.Select(c => c.name));

    /// <summary>The "cats" array of a game project: {"id": N} per topic word, in order.</summary>
    public static JsonNode GetCatsAsJSONNode()
    {
        var array = new JsonArray();
        foreach (var cat in cats_picked ?? []) array.Add(new JsonObject { ["id"] = cat.id });
        Log.Info("GetCatsAsJSONNode: " + array.ToJsonString());
        return array;
    }

    /// <summary>The "constraints" object of a game project: each constraint's id, or "" when not chosen.</summary>
    public static JsonNode GetConstraintsAsJSONNode() => new JsonObject
    {
        ["canvas_size"] = IdOrEmpty(constraint_canvas_size),
        ["colors"] = IdOrEmpty(constraint_colors),
        ["time"] = IdOrEmpty(constraint_time),
    };

    static JsonValue IdOrEmpty(Category? cat) => cat == null ? JsonValue.Create("") : JsonValue.Create(cat.id);

    /// <summary>
    /// Rebuilds cats_picked from a "cats" array. Ids the local catalogue does not hold (it may be older
    /// than the server's) are skipped and logged.
    /// </summary>
    public static void SetCatsFromJSONNode(JsonNode? cats)
    {
        cats_picked?.Clear();
        cats_picked = new List<Category>();
        if (cats is not JsonArray array)
        {
            if (cats != null) Log.Error("StaticToDrawing: SetCatsFromJSONNode: \"cats\" is not an array");
            return;
        }
        for (int i = 0; i < array.Count; i++)
        {
            var id = JsonRead.Int(array[i]?["id"]);
            var cat = id is { } known ? Category.GetCatByID(known) : null;
            if (cat == null)
            {
                Log.Error($"StaticToDrawing: SetCatsFromJSONNode [{i}]: topic {JsonRead.Text(array[i]?["id"]) ?? "(no id)"} is not in the catalogue; skipped");
                continue;
            }
            cats_picked.Add(cat);
            Log.Info($"StaticToDrawing: SetCatsFromJSONNode [{i}]: {cat.name}");
        }
    }

    /// <summary>Sets the constraints named in a "constraints" object; a missing, empty or unknown id leaves its field as it was.</summary>
    public static void SetConstraintsFromJSONNode(JsonNode? constraints)
    {
        if (constraints is not JsonObject obj) return;
        SetConstraint(obj, "canvas_size", ref constraint_canvas_size);
        SetConstraint(obj, "colors", ref constraint_colors);
        SetConstraint(obj, "time", ref constraint_time);
    }

    static void SetConstraint(JsonObject constraints, string key, ref Category? field)
    {
        var text = JsonRead.Text(constraints[key]);
        if (string.IsNullOrEmpty(text)) return;
        var cat = JsonRead.Int(constraints[key]) is { } id ? Category.GetCatByID(id) : null;
        if (cat == null)
        {
            Log.Error($"StaticToDrawing: SetConstraintsFromJSONNode {key}: topic {text} is not in the catalogue; skipped");
            return;
        }
        field = cat;
        Log.Info($"StaticToDrawing: SetConstraintsFromJSONNode {key}: {cat.name}");
    }

    /// <summary>"19,36,24": the topic ids in order; "" without topic words.</summary>
    public static string GetCatsIDsAsCSV() => Category.GetStringOfIDsFromCats(cats_picked ?? []);

    /// <summary>The ids of the constraints present, in the order canvas size, colours, time.</summary>
    public static string GetConstraintIDsAsCSV() =>
        string.Join(",", new[] { constraint_canvas_size, constraint_colors, constraint_time }
            .Where(c => c != null)
            .Select(c => c!.id.ToString(CultureInfo.InvariantCulture)));
}
