using System.Text;
using Raylib_cs;

namespace Dabble.Engine.Devices;

/// <summary>
/// The real mouse and keyboard through raylib, with a pen's pressure and the fingers from XInput2
/// where the window is on X11.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    static readonly KeyboardKey[] allKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();
    // Opened at the first poll, when the window is there to be found.
    XInput2Pointer? xinput;
    bool xinputTried;

    public bool MayRest => true;

    // What each held key typed when it went down, under the layout then; null when it is not known.
    readonly Dictionary<KeyboardKey, char?> typedByHeldKeys = new();

    public void Poll(InputFrame frame)
    {
        frame.MousePosition = Raylib.GetMousePosition();
        frame.Buttons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.Buttons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.Buttons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.WheelDelta = Raylib.GetMouseWheelMove();
        // GLFW has no pen or touch on the desktop; without XInput2 a pen presses fully and fingers are the mouse.
        if (!xinputTried)
        {
            xinputTried = true;
            xinput = XInput2Pointer.Open();
        }
        frame.Pressure = PointerSample.Full;
        frame.Touches.Clear();
        xinput?.Poll(frame);
        frame.KeysDown.Clear();
        foreach (var k in allKeys)
            if (Raylib.IsKeyDown(k)) frame.KeysDown.Add(k);
        foreach (var k in typedByHeldKeys.Keys.Where(k => !frame.KeysDown.Contains(k)).ToList()) typedByHeldKeys.Remove(k);
        foreach (var k in frame.KeysDown)
            if (!typedByHeldKeys.ContainsKey(k)) typedByHeldKeys[k] = Input.UsCharacter(k) != null ? KeyLabels.Of(k) : null;
        frame.KeyChars.Clear();
        foreach (var (k, c) in typedByHeldKeys)
            if (c is { } typed) frame.KeyChars[k] = typed;
        var text = new StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            text.Append(char.ConvertFromUtf32(c));
        frame.TypedText = text.ToString();
        if (Raylib.IsFileDropped())
        {
            var list = Raylib.LoadDroppedFiles();
            unsafe
            {
                for (int i = 0; i < list.Count; i++)
                    frame.DroppedFiles.Add(new string((sbyte*)list.Paths[i]));
            }
            Raylib.UnloadDroppedFiles(list);
        }
    }
}
