using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;

namespace Dabble.Engine.Storage;

/// <summary>
/// A persistent key-value store of strings and integers in the data directory. Save writes a new
/// file beside the old one and renames it over, so a crash never leaves half a file; the file is
/// readable by its owner only.
/// </summary>
public static class Preferences
{
    static readonly Dictionary<string, JsonNode> values = new();
    static string? path;

    public static string? FilePath => path;

    /// <summary>Reads the store from a file; a missing or unreadable file gives an empty store.</summary>
    public static void Load(string file)
    {
        path = file;
        values.Clear();
        reportedBadValues.Clear();
        if (!File.Exists(file)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(file)) is JsonObject obj)
                foreach (var (k, v) in obj)
                    if (v is JsonValue) values[k] = v.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error($"Preferences file {file} could not be read ({e.Message}); starting with defaults");
        }
    }

    public static bool HasKey(string key) => values.ContainsKey(key);

    public static void DeleteKey(string key) => values.Remove(key);

    public static void DeleteAll() => values.Clear();

    public static void SetString(string key, string value) => values[key] = JsonValue.Create(value);

    public static void SetInt(string key, int value) => values[key] = JsonValue.Create(value);

    public static string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : defaultValue;

    /// <summary>
    /// A whole number, given as a JSON number or as text ("2"), as a person editing the file may
    /// write it; anything else is reported in the log, once a key, and the default used.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.GetValueKind() == JsonValueKind.Number && v.AsValue().TryGetValue<int>(out var i)) return i;
        if (v.GetValueKind() == JsonValueKind.String
            && int.TryParse(v.GetValue<string>().Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out i)) return i;
        if (reportedBadValues.Add(key)) Log.Warning($"Preference {key}: {v.ToJsonString()} is not a whole number; using {defaultValue}");
        return defaultValue;
    }

    static readonly HashSet<string> reportedBadValues = new();

    public static void Save()
    {
        if (path == null) return;
        var obj = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v.DeepClone();
        try { AtomicFile.WriteAllText(path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), ownerOnly: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {path} ({e.Message})");
        }
    }
}
