using System.Diagnostics;

namespace Dabble.Engine.Core;

/// <summary>
/// Frame clock. Names follow the usual game-engine words so routines read naturally. Its seconds
/// come from a <see cref="IClock"/>: the wall clock, or one a test drives, so that frames and
/// seconds advance together and the same run gives the same times on a loaded machine.
/// </summary>
public static class Time
{
    static IClock clock = new WallClock();
    static double lastFrameStart;
    static double rested;
    // The next frame is a scene's first: what building the scene took is not the scene's time.
    static bool sceneStarts = true;

    /// <summary>
    /// Seconds of the previous frame, leaving out the time the loop rested after it and the time a
    /// new scene took to build, so an animation that starts after a rest, or a scene's first tick,
    /// starts at its beginning.
    /// </summary>
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime => DeltaTime;
    /// <summary>Game time at the start of this frame, seconds.</summary>
    public static double Seconds { get; private set; }
    public static double RealtimeSinceStartup => clock.Now;
    public static long FrameCount { get; private set; }

    /// <summary>Where the seconds come from; the wall clock unless a test gave its own.</summary>
    public static IClock Clock => clock;

    /// <summary>Takes the seconds from <paramref name="source"/> (null: the wall clock) from the next frame on.</summary>
    public static void Use(IClock? source)
    {
        clock = source ?? new WallClock();
        lastFrameStart = clock.Now;
        rested = 0;
        sceneStarts = true;
    }

    internal static void BeginFrame()
    {
        clock.FrameBegins();
        double now = clock.Now;
        DeltaTime = FrameCount == 0 || sceneStarts ? 0f : (float)Math.Max(0, now - lastFrameStart - rested);
        sceneStarts = false;
        lastFrameStart = now;
        rested = 0;
        Seconds = now;
        FrameCount++;
    }

    /// <summary>The loop rested this long since the frame began; see <see cref="DeltaTime"/>.</summary>
    internal static void Rested(double seconds) => rested += seconds;

    /// <summary>A scene was built: its first frame starts its clock.</summary>
    internal static void SceneBuilt() => sceneStarts = true;

    sealed class WallClock : IClock
    {
        readonly Stopwatch watch = Stopwatch.StartNew();
        public double Now => watch.Elapsed.TotalSeconds;
        public void FrameBegins() { }
    }
}

/// <summary>Seconds for the frame clock: the wall clock, or a test's.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Now { get; }

    /// <summary>A frame begins; a test clock moves on here by one frame's time.</summary>
    void FrameBegins();
}
