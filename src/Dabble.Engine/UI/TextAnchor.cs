namespace Dabble.Engine.UI;

/// <summary>Where content sits inside a rectangle: text in a label, children in a layout group.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>Fraction of the free space put before the content along an axis (0 = x, 1 = y down).</summary>
    public static float Fraction(this TextAnchor a, int axis) => axis == 0 ? (int)a % 3 * 0.5f : (int)a / 3 * 0.5f;
}
