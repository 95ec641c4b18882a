using System.Numerics;
using Raylib_cs;

namespace Dabble.Engine.Devices;

public enum MouseButtonId { Left = 0, Right = 1, Middle = 2 }

/// <summary>One finger on the screen; positions in GUI pixels (y down).</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, Vector2 DeltaPosition);

/// <summary>
/// One position the pointer passed (GUI pixels, y down) and how hard the pen pressed there, 0 to 1;
/// a mouse presses at <see cref="PointerSample.Full"/>.
/// </summary>
public readonly record struct PointerSample(Vector2 Position, float Pressure = PointerSample.Full)
{
    public const float Full = 1;

    /// <summary>A pressure held to 0–1; anything not a number is full, as a device that cannot tell.</summary>
    public static float Clamp(float pressure) => float.IsFinite(pressure) ? Math.Clamp(pressure, 0, 1) : Full;
}

/// <summary>What the input devices report for one frame; filled by an input source.</summary>
public sealed class InputFrame
{
    public Vector2 MousePosition { get; set; }

    /// <summary>The pen's pressure at <see cref="MousePosition"/>, 0 to 1; full for a mouse.</summary>
    public float Pressure { get; set; } = PointerSample.Full;

    /// <summary>
    /// Where the mouse passed since the last frame, oldest first, ending at <see cref="MousePosition"/>,
    /// for a source that reports more than one position a frame (a fast high-rate pointer); empty
    /// otherwise.
    /// </summary>
    public List<PointerSample> MouseSamples { get; } = new();
    public bool[] Buttons { get; } = new bool[3];
    public float WheelDelta { get; set; }
    public List<TouchPoint> Touches { get; } = new();
    public HashSet<KeyboardKey> KeysDown { get; } = new();
    /// <summary>
    /// What a held key typed under the keyboard layout when it went down, for a source that knows;
    /// a key not here types its US character (see <see cref="Input.GetCharKeyDown"/>).
    /// </summary>
    public Dictionary<KeyboardKey, char> KeyChars { get; } = new();
    public string TypedText { get; set; } = "";
    public List<string> DroppedFiles { get; } = new();

    public void CopyFrom(InputFrame o)
    {
        MousePosition = o.MousePosition;
        Pressure = o.Pressure;
        MouseSamples.Clear(); MouseSamples.AddRange(o.MouseSamples);
        Array.Copy(o.Buttons, Buttons, 3);
        WheelDelta = o.WheelDelta;
        Touches.Clear(); Touches.AddRange(o.Touches);
        KeysDown.Clear(); KeysDown.UnionWith(o.KeysDown);
        KeyChars.Clear(); foreach (var (k, c) in o.KeyChars) KeyChars[k] = c;
        TypedText = o.TypedText;
        DroppedFiles.Clear(); DroppedFiles.AddRange(o.DroppedFiles);
    }
}

/// <summary>Something that fills the input of each frame: the real devices or a script.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);

    /// <summary>
    /// Whether the frame loop may rest until this source's input changes. A person's devices may;
    /// a script, which gives one step a frame, may not — nor may a source that does not say.
    /// </summary>
    bool MayRest => false;
}
