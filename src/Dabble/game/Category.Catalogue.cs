using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Engine;
using Dabble.online;

namespace Dabble.game;

// The catalogue: loading it (cache file, then the server), linking the tree and sorting the entries
// into word kinds and constraint kinds.
public sealed partial class Category
{
    public delegate void CategoriesFetched();

    /// <summary>Format of the cache's "datetime", always in UTC.</summary>
    public const string CACHE_DATETIME_FORMAT = "MM/dd/yyyy H:mm";

    public static string constraint_str_time = "Time";
    public static string constraint_str_canvas_size = "Canvas size";
    public static string constraint_str_palette = "Color palette";

    /// <summary>Every entry, in server order.</summary>
    public static readonly List<Category> cats = new();
    public static readonly List<Category> cats_root = new();
    // The five kind lists below hold their entries in reverse server order (SetupCategories walks backwards).
    public static readonly List<Category> cats_verbs = new();
    public static readonly List<Category> cats_adjectives = new();
    public static readonly List<Category> cats_environments = new();
    public static readonly List<Category> cats_time_periods = new();
    /// <summary>Every entry under "Constraints", group entries included.</summary>
    public static readonly List<Category> cats_constraints = new();
    /// <summary>Time limits, longest first.</summary>
    public static readonly List<Category> cats_constraints_time = new();
    /// <summary>Canvas sizes, largest area first.</summary>
    public static readonly List<Category> cats_constraints_canvas_size = new();
    public static readonly List<Category> cats_constraints_color = new();
    /// <summary>The nouns, in server order.</summary>
    public static readonly List<Category> cats_everything_else = new();

    static readonly List<CategoriesFetched> cats_fetched = new();
    public static bool cats_fetched_finished;
    public static bool cats_fetch_started;
    /// <summary>The client that carries the catalogue request while no catalogue is loaded yet.</summary>
    static HTTPComm? first_request_client;

    /// <summary>The clock that ages the cache; tests replace it.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static string CachePath => Path.Combine(DataDirectory.Current, "data", "cats.json");

    static IEnumerable<List<Category>> AllLists =>
    [
        cats, cats_root, cats_verbs, cats_adjectives, cats_environments, cats_time_periods, cats_constraints,
        cats_constraints_time, cats_constraints_canvas_size, cats_constraints_color, cats_everything_else,
    ];

    /// <summary>Makes sure the catalogue is, or will be, loaded; cats_fetched is called when it is.</summary>
    public static void FetchTopics(Component? mb, CategoriesFetched? cats_fetched)
    {
        Log.Info("FetchTopics: cats_fetched_finished: " + cats_fetched_finished);
        if (cats_fetched_finished)
        {
            Log.Info("not fetching cats, because they already exist");
            cats_fetched?.Invoke();
            return;
        }
        if (cats_fetched != null) Category.cats_fetched.Add(cats_fetched);
        if (!cats_fetch_started)
        {
            Log.Info("cats_fetc never started");
            cats_fetch_started = true;
            GetFromFile();
            return;
        }
        Log.Info("cats_fetch_started, but not finished");
        // A request is dropped with the scene whose client carried it; ask again through the next one.
        if (first_request_client is { DestroyedComponent: true })
        {
            Log.Info("Category: the catalogue request ended with its scene; asking again");
            first_request_client = null;
            RequestFromServer();
        }
    }

    /// <summary>Calls back when the catalogue is loaded, without starting a load.</summary>
    public static void GetWhenTopicsFetched(CategoriesFetched cats_fetched)
    {
        if (cats_fetched_finished) cats_fetched();
        else Category.cats_fetched.Add(cats_fetched);
    }

    /// <summary>Applies the cache file when there is a readable one, and asks the server when there is none or it is an hour old.</summary>
    public static void GetFromFile()
    {
        Log.Info("Category: GetFromFile");
        var cached = ReadCache(out var hours_passed);
        if (cached == null)
        {
            RequestFromServer();
            return;
        }
        if (!ApplyTopics(cached))
        {
            Log.Error("Category: the cache file holds no usable catalogue; asking the server");
            RequestFromServer();
            return;
        }
        Log.Info("Category: GetFromFile: hrs_passed: " + hours_passed);
        // A stamp in the future means the clock was set back; refresh rather than trust it.
        if (hours_passed >= 1 || hours_passed < 0) RequestFromServer();
    }

    /// <summary>The cached document and its age in whole hours; null when there is no readable cache.</summary>
    static JsonNode? ReadCache(out long hours_passed)
    {
        hours_passed = 0;
        var path = CachePath;
        if (!File.Exists(path)) return null;
        Log.Info("Category: GetFromFile: path exists!");
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Category: cannot read {path} ({e.Message}); treating the cache as absent");
            return null;
        }
        Log.Info("LoadJSON: read in string: " + text);
        JsonNode? document;
        try { document = JsonNode.Parse(text); }
        catch (JsonException e)
        {
            Log.Error($"Category: {path} is not JSON ({e.Message}); treating the cache as absent");
            return null;
        }
        if (document is not JsonObject
            || JsonRead.Text(document["datetime"]) is not { } stamp
            || !DateTime.TryParseExact(stamp, CACHE_DATETIME_FORMAT, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var written))
        {
            Log.Error($"Category: {path} has no valid \"datetime\"; treating the cache as absent");
            return null;
        }
        hours_passed = (long)(Clock.GetUtcNow().UtcDateTime - written).TotalHours;
        return document;
    }

    static void RequestFromServer() =>
        HTTPComm.GetInstance(client =>
        {
            if (!cats_fetched_finished) first_request_client = client;
            client.GetCategories(GetTopicsResponse);
        });

    /// <summary>The reply to the catalogue request: applied, then written to the cache with a new stamp.</summary>
    public static void GetTopicsResponse(string? error, JsonNode? response)
    {
        Log.Info("Got Topic Response! : ");
        first_request_client = null;
        if (error == null && response != null && ApplyTopics(response))
        {
            SaveToFile(response);
            return;
        }
        Log.Error("Category: the catalogue request failed: " + (error ?? "the reply holds no catalogue"));
        // Without any catalogue the next FetchTopics asks again; the callers stay queued for it.
        if (!cats_fetched_finished) cats_fetch_started = false;
    }

    /// <summary>
    /// Replaces the catalogue with the document's entries and calls the waiting callers. A document
    /// that is not a catalogue changes nothing and gives false.
    /// </summary>
    static bool ApplyTopics(JsonNode document)
    {
        var entries = ReadEntries(document);
        if (entries == null) return false;
        foreach (var list in AllLists) list.Clear();
        foreach (var cat in entries)
        {
            cats.Add(cat);
            if (cat.id_parent == null) cats_root.Add(cat);
        }
        SetupRelationships();
        SetupCategories();
        SetupConstraints();
        cats_fetched_finished = true;
        var waiting = cats_fetched.ToArray();
        cats_fetched.Clear();
        foreach (var callback in waiting)
        {
            try { callback(); }
            catch (Exception e) { Log.Error("Category: a catalogue callback failed: " + e); }
        }
        Log.Info("Category: got cats from server!");
        return true;
    }

    /// <summary>The entries of a catalogue document, or null when "data" is not an array of entries.</summary>
    static List<Category>? ReadEntries(JsonNode document)
    {
        if (document["data"] is not JsonArray data) return null;
        var entries = new List<Category>();
        foreach (var element in data)
        {
            if (element is not JsonObject entry
                || JsonRead.Int(entry["id"]) is not { } id
                || entry["name"] is not JsonValue nameValue || nameValue.GetValueKind() != JsonValueKind.String)
                return null;
            entries.Add(new Category(nameValue.GetValue<string>(), id, JsonRead.Int(entry["id_parent"]), JsonRead.Int(entry["points"], 0)));
        }
        return entries;
    }

    /// <summary>Writes the server's document to the cache, stamped with the current UTC time.</summary>
    public static void SaveToFile(JsonNode response)
    {
        Log.Info("Category: SaveToFile");
        response["datetime"] = Clock.GetUtcNow().UtcDateTime.ToString(CACHE_DATETIME_FORMAT, CultureInfo.InvariantCulture);
        var path = CachePath;
        var text = response.ToJsonString(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        Log.Info("Category: SaveToFile About to save path: " + path);
        Log.Info("Category: SaveToFile About to save content: " + text);
        try { AtomicFile.WriteAllText(path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Category: could not write {path}: {e.Message}");
            return;
        }
        Log.Info("Category: SaveToFile Done saving file with content: " + text);
    }

    /// <summary>Links every entry to its parent, then counts ancestors once the whole tree exists.</summary>
    public static void SetupRelationships()
    {
        foreach (var cat in cats) cat.SetupRelationShip(cats);
        // A child listed before its parent was linked first would otherwise see a shorter branch.
        foreach (var cat in cats) cat.CountAncestors();
    }

    /// <summary>Sorts the entries with a parent into the kind lists by the name of their branch's root.</summary>
    public static void SetupCategories()
    {
        cats_everything_else.AddRange(cats.Where(c => c.parent != null));
        for (int i = cats_everything_else.Count - 1; i >= 0; i--)
        {
            var cat = cats_everything_else[i];
            List<Category>? kind_list = null;
            switch (cat.parent_top_most?.name)
            {
                case "Environment": cat.is_location = true; kind_list = cats_environments; break;
                case "Verbs": cat.is_verb = true; kind_list = cats_verbs; break;
                case "Adjectives": cat.is_adjective = true; kind_list = cats_adjectives; break;
                case "Time period": cat.is_time_period = true; kind_list = cats_time_periods; break;
                case "Constraints": cat.is_constraint = true; kind_list = cats_constraints; break;
                default: cat.is_noun = true; break;
            }
            if (kind_list == null) continue;
            kind_list.Add(cat);
            cats_everything_else.RemoveAt(i);
        }
    }

    /// <summary>Fills the three constraint lists from the group entries, sorted for the choice lists.</summary>
    public static void SetupConstraints()
    {
        foreach (var group in cats_constraints)
        {
            if (group.name == constraint_str_time)
            {
                SortDescending(group.children, c => LeadingNumber(c.name) ?? 0);
                cats_constraints_time.AddRange(group.children);
            }
            else if (group.name == constraint_str_palette)
                cats_constraints_color.AddRange(group.children);
            else if (group.name == constraint_str_canvas_size)
            {
                SortDescending(group.children, c => ParseSize(c.name) is { } s ? (long)s.width * s.height : 0);
                cats_constraints_canvas_size.AddRange(group.children);
            }
        }
    }

    static void SortDescending<TKey>(List<Category> list, Func<Category, TKey> key)
    {
        var sorted = list.OrderByDescending(key).ToList();
        list.Clear();
        list.AddRange(sorted);
    }

    /// <summary>Drops the catalogue and its waiting callers, as at the start of the process.</summary>
    internal static void Forget()
    {
        foreach (var list in AllLists) list.Clear();
        cats_fetched.Clear();
        cats_fetched_finished = false;
        cats_fetch_started = false;
        first_request_client = null;
        Clock = TimeProvider.System;
    }
}
