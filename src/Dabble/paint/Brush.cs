using System.Numerics;
using Dabble.Engine.Core;

namespace Dabble.paint;

/// <summary>
/// A brush: dab size in pixels, tip, hardness, colour (its alpha is each dab's opacity), eraser,
/// the distance between dabs as a share of the size, and the axis locks. LockX keeps the press's
/// y, so the stroke runs along a row; LockY keeps its x, so it runs along a column.
/// </summary>
public readonly record struct Brush(int Size, BrushTip Tip, float Hardness, Color Color, bool Eraser, float SpacingShare, bool LockX, bool LockY)
{
    /// <summary>The brush before the scene sets its own.</summary>
    public static Brush Default { get; } = new(10, BrushTip.Square, 1, new Color(1, 1, 0, 1), false, 0.25f, false, false);

    /// <summary>How far the pointer travels before the next dabs are laid; unlike the dab spacing it has no one-pixel floor.</summary>
    public float StepDistance => SpacingShare * Size;

    /// <summary>The distance between dab centres.</summary>
    public float Spacing => DabSpacing.SpacingFor(Tip, SpacingShare, Size);

    public Dab DabAt(Vector2 position, bool lockTransparency) => new(position, Size, Color, Hardness, Tip, Eraser, lockTransparency);
}
