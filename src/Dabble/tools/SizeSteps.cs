namespace Dabble.tools;

/// <summary>
/// Brush size steps a painter feels as even: a tenth of the size (at least one pixel), so 10 → 500
/// is about forty steps; and the repeat of a held key or button, which speeds up the longer it is held.
/// </summary>
public static class SizeSteps
{
    /// <summary>Seconds from the press to the first repeat, and the first interval after it.</summary>
    public const float FirstDelay = 0.4f, FirstInterval = 0.1f;
    /// <summary>Each interval is this share of the one before, down to <see cref="FastestInterval"/>.</summary>
    public const float Speedup = 0.85f, FastestInterval = 0.025f;

    public static int Up(int size) => Math.Max(size + 1, (int)MathF.Round(size * 1.1f));

    public static int Down(int size) => Math.Min(size - 1, (int)MathF.Round(size / 1.1f));

    /// <summary>How many repeats have come after the press's own step, once it has been held this long.</summary>
    public static int RepeatsWithin(double heldSeconds)
    {
        int n = 0;
        double at = FirstDelay;
        float interval = FirstInterval;
        while (at <= heldSeconds)
        {
            n++;
            at += interval;
            interval = Math.Max(FastestInterval, interval * Speedup);
        }
        return n;
    }
}
