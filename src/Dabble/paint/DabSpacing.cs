using System.Numerics;

namespace Dabble.paint;

/// <summary>Fills the gap between two pointer samples with evenly spaced dab centres.</summary>
public static class DabSpacing
{
    /// <summary>The distance between dab centres for a brush: a share of its size, never below one pixel.</summary>
    public static float SpacingFor(float spacingPercent, int brushSize) => MathF.Max(1, brushSize * spacingPercent);

    /// <summary>
    /// How far a hard round stroke's edge may sag between two dabs, in pixels: a fifth, inside the
    /// quarter that is too little to see at 400 %, with room for the 8-bit edge pixels.
    /// </summary>
    public const float HardEdgeSag = 0.2f;

    /// <summary>
    /// As <see cref="SpacingFor(float, int)"/>, but hard round dabs come close enough that their
    /// sharp edge sags at most <see cref="HardEdgeSag"/> between two of them: the chord height
    /// r − √(r² − (s/2)²) of the gap between two discs. A 1 px tip keeps its whole-pixel step, which
    /// lays every dab of a line along a row on a pixel centre.
    /// </summary>
    public static float SpacingFor(BrushTip tip, float spacingPercent, int brushSize)
    {
        float spacing = SpacingFor(spacingPercent, brushSize);
        if (tip != BrushTip.HardRound) return spacing;
        float r = brushSize / 2f, h = HardEdgeSag;
        return MathF.Max(1, MathF.Min(spacing, 2 * MathF.Sqrt(2 * r * h - h * h)));
    }

    /// <summary>
    /// Points every <paramref name="spacing"/> pixels from p1 (excluded) towards p2; a remainder shorter
    /// than the spacing gets no dab. When p2 is closer than the spacing the answer is p2 alone.
    /// </summary>
    public static List<Vector2> GetPoints(Vector2 p1, Vector2 p2, float spacing)
    {
        var points = new List<Vector2>();
        AddPoints(p1, p2, spacing, points);
        return points;
    }

    /// <summary>As <see cref="GetPoints"/>, added to a list the caller keeps.</summary>
    public static void AddPoints(Vector2 p1, Vector2 p2, float spacing, List<Vector2> points)
    {
        float d = Vector2.Distance(p1, p2);
        float theta = MathF.Atan2(p2.Y - p1.Y, p2.X - p1.X);
        int n = (int)MathF.Floor(d / spacing);
        if (n == 0) { points.Add(p2); return; }
        var step = new Vector2(MathF.Cos(theta), MathF.Sin(theta)) * spacing;
        for (int k = 1; k <= n; k++) points.Add(p1 + step * k);
    }
}
