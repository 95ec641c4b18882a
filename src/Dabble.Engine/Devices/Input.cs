using System.Numerics;
using Dabble.Engine.Core;
using Raylib_cs;

namespace Dabble.Engine.Devices;

/// <summary>
/// Input of the current frame. Mouse and touch positions are GUI pixels (origin top-left, y down);
/// <see cref="MousePositionScreen"/> gives the y-up screen form.
/// </summary>
public static class Input
{
    static readonly InputFrame current = new();
    static readonly InputFrame previous = new();
    static readonly InputFrame ahead = new();
    static bool haveAhead;

    public static IInputSource? Source { get; set; }

    public static Vector2 MousePosition => current.MousePosition;
    /// <summary>The positions the mouse passed this frame, oldest first, ending where it is now; at least that one.</summary>
    public static IReadOnlyList<PointerSample> MouseSamples => current.MouseSamples.Count > 0 ? current.MouseSamples : [new(current.MousePosition, current.Pressure)];
    /// <summary>The pen's pressure where the pointer is now, 0 to 1; full for a mouse.</summary>
    public static float Pressure => current.Pressure;
    public static Vector2 MousePositionScreen => Coords.GuiToScreen(current.MousePosition);
    public static float MouseWheelDelta => current.WheelDelta;
    public static IReadOnlyList<TouchPoint> Touches => current.Touches;
    public static int TouchCount => current.Touches.Count;
    public static string TypedText => current.TypedText;
    public static IReadOnlyList<string> DroppedFiles => current.DroppedFiles;

    public static bool GetMouseButton(MouseButtonId b) => current.Buttons[(int)b];
    public static bool GetMouseButtonDown(MouseButtonId b) => current.Buttons[(int)b] && !previous.Buttons[(int)b];
    public static bool GetMouseButtonUp(MouseButtonId b) => !current.Buttons[(int)b] && previous.Buttons[(int)b];

    /// <summary>The primary button: the left mouse button, or any finger on the screen.</summary>
    public static bool PrimaryDown => current.Buttons[0] || current.Touches.Count > 0;

    public static bool GetKey(KeyboardKey k) => current.KeysDown.Contains(k);
    public static bool GetKeyDown(KeyboardKey k) => current.KeysDown.Contains(k) && !previous.KeysDown.Contains(k);
    public static bool GetKeyUp(KeyboardKey k) => !current.KeysDown.Contains(k) && previous.KeysDown.Contains(k);

    /// <summary>
    /// True on the frame a key goes down that types <paramref name="c"/> under the keyboard layout
    /// in use (a letter in either case): shortcuts follow the keys' labels, not their places.
    /// </summary>
    public static bool GetCharKeyDown(char c) => KeysPressedThisFrame.Any(k => Types(k, c));

    /// <summary>True while a key that typed <paramref name="c"/> is held.</summary>
    public static bool GetCharKey(char c) => current.KeysDown.Any(k => Types(k, c));

    static bool Types(KeyboardKey key, char c)
    {
        char? typed = current.KeyChars.TryGetValue(key, out var known) ? known : UsCharacter(key);
        return typed is { } t && char.ToLowerInvariant(t) == char.ToLowerInvariant(c);
    }

    /// <summary>The character of the key's place on a US keyboard, which is how raylib names keys.</summary>
    public static char? UsCharacter(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => (char)('a' + (key - KeyboardKey.A)),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => (char)('0' + (key - KeyboardKey.Zero)),
        KeyboardKey.LeftBracket => '[',
        KeyboardKey.RightBracket => ']',
        KeyboardKey.Minus => '-',
        KeyboardKey.Equal => '=',
        KeyboardKey.Comma => ',',
        KeyboardKey.Period => '.',
        KeyboardKey.Slash => '/',
        KeyboardKey.Semicolon => ';',
        KeyboardKey.Apostrophe => '\'',
        KeyboardKey.Backslash => '\\',
        KeyboardKey.Grave => '`',
        _ => null,
    };

    public static bool Ctrl => GetKey(KeyboardKey.LeftControl) || GetKey(KeyboardKey.RightControl);
    public static bool Alt => GetKey(KeyboardKey.LeftAlt) || GetKey(KeyboardKey.RightAlt);
    public static bool Shift => GetKey(KeyboardKey.LeftShift) || GetKey(KeyboardKey.RightShift);

    /// <summary>Keys that became down this frame, for text inputs.</summary>
    public static IEnumerable<KeyboardKey> KeysPressedThisFrame => current.KeysDown.Where(k => !previous.KeysDown.Contains(k));

    /// <summary>Reads the next frame from the source (or takes what <see cref="PollAhead"/> read); the previous one is kept for edge tests.</summary>
    public static void BeginFrame()
    {
        previous.CopyFrom(current);
        if (haveAhead)
        {
            current.CopyFrom(ahead);
            haveAhead = false;
            return;
        }
        ClearEvents(current);
        Source?.Poll(current);
    }

    /// <summary>
    /// Reads the source before the frame, for the loop to decide whether to draw one: true when the
    /// input differs from this frame's or holds a button, key or finger down (holding one repeats,
    /// drags or paints). The next <see cref="BeginFrame"/> takes what was read, so nothing read is lost.
    /// </summary>
    internal static bool PollAhead()
    {
        ahead.CopyFrom(current);
        ClearEvents(ahead);
        Source?.Poll(ahead);
        haveAhead = true;
        return ahead.Buttons.Any(b => b) || ahead.KeysDown.Count > 0 || ahead.Touches.Count > 0
            || ahead.WheelDelta != 0 || ahead.TypedText.Length > 0 || ahead.DroppedFiles.Count > 0
            || ahead.MousePosition != current.MousePosition || !ahead.Buttons.SequenceEqual(current.Buttons)
            || !ahead.KeysDown.SetEquals(current.KeysDown) || current.Touches.Count > 0;
    }

    /// <summary>Forgets what <see cref="PollAhead"/> read: it brought nothing, and the next look reads afresh.</summary>
    internal static void DiscardAhead() => haveAhead = false;

    /// <summary>What lasts one frame only: the mouse's samples, the wheel, typed text, dropped files.</summary>
    static void ClearEvents(InputFrame frame)
    {
        frame.MouseSamples.Clear();
        frame.WheelDelta = 0;
        frame.TypedText = "";
        frame.DroppedFiles.Clear();
    }

    /// <summary>Sets the frame directly; tests use it to feed input without a source.</summary>
    public static void Feed(Action<InputFrame> change)
    {
        previous.CopyFrom(current);
        current.MouseSamples.Clear();
        current.WheelDelta = 0;
        current.TypedText = "";
        haveAhead = false;
        change(current);
    }

    public static void Reset()
    {
        current.CopyFrom(new InputFrame());
        previous.CopyFrom(new InputFrame());
        haveAhead = false;
    }
}

/// <summary>Conversions between the GUI frame (y down) and the screen frame (y up).</summary>
public static class Coords
{
    public static Vector2 GuiToScreen(Vector2 gui) => new(gui.X, Screen.Height - gui.Y);
    public static Vector2 ScreenToGui(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);
}
