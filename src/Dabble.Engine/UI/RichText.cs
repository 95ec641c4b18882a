/*
 * Parse scans the text once, gathering characters in a buffer and closing it into a run just
 * before a bold, size or colour tag changes the style. TryParseSize and TryParseColor guard the
 * tag switch, so a value they reject leaves its tag in the text. Strip joins the texts of the same
 * runs, so it drops exactly the tags Parse accepts. Parsing state is local to each call; the
 * shared colour table is only read.
 */
using System.Globalization;
using System.Text;
using Dabble.Engine.Core;

namespace Dabble.Engine.UI;

/// <summary>
/// Splits label text with the tags &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=#RRGGBB&gt; or
/// &lt;color=name&gt; into styled runs. A tag that is not understood, or a closing tag with nothing
/// open, stays in the text as written.
/// </summary>
public static class RichText
{
    static readonly Dictionary<string, string> namedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = "00FFFF", ["black"] = "000000", ["blue"] = "0000FF", ["brown"] = "A52A2A",
        ["cyan"] = "00FFFF", ["darkblue"] = "0000A0", ["fuchsia"] = "FF00FF", ["green"] = "008000",
        ["grey"] = "808080", ["gray"] = "808080", ["lightblue"] = "ADD8E6", ["lime"] = "00FF00",
        ["magenta"] = "FF00FF", ["maroon"] = "800000", ["navy"] = "000080", ["olive"] = "808000",
        ["orange"] = "FFA500", ["purple"] = "800080", ["red"] = "FF0000", ["silver"] = "C0C0C0",
        ["teal"] = "008080", ["white"] = "FFFFFF", ["yellow"] = "FFFF00",
    };

    public static List<TextRun> Parse(string text, float baseSize, bool baseBold)
    {
        var runs = new List<TextRun>();
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        // Counters let equal tags nest: after "<b><b>x</b>" the text is still bold until a second
        // "</b>".
        int bold = 0, italic = 0;
        var current = new StringBuilder();

        void Flush()
        {
            // Runs take the style in force now, so this must come before a style change. An empty
            // buffer adds nothing, which keeps adjacent tags from making empty runs.
            if (current.Length == 0) return;
            runs.Add(new TextRun(current.ToString(), sizes.Count > 0 ? sizes.Peek() : baseSize,
                baseBold || bold > 0, colors.Count > 0 ? colors.Peek() : null));
            current.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            // Stays -1 when this is no "<" or no ">" follows, and the character is then plain
            // text.
            int end = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (end > i)
            {
                string tag = text.Substring(i + 1, end - i - 1).Trim();
                string name = tag.ToLowerInvariant();
                string value = "";
                int eq = tag.IndexOf('=');
                if (eq >= 0)
                {
                    name = tag[..eq].Trim().ToLowerInvariant();
                    value = tag[(eq + 1)..].Trim().Trim('"', '\'');
                }
                bool understood = true;
                switch (name)
                {
                    // Without the check on eq, "<b=1>" would count as bold instead of staying as
                    // text.
                    case "b" when eq < 0: Flush(); bold++; break;
                    case "/b" when bold > 0: Flush(); bold--; break;
                    // No italic face is shipped; the tag is accepted so it does not show as text.
                    case "i" when eq < 0: italic++; break;
                    case "/i" when italic > 0: italic--; break;
                    case "size" when TryParseSize(value, out float size): Flush(); sizes.Push(size); break;
                    case "/size" when sizes.Count > 0: Flush(); sizes.Pop(); break;
                    case "color" when TryParseColor(value, out var color): Flush(); colors.Push(color); break;
                    case "/color" when colors.Count > 0: Flush(); colors.Pop(); break;
                    default: understood = false; break;
                }
                if (understood) { i = end + 1; continue; }
            }
            // Only one character is taken, so a real tag after a stray "<" is still found: in "1 <
            // 2 <b>x</b>" the first try reads "2 <b", fails, and the scan reaches "<b>" later.
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text as shown: tags removed.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, 1, false).Select(r => r.Text));

    static bool TryParseSize(string value, out float size)
    {
        if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
        // The bounds also reject NaN and infinity, which float parsing can return.
        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && size < 10000;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or a colour name such as "yellow".</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        if (namedColors.TryGetValue(value, out var hex)) return Color.TryParseHex(hex, out color);
        color = Color.White;
        return false;
    }
}
