using System.Diagnostics;

namespace Dabble.Engine;

/// <summary>Frame clock. Names follow the usual game-engine words so routines read naturally.</summary>
public static class Time
{
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static double lastFrameStart;

    /// <summary>Seconds of the previous frame.</summary>
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime => deltaTime;
    /// <summary>Game time at the start of this frame, seconds.</summary>
    public static double time { get; private set; }
    public static double realtimeSinceStartup => clock.Elapsed.TotalSeconds;
    public static long frameCount { get; private set; }

    internal static void BeginFrame()
    {
        double now = clock.Elapsed.TotalSeconds;
        deltaTime = frameCount == 0 ? 0f : (float)(now - lastFrameStart);
        lastFrameStart = now;
        time = now;
        frameCount++;
    }
}
