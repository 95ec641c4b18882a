using System.Numerics;
using Dabble.Engine.Devices;
using Dabble.Engine.Hosting;

namespace Dabble.Testing;

/// <summary>An input source whose next frame the test sets by hand.</summary>
public sealed class TestInput : IInputSource
{
    public Vector2 Mouse { get; set; }
    public bool Left { get; set; }
    /// <summary>The pen's pressure, 0 to 1; full, as a mouse gives, unless a test sets it.</summary>
    public float Pressure { get; set; } = PointerSample.Full;
    public bool Middle { get; set; }
    public float Wheel { get; set; }
    public string Text { get; set; } = "";
    public HashSet<Raylib_cs.KeyboardKey> Keys { get; } = new();

    /// <summary>Stands for a person's devices: the loop may rest until the test changes something.</summary>
    public bool MayRest => true;

    public void Poll(InputFrame frame)
    {
        frame.MousePosition = Mouse;
        frame.Pressure = Pressure;
        frame.Buttons[0] = Left;
        frame.Buttons[2] = Middle;
        frame.WheelDelta = Wheel;
        frame.TypedText = Text;
        frame.KeysDown.Clear();
        frame.KeysDown.UnionWith(Keys);
        Wheel = 0;
        Text = "";
    }

    /// <summary>Makes this the input of the frame loop, starting from a clean state.</summary>
    public static TestInput Install()
    {
        var input = new TestInput();
        Input.Reset();
        Input.Source = input;
        return input;
    }
}

/// <summary>Runs frames of the real frame loop; must be called on the GPU thread.</summary>
public static class Frames
{
    public static void Run(int count = 1)
    {
        for (int i = 0; i < count; i++) FrameLoop.RunFrame();
    }
}
