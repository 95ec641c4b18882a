using System.Text;
using System.Text.Json.Nodes;
using Dabble.online;

namespace Dabble.game;

/// <summary>
/// The topic as a guesser sees it, built entry by entry from the server's reply: a complete entry
/// in clear, the others as blanks with the letters the player's guesses showed, e.g. "( d_ g )".
/// The client never holds the words of an entry that is not complete.
/// </summary>
public static class GuessMask
{
    public static string Phrase(JsonNode? cats)
    {
        if (cats is not JsonArray entries) return "";
        return string.Join(" ", entries.Select(Entry).Where(text => text.Length > 0));
    }

    /// <summary>One entry: its name once complete, otherwise "( " + each word's blanks + " )".</summary>
    public static string Entry(JsonNode? entry)
    {
        if (entry == null) return "";
        if (JsonRead.Bool(entry["complete"], false) && JsonRead.Text(entry["name"]) is { } name) return name.ToLowerInvariant();
        var words = Words(entry);
        if (words.Count == 0) return "";
        var text = new StringBuilder("( ");
        for (int w = 0; w < words.Count; w++)
        {
            var word = words[w];
            for (int p = 0; p < word.Length; p++)
            {
                text.Append(word[p] == '_' ? "_" : word[p].ToString());
                if (word[p] == '_' && p < word.Length - 1) text.Append(' ');
            }
            text.Append(w < words.Count - 1 ? "   " : " )");
        }
        return text.ToString();
    }

    /// <summary>The entry's words as masks; a word without a mask is all blanks of its length.</summary>
    static List<string> Words(JsonNode entry)
    {
        var masks = entry["mask"] as JsonArray;
        var lengths = entry["words"] as JsonArray;
        int count = Math.Max(masks?.Count ?? 0, lengths?.Count ?? 0);
        var words = new List<string>();
        for (int i = 0; i < count; i++)
        {
            var mask = masks != null && i < masks.Count ? JsonRead.Text(masks[i]) : null;
            words.Add((mask ?? new string('_', Math.Clamp(JsonRead.Int(lengths?[i], 0), 0, 64))).ToLowerInvariant());
        }
        return words;
    }

    /// <summary>Entries of the reply that are complete.</summary>
    public static int CompleteCount(JsonNode? cats) =>
        cats is JsonArray entries ? entries.Count(e => JsonRead.Bool(e?["complete"], false)) : 0;

    public static int EntryCount(JsonNode? cats) => cats is JsonArray entries ? entries.Count : 0;
}
