using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Storage;
using Dabble.online;

namespace Dabble.game;

/// <summary>
/// The topic catalogue: loading it (cache file, then the server), linking the tree and sorting the entries
/// into word kinds and constraint kinds.
/// </summary>
public static partial class TopicCatalogue
{
    /// <summary>Format of the cache's "datetime", always in UTC.</summary>
    public const string CacheDatetimeFormat = "MM/dd/yyyy H:mm";

    public const string ConstraintStrTime = "Time";
    public const string ConstraintStrCanvasSize = "Canvas size";
    public const string ConstraintStrPalette = "Color palette";

    /// <summary>Every entry, in server order.</summary>
    public static readonly List<Topic> Cats = new();
    public static readonly List<Topic> CatsRoot = new();
    // The five kind lists below hold their entries in reverse server order (SetupCategories walks backwards).
    public static readonly List<Topic> CatsVerbs = new();
    public static readonly List<Topic> CatsAdjectives = new();
    public static readonly List<Topic> CatsEnvironments = new();
    public static readonly List<Topic> CatsTimePeriods = new();
    /// <summary>Every entry under "Constraints", group entries included.</summary>
    public static readonly List<Topic> CatsConstraints = new();
    /// <summary>Time limits, longest first.</summary>
    public static readonly List<Topic> CatsConstraintsTime = new();
    /// <summary>Canvas sizes, largest area first.</summary>
    public static readonly List<Topic> CatsConstraintsCanvasSize = new();
    public static readonly List<Topic> CatsConstraintsColor = new();
    /// <summary>The nouns, in server order.</summary>
    public static readonly List<Topic> CatsEverythingElse = new();

    static readonly List<Action> catsFetched = new();
    public static bool CatsFetchedFinished { get; private set; }
    /// <summary>Raised with the error when a catalogue request fails and there is still no catalogue.</summary>
    public static event Action<string>? FetchFailed;
    public static bool CatsFetchStarted { get; private set; }
    /// <summary>The client that carries the catalogue request while no catalogue is loaded yet.</summary>
    static ServerClient? firstRequestClient;

    /// <summary>The clock that ages the cache; tests replace it.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static string CachePath => Path.Combine(DataDirectory.Current, "data", "cats.json");

    static IEnumerable<List<Topic>> AllLists =>
    [
        Cats, CatsRoot, CatsVerbs, CatsAdjectives, CatsEnvironments, CatsTimePeriods, CatsConstraints,
        CatsConstraintsTime, CatsConstraintsCanvasSize, CatsConstraintsColor, CatsEverythingElse,
    ];

    /// <summary>Makes sure the catalogue is, or will be, loaded (asking through client); catsFetched is called when it is.</summary>
    public static void FetchTopics(ServerClient client, Action? catsFetched)
    {
        Log.Debug("FetchTopics: cats_fetched_finished: " + CatsFetchedFinished);
        if (CatsFetchedFinished)
        {
            Log.Debug("not fetching cats, because they already exist");
            catsFetched?.Invoke();
            return;
        }
        if (catsFetched != null) TopicCatalogue.catsFetched.Add(catsFetched);
        if (!CatsFetchStarted)
        {
            Log.Debug("cats_fetc never started");
            CatsFetchStarted = true;
            GetFromFile(client);
            return;
        }
        Log.Debug("cats_fetch_started, but not finished");
        // A request is dropped with the scene whose client carried it; ask again through the next one.
        if (firstRequestClient is { DestroyedComponent: true })
        {
            Log.Debug("Topic: the catalogue request ended with its scene; asking again");
            firstRequestClient = null;
            RequestFromServer(client);
        }
    }

    /// <summary>Calls back when the catalogue is loaded, without starting a load.</summary>
    public static void GetWhenTopicsFetched(Action catsFetched)
    {
        if (CatsFetchedFinished) catsFetched();
        else TopicCatalogue.catsFetched.Add(catsFetched);
    }

    /// <summary>Applies the cache file when there is a readable one, and asks the server when there is none or it is an hour old.</summary>
    public static void GetFromFile(ServerClient client)
    {
        Log.Debug("Topic: GetFromFile");
        var cached = ReadCache(out var hoursPassed);
        if (cached == null)
        {
            RequestFromServer(client);
            return;
        }
        if (!ApplyTopics(cached))
        {
            Log.Warning("Topic: the cache file holds no usable catalogue; asking the server");
            RequestFromServer(client);
            return;
        }
        Log.Debug("Topic: GetFromFile: hrs_passed: " + hoursPassed);
        // A stamp in the future means the clock was set back; refresh rather than trust it.
        if (hoursPassed >= 1 || hoursPassed < 0) RequestFromServer(client);
    }

    /// <summary>The cached document and its age in whole hours; null when there is no readable cache.</summary>
    static JsonNode? ReadCache(out long hoursPassed)
    {
        hoursPassed = 0;
        var path = CachePath;
        if (!File.Exists(path)) return null;
        Log.Debug("Topic: GetFromFile: path exists!");
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Topic: cannot read {path} ({e.Message}); treating the cache as absent");
            return null;
        }
        Log.Debug("LoadJSON: read in string: " + text);
        JsonNode? document;
        try { document = JsonNode.Parse(text); }
        catch (JsonException e)
        {
            Log.Warning($"Topic: {path} is not JSON ({e.Message}); treating the cache as absent");
            return null;
        }
        if (document is not JsonObject
            || JsonRead.Text(document["datetime"]) is not { } stamp
            || !DateTime.TryParseExact(stamp, CacheDatetimeFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var written))
        {
            Log.Warning($"Topic: {path} has no valid \"datetime\"; treating the cache as absent");
            return null;
        }
        hoursPassed = (long)(Clock.GetUtcNow().UtcDateTime - written).TotalHours;
        return document;
    }

    static void RequestFromServer(ServerClient client)
    {
        if (!CatsFetchedFinished) firstRequestClient = client;
        client.GetCategories(GetTopicsResponse);
    }

    /// <summary>The reply to the catalogue request: applied, then written to the cache with a new stamp.</summary>
    public static void GetTopicsResponse(string? error, JsonNode? response)
    {
        Log.Debug("Got Topic Response! : ");
        firstRequestClient = null;
        if (error == null && response != null && ApplyTopics(response))
        {
            SaveToFile(response);
            return;
        }
        Log.Error("Topic: the catalogue request failed: " + (error ?? "the reply holds no catalogue"));
        // Without any catalogue the next FetchTopics asks again; the callers stay queued for it.
        if (!CatsFetchedFinished)
        {
            CatsFetchStarted = false;
            FetchFailed?.Invoke(error ?? "the reply holds no catalogue");
        }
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
            Cats.Add(cat);
            if (cat.IdParent == null) CatsRoot.Add(cat);
        }
        SetupRelationships();
        SetupCategories();
        SetupConstraints();
        CatsFetchedFinished = true;
        var waiting = catsFetched.ToArray();
        catsFetched.Clear();
        foreach (var callback in waiting)
        {
            try { callback(); }
            catch (Exception e) { Log.Error("Topic: a catalogue callback failed: " + e); }
        }
        Log.Debug("Topic: got cats from server!");
        return true;
    }

    /// <summary>The entries of a catalogue document, or null when "data" is not an array of entries.</summary>
    static List<Topic>? ReadEntries(JsonNode document)
    {
        if (document["data"] is not JsonArray data) return null;
        var entries = new List<Topic>();
        foreach (var element in data)
        {
            if (element is not JsonObject entry
                || JsonRead.Int(entry["id"]) is not { } id
                || entry["name"] is not JsonValue nameValue || nameValue.GetValueKind() != JsonValueKind.String)
                return null;
            entries.Add(new Topic(nameValue.GetValue<string>(), id, JsonRead.Int(entry["id_parent"]), JsonRead.Int(entry["points"], 0)));
        }
        return entries;
    }

    /// <summary>Writes the server's document to the cache, stamped with the current UTC time.</summary>
    public static void SaveToFile(JsonNode response)
    {
        Log.Debug("Topic: SaveToFile");
        response["datetime"] = Clock.GetUtcNow().UtcDateTime.ToString(CacheDatetimeFormat, CultureInfo.InvariantCulture);
        var path = CachePath;
        var text = response.ToJsonString(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        Log.Debug("Topic: SaveToFile About to save path: " + path);
        Log.Debug("Topic: SaveToFile About to save content: " + text);
        try { AtomicFile.WriteAllText(path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Topic: could not write {path}: {e.Message}");
            return;
        }
        Log.Debug("Topic: SaveToFile Done saving file with content: " + text);
    }

    /// <summary>Links every entry to its parent, then counts ancestors once the whole tree exists.</summary>
    public static void SetupRelationships()
    {
        foreach (var cat in Cats) cat.SetupRelationShip(Cats);
        // A child listed before its parent was linked first would otherwise see a shorter branch.
        foreach (var cat in Cats) cat.CountAncestors();
    }

    /// <summary>Sorts the entries with a parent into the kind lists by the name of their branch's root.</summary>
    public static void SetupCategories()
    {
        CatsEverythingElse.AddRange(Cats.Where(c => c.Parent != null));
        for (int i = CatsEverythingElse.Count - 1; i >= 0; i--)
        {
            var cat = CatsEverythingElse[i];
            List<Topic>? kindList = null;
            switch (cat.ParentTopMost?.Name)
            {
                case "Environment": cat.IsLocation = true; kindList = CatsEnvironments; break;
                case "Verbs": cat.IsVerb = true; kindList = CatsVerbs; break;
                case "Adjectives": cat.IsAdjective = true; kindList = CatsAdjectives; break;
                case "Time period": cat.IsTimePeriod = true; kindList = CatsTimePeriods; break;
                case "Constraints": cat.IsConstraint = true; kindList = CatsConstraints; break;
                default: cat.IsNoun = true; break;
            }
            if (kindList == null) continue;
            kindList.Add(cat);
            CatsEverythingElse.RemoveAt(i);
        }
    }

    /// <summary>Fills the three constraint lists from the group entries, sorted for the choice lists.</summary>
    public static void SetupConstraints()
    {
        foreach (var group in CatsConstraints)
        {
            if (group.Name == ConstraintStrTime)
            {
                SortDescending(group.Children, c => Topic.LeadingNumber(c.Name) ?? 0);
                CatsConstraintsTime.AddRange(group.Children);
            }
            else if (group.Name == ConstraintStrPalette)
                CatsConstraintsColor.AddRange(group.Children);
            else if (group.Name == ConstraintStrCanvasSize)
            {
                SortDescending(group.Children, c => Topic.ParseSize(c.Name) is { } s ? (long)s.width * s.height : 0);
                CatsConstraintsCanvasSize.AddRange(group.Children);
            }
        }
    }

    static void SortDescending<TKey>(List<Topic> list, Func<Topic, TKey> key)
    {
        var sorted = list.OrderByDescending(key).ToList();
        list.Clear();
        list.AddRange(sorted);
    }

    /// <summary>Drops the catalogue and its waiting callers, as at the start of the process.</summary>
    internal static void Forget()
    {
        foreach (var list in AllLists) list.Clear();
        catsFetched.Clear();
        CatsFetchedFinished = false;
        CatsFetchStarted = false;
        firstRequestClient = null;
        Clock = TimeProvider.System;
    }
}
