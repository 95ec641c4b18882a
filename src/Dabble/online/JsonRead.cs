using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dabble.online;

/// <summary>Lenient readers for values of server replies: a missing or mistyped value gives the fallback.</summary>
public static class JsonRead
{
    /// <summary>A string as it is; any other value as its JSON text; null for a missing value or JSON null.</summary>
    public static string? Text(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    /// <summary>An integer given as a number or as decimal text.</summary>
    public static int? Int(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.GetValueKind() == JsonValueKind.String &&
            int.TryParse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        return null;
    }

    public static int Int(JsonNode? node, int fallback) => Int(node) ?? fallback;

    public static bool Bool(JsonNode? node, bool fallback = false) =>
        node is JsonValue v && v.TryGetValue<bool>(out var b) ? b : fallback;
}
