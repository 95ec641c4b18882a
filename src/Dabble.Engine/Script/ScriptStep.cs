using System.Numerics;
using Dabble.Engine.Devices;
using Raylib_cs;

namespace Dabble.Engine.Script;

/// <summary>One checked line of an input script.</summary>
public sealed record ScriptStep(int Line, string Op)
{
    public Vector2 Position { get; init; }
    public bool HasPosition { get; init; }
    /// <summary>The pen's pressure at a move or press, 0 to 1; full unless the line gives one.</summary>
    public float Pressure { get; init; } = PointerSample.Full;
    public MouseButtonId Button { get; init; }
    public float WheelDy { get; init; }
    public KeyboardKey Key { get; init; }
    public KeyboardKey[] Mods { get; init; } = [];
    public string KeyAction { get; init; } = "tap";
    public string Text { get; init; } = "";
    public Vector2[] Touches { get; init; } = [];
    public int WaitFrames { get; init; }
    public double WaitSeconds { get; init; }
    /// <summary>A wait for a widget: until none of that name is shown, instead of until one is.</summary>
    public bool WaitHidden { get; init; }

    /// <summary>A wait until the app has no work under way (no routine running) for a few frames.</summary>
    public bool WaitIdle { get; init; }
    public string Widget { get; init; } = "";
    /// <summary>A wait until the window has this size (a resize from outside: the window system, a test).</summary>
    public (int Width, int Height) WindowSize { get; init; }
    /// <summary>Files dropped on the window.</summary>
    public string[] Paths { get; init; } = [];
    public string Path { get; init; } = "";
}
