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

    public static int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.Number && v.AsValue().TryGetValue<int>(out var i) ? i : defaultValue;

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
