/*
 * Turns the lines of a JSON Lines script into a list of ScriptStep records and runs none of them.
 * ParseFile reads the file and gives its lines to Parse, which skips blanks and comments and sends
 * the rest to ParseLine. That method picks the fields its op needs through small helpers, each of
 * which reads and checks one kind of value. A bad line throws ScriptException, so a caller gets
 * the whole list or none of it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Dabble.Engine.Devices;
using Raylib_cs;

namespace Dabble.Engine.Script;

/// <summary>A script line that cannot be run, with its line number.</summary>
public sealed class ScriptException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads a JSON Lines input script. Every line is checked before the run starts, so a typo stops
/// the run with its line number instead of half-running it.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// The names are matched exactly, so "Move" is refused. A new op needs an entry here and a case
    /// in ParseLine; with the entry alone it would fall to the default case and lose its fields.
    /// </summary>
    static readonly string[] ops = ["move", "down", "up", "wheel", "key", "text", "touch", "wait", "click", "drop", "dump", "screenshot", "quit", "fault"];
    /// <summary>The deliberate faults a script can cause, to test the crash reports.</summary>
    public static readonly string[] Faults = ["exception", "worker", "native"];

    public static List<ScriptStep> ParseFile(string path) => Parse(File.ReadAllLines(path));

    public static List<ScriptStep> Parse(IEnumerable<string> lines)
    {
        var steps = new List<ScriptStep>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            // Comments are recognised only as whole lines; one after the JSON object on the same
            // line is a JSON error, as JsonDocument refuses comments by default.
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith('#')) continue;
            steps.Add(ParseLine(n, line));
        }
        return steps;
    }

    static ScriptStep ParseLine(int n, string line)
    {
        JsonElement o;
        try
        {
            using var doc = JsonDocument.Parse(line);
            // The clone outlives doc, which is disposed at the end of this block; the element
            // itself could not be read after that.
            o = doc.RootElement.Clone();
        }
        catch (JsonException e) { throw new ScriptException(n, "not valid JSON: " + e.Message); }
        if (o.ValueKind != JsonValueKind.Object) throw new ScriptException(n, "each line must be a JSON object");
        var op = Str(n, o, "op");
        if (!ops.Contains(op)) throw new ScriptException(n, $"unknown op \"{op}\" (known: {string.Join(", ", ops)})");
        var step = new ScriptStep(n, op);
        switch (op)
        {
            case "move":
                return step with { Position = Point(n, o), HasPosition = true, Pressure = PressureOf(n, o) };
            case "down":
            case "up":
                return step with { Position = Point(n, o), HasPosition = true, Button = ButtonOf(n, o), Pressure = PressureOf(n, o) };
            case "wheel":
                // The presence of "x" decides whether the wheel has a position. With it "y" is
                // required too; a "y" alone is ignored.
                return step with
                {
                    WheelDy = Num(n, o, "dy"),
                    HasPosition = o.TryGetProperty("x", out _),
                    Position = o.TryGetProperty("x", out _) ? Point(n, o) : default,
                };
            case "key":
                return step with { Key = KeyOf(n, Str(n, o, "key")), Mods = ModsOf(n, o), KeyAction = ActionOf(n, o) };
            case "text":
                return step with { Text = Str(n, o, "text") };
            case "touch":
                return step with { Touches = TouchesOf(n, o) };
            case "wait":
                // The forms of wait are tried in the order widget, idle, window, frames, seconds,
                // and the first one present wins. In the first three "seconds" is the upper bound,
                // 30 when not given; only in the last is it the length of the wait.
                if (o.TryGetProperty("widget", out _))
                {
                    // Waits for what a reply brings; the bound only stops a run that would never go on.
                    var bound = o.TryGetProperty("seconds", out _) ? Num(n, o, "seconds") : 30;
                    if (bound <= 0) throw new ScriptException(n, "\"seconds\" must be positive");
                    // A missing "hidden" gives false through the short circuit; a value other than
                    // true or false is an error.
                    bool hidden = o.TryGetProperty("hidden", out var h) && (h.ValueKind == JsonValueKind.True ? true
                        : h.ValueKind == JsonValueKind.False ? false : throw new ScriptException(n, "\"hidden\" must be true or false"));
                    return step with { Widget = Str(n, o, "widget"), WaitHidden = hidden, WaitSeconds = bound };
                }
                if (o.TryGetProperty("idle", out var idle))
                {
                    // Only a literal true is taken: "idle": false is an error, not a fall through
                    // to the next form.
                    if (idle.ValueKind != JsonValueKind.True) throw new ScriptException(n, "\"idle\" must be true");
                    var bound = o.TryGetProperty("seconds", out _) ? Num(n, o, "seconds") : 30;
                    if (bound <= 0) throw new ScriptException(n, "\"seconds\" must be positive");
                    return step with { WaitIdle = true, WaitSeconds = bound };
                }
                if (o.TryGetProperty("window", out var size))
                {
                    // "640x480" splits into "640" and "480" and gives (640, 480). A value that is
                    // not a string becomes an empty array, so it fails the length test below and
                    // gets the same message.
                    var parts = size.ValueKind == JsonValueKind.String ? size.GetString()!.Split('x') : [];
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 1 || h < 1)
                        throw new ScriptException(n, "\"window\" must be a size such as \"640x480\"");
                    var bound = o.TryGetProperty("seconds", out _) ? Num(n, o, "seconds") : 30;
                    if (bound <= 0) throw new ScriptException(n, "\"seconds\" must be positive");
                    return step with { WindowSize = (w, h), WaitSeconds = bound };
                }
                if (o.TryGetProperty("frames", out var f))
                {
                    // The kind is tested first because TryGetInt32 throws on a value that is not a
                    // number. It returns false for a fraction such as 2.5.
                    if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out var frames) || frames < 1)
                        throw new ScriptException(n, "\"frames\" must be a whole number of at least 1");
                    return step with { WaitFrames = frames };
                }
                if (o.TryGetProperty("seconds", out _))
                {
                    var s = Num(n, o, "seconds");
                    // Zero is allowed here, unlike in the bounds above, which must be positive.
                    if (s < 0) throw new ScriptException(n, "\"seconds\" must not be negative");
                    return step with { WaitSeconds = s };
                }
                throw new ScriptException(n, "wait needs \"frames\", \"seconds\", \"widget\", \"window\" or \"idle\"");
            case "click":
                return step with { Widget = Str(n, o, "widget") };
            case "drop":
                return step with { Paths = PathsOf(n, o) };
            case "fault":
                var kind = Str(n, o, "kind");
                if (!Faults.Contains(kind)) throw new ScriptException(n, $"unknown fault \"{kind}\" (known: {string.Join(", ", Faults)})");
                // The kind travels in Text, the property the "text" op also uses, so a reader must
                // look at Op first.
                return step with { Text = kind };
            case "dump":
            case "screenshot":
                return step with { Path = Str(n, o, "path") };
            default:
                // Only "quit" gets here, since unknown names were refused before the switch.
                return step;
        }
    }

    static string Str(int n, JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v)) throw new ScriptException(n, $"missing \"{key}\"");
        // A JSON null is refused here as well, so the result is never null; it may be empty.
        if (v.ValueKind != JsonValueKind.String) throw new ScriptException(n, $"\"{key}\" must be a string");
        return v.GetString()!;
    }

    static float Num(int n, JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v)) throw new ScriptException(n, $"missing \"{key}\"");
        if (v.ValueKind != JsonValueKind.Number) throw new ScriptException(n, $"\"{key}\" must be a number");
        var d = v.GetDouble();
        if (!double.IsFinite(d)) throw new ScriptException(n, $"\"{key}\" must be finite");
        return (float)d;
    }

    static Vector2 Point(int n, JsonElement o) => new(Num(n, o, "x"), Num(n, o, "y"));

    static float PressureOf(int n, JsonElement o)
    {
        // Only a missing "pressure" means full; one that is present but wrong is an error. Both
        // ends, 0 and 1, are allowed.
        if (!o.TryGetProperty("pressure", out _)) return PointerSample.Full;
        float p = Num(n, o, "pressure");
        if (p < 0 || p > 1) throw new ScriptException(n, "\"pressure\" must be from 0 to 1");
        return p;
    }

    static MouseButtonId ButtonOf(int n, JsonElement o)
    {
        if (!o.TryGetProperty("button", out _)) return MouseButtonId.Left;
        return Str(n, o, "button") switch
        {
            "left" => MouseButtonId.Left,
            "middle" => MouseButtonId.Middle,
            "right" => MouseButtonId.Right,
            var b => throw new ScriptException(n, $"unknown button \"{b}\" (left, middle or right)"),
        };
    }

    public static bool TryKey(string name, out KeyboardKey key)
    {
        key = KeyboardKey.Null;
        // Letters may be given in either case, "z" or "Z"; longer names must match the enum's
        // spelling, so "escape" fails.
        if (name.Length == 1 && char.IsLetter(name[0])) name = name.ToUpperInvariant();
        // A digit is turned into its enum name, "7" into "Seven", because Enum.TryParse would read
        // it as the numeric value 7.
        if (name.Length == 1 && char.IsDigit(name[0])) name = "" + "Zero One Two Three Four Five Six Seven Eight Nine".Split(' ')[name[0] - '0'];
        // Enum.TryParse also accepts numbers that belong to no key, which IsDefined refuses. The
        // Null key counts as unknown.
        return Enum.TryParse(name, ignoreCase: false, out key) && key != KeyboardKey.Null && Enum.IsDefined(key);
    }

    static KeyboardKey KeyOf(int n, string name) =>
        TryKey(name, out var key) ? key : throw new ScriptException(n, $"unknown key \"{name}\" (names as raylib's KeyboardKey, e.g. \"Z\", \"LeftBracket\", \"Escape\")");

    static KeyboardKey[] ModsOf(int n, JsonElement o)
    {
        if (!o.TryGetProperty("mods", out var m)) return [];
        if (m.ValueKind != JsonValueKind.Array) throw new ScriptException(n, "\"mods\" must be an array");
        // An element that is not a string becomes null and ends in the last arm, so it is reported
        // as an unknown modifier. Order and duplicates are kept.
        return m.EnumerateArray().Select(e => (e.ValueKind == JsonValueKind.String ? e.GetString() : null) switch
        {
            "ctrl" => KeyboardKey.LeftControl,
            "shift" => KeyboardKey.LeftShift,
            "alt" => KeyboardKey.LeftAlt,
            "super" => KeyboardKey.LeftSuper,
            var x => throw new ScriptException(n, $"unknown modifier \"{x}\" (ctrl, shift, alt, super)"),
        }).ToArray();
    }

    static string ActionOf(int n, JsonElement o)
    {
        // A missing action is a tap, the same default as ScriptStep.KeyAction.
        if (!o.TryGetProperty("action", out _)) return "tap";
        var a = Str(n, o, "action");
        return a is "tap" or "down" or "up" ? a : throw new ScriptException(n, $"unknown key action \"{a}\" (tap, down or up)");
    }

    static string[] PathsOf(int n, JsonElement o)
    {
        // The kind is tested before the length, as GetArrayLength throws on anything but an array.
        // Whether the files exist is not checked.
        if (!o.TryGetProperty("paths", out var p) || p.ValueKind != JsonValueKind.Array || p.GetArrayLength() == 0)
            throw new ScriptException(n, "drop needs \"paths\": a non-empty array of file paths");
        return p.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String
            ? e.GetString()!
            : throw new ScriptException(n, "each dropped path must be a string")).ToArray();
    }

    static Vector2[] TouchesOf(int n, JsonElement o)
    {
        // An empty array is accepted, unlike for drop, and gives a step with no touches.
        if (!o.TryGetProperty("points", out var p) || p.ValueKind != JsonValueKind.Array)
            throw new ScriptException(n, "touch needs \"points\": an array of [x, y] pairs");
        return p.EnumerateArray().Select(e =>
        {
            // The tests run left to right, so the length and elements are read only from an array:
            // [10, 20] passes, [10] and [10, "20"] do not.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2 || e[0].ValueKind != JsonValueKind.Number || e[1].ValueKind != JsonValueKind.Number)
                throw new ScriptException(n, "each touch point must be [x, y]");
            return new Vector2((float)e[0].GetDouble(), (float)e[1].GetDouble());
        }).ToArray();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine. A step without a
    /// position shows the zero vector.
    /// </summary>
    internal static string Describe(ScriptStep s) => s.Op + " " + string.Create(CultureInfo.InvariantCulture, $"{s.Position}");
}
