namespace Dabble.Engine.UI;

/// <summary>Space kept free inside a layout group's edges, in pixels.</summary>
public struct Padding(float left, float right, float top, float bottom)
{
    public float Left { get; set; } = left;
    public float Right { get; set; } = right;
    public float Top { get; set; } = top;
    public float Bottom { get; set; } = bottom;

    public Padding(float all) : this(all, all, all, all) { }

    /// <summary>Space before the content along an axis (0 = x, 1 = y).</summary>
    public readonly float Start(int axis) => axis == 0 ? Left : Top;

    /// <summary>Total space along an axis.</summary>
    public readonly float Total(int axis) => axis == 0 ? Left + Right : Top + Bottom;
}
