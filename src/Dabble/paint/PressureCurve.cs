namespace Dabble.paint;

/// <summary>
/// How the pen's pressure (0 to 1) changes a dab. Size follows it in a straight line down to a
/// tenth, so a light touch still leaves a line; strength follows its square root, so the middle of
/// the pen's travel is already well covered and only the lightest touch fades out.
/// </summary>
public static class PressureCurve
{
    /// <summary>The share of the size left at no pressure.</summary>
    public const float MinSizeShare = 0.1f;

    public static int Size(int size, float pressure) =>
        Math.Max(1, (int)MathF.Round(size * (MinSizeShare + (1 - MinSizeShare) * Clamp(pressure))));

    public static float Strength(float pressure) => MathF.Sqrt(Clamp(pressure));

    static float Clamp(float pressure) => float.IsFinite(pressure) ? Math.Clamp(pressure, 0, 1) : 1;
}
