namespace Dabble.Engine.Core;

/// <summary>
/// What asks the frame loop for a frame: something changed (any thread may say so), or a time at
/// which a frame is due. The loop reads and clears these at the start of every frame.
/// </summary>
public static class FrameRequests
{
    static readonly Lock gate = new();
    // Something changed and asked for a frame since the last began; the first frame is asked for.
    static bool asked = true;
    // The earliest time a frame was asked for later, in Time.RealtimeSinceStartup seconds.
    static double wakeAt = double.PositiveInfinity;

    /// <summary>
    /// Asks for a frame as soon as may be: something changed. A component asks in each frame for as
    /// long as it animates, and after a change it made once the frame had been drawn.
    /// </summary>
    public static void Request()
    {
        lock (gate) asked = true;
    }

    /// <summary>
    /// Asks for a frame after this many seconds. Time.DeltaTime leaves rests out, so what waits
    /// this way measures its time with Time.Seconds or Time.RealtimeSinceStartup.
    /// </summary>
    public static void RequestIn(double seconds)
    {
        if (seconds <= 0)
        {
            Request();
            return;
        }
        double at = Time.RealtimeSinceStartup + seconds;
        lock (gate) wakeAt = Math.Min(wakeAt, at);
    }

    /// <summary>Whether a frame was asked for, and whether a time asked for has come by <paramref name="now"/>.</summary>
    internal static (bool Asked, bool TimeCame) Look(double now)
    {
        lock (gate) return (asked, wakeAt <= now);
    }

    /// <summary>A frame begins at <paramref name="now"/>: what was asked for by now is its; what is asked from here on, the next one's.</summary>
    internal static void FrameBegins(double now)
    {
        lock (gate)
        {
            asked = false;
            if (wakeAt <= now) wakeAt = double.PositiveInfinity;
        }
    }
}
