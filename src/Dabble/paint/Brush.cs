using System.Numerics;
using Dabble.Engine.Core;

namespace Dabble.paint;

/// <summary>
/// A brush: dab size in pixels, tip, hardness, colour (its alpha is each dab's opacity), eraser,
/// the distance between dabs as a share of the size, and the axis locks. LockX keeps the press's
/// y, so the stroke runs along a row; LockY keeps its x, so it runs along a column. The pen's
/// pressure makes dabs smaller (<see cref="PressureSize"/>) and fainter (<see cref="PressureOpacity"/>)
/// through <see cref="PressureCurve"/>.
/// </summary>
public readonly record struct Brush(int Size, BrushTip Tip, float Hardness, Color Color, bool Eraser, float SpacingShare, bool LockX, bool LockY)
{
    public bool PressureSize { get; init; }
    public bool PressureOpacity { get; init; }

    /// <summary>The brush before the scene sets its own.</summary>
    public static Brush Default { get; } = new(10, BrushTip.Square, 1, new Color(1, 1, 0, 1), false, 0.25f, false, false);

    /// <summary>How far the pointer travels before the next dabs are laid; unlike the dab spacing it has no one-pixel floor.</summary>
    public float StepDistance => SpacingShare * Size;

    /// <summary>The distance between dab centres.</summary>
    public float Spacing => DabSpacing.SpacingFor(Tip, SpacingShare, Size);

    /// <summary>The dab's size at a pressure: the brush's own when pressure does not change it.</summary>
    public int SizeAt(float pressure) => PressureSize ? PressureCurve.Size(Size, pressure) : Size;

    public Dab DabAt(Vector2 position, bool lockTransparency, float pressure = 1) =>
        new(position, SizeAt(pressure), Color, Hardness, Tip, Eraser, lockTransparency, PressureOpacity ? PressureCurve.Strength(pressure) : 1);
}
