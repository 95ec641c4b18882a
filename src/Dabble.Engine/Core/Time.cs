using System.Diagnostics;

namespace Dabble.Engine.Core;

/// <summary>Frame clock. Names follow the usual game-engine words so routines read naturally.</summary>
public static class Time
{
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static double lastFrameStart;
    static double rested;

    /// <summary>
    /// Seconds of the previous frame, leaving out the time the loop rested after it, so an animation
    /// that starts after a rest starts at its beginning.
    /// </summary>
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime => DeltaTime;
    /// <summary>Game time at the start of this frame, seconds.</summary>
    public static double Seconds { get; private set; }
    public static double RealtimeSinceStartup => clock.Elapsed.TotalSeconds;
    public static long FrameCount { get; private set; }

    static Func<double>? testClock;

    /// <summary>
    /// Frames read their time from <paramref name="now"/> instead of the wall clock (null: the wall
    /// clock again), so a test drives rules that count seconds exactly.
    /// </summary>
    public static void UseClock(Func<double>? now) => testClock = now;

    internal static void BeginFrame()
    {
        double now = testClock?.Invoke() ?? clock.Elapsed.TotalSeconds;
        DeltaTime = FrameCount == 0 ? 0f : (float)Math.Max(0, now - lastFrameStart - rested);
        lastFrameStart = now;
        rested = 0;
        Seconds = now;
        FrameCount++;
    }

    /// <summary>The loop rested this long since the frame began; see <see cref="DeltaTime"/>.</summary>
    internal static void Rested(double seconds) => rested += seconds;
}
