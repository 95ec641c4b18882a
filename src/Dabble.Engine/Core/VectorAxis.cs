using System.Numerics;

namespace Dabble.Engine.Core;

/// <summary>Axis-indexed edits of vectors held in properties, which cannot be changed in place.</summary>
public static class VectorAxis
{
    /// <summary>The vector with one component (0 = x, 1 = y) replaced.</summary>
    public static Vector2 WithAxis(this Vector2 v, int axis, float value)
    {
        v[axis] = value;
        return v;
    }
}
