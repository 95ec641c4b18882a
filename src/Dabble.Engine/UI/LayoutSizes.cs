using System.Numerics;
using Dabble.Engine.Core;

namespace Dabble.Engine.UI;

/// <summary>
/// Sizes the layout code reads and writes. "Own" sizes are in the object's units (before its
/// scale), "scaled" sizes in its parent's units, as a layout group places its children.
/// </summary>
public static class LayoutSizes
{
    /// <summary>The size the object would like along an axis; false when nothing on it says.</summary>
    public static bool TryPreferred(SceneObject obj, int axis, out float size)
    {
        var element = obj.GetComponent<LayoutElement>();
        if (element is { Enabled: true } && element.Preferred(axis) >= 0) { size = element.Preferred(axis); return true; }
        foreach (var c in obj.Components)
        {
            if (c is ILayoutSize source && c.Enabled) { size = source.PreferredSize(axis); return true; }
        }
        size = 0;
        return false;
    }

    /// <summary>The preferred size, or the current size when nothing on the object says.</summary>
    public static float Preferred(SceneObject obj, int axis) =>
        TryPreferred(obj, axis, out float size) ? size : OwnSize(obj, axis);

    public static float Flexible(SceneObject obj, int axis) =>
        obj.GetComponent<LayoutElement>() is { Enabled: true } e ? e.Flexible(axis) : -1;

    public static float OwnSize(SceneObject obj, int axis)
    {
        var r = obj.Rect.ScreenRect;
        float scale = obj.Rect.WorldScale;
        if (scale == 0) return 0;
        return (axis == 0 ? r.Width : r.Height) / scale;
    }

    public static float ScaledSize(SceneObject obj, int axis) => OwnSize(obj, axis) * obj.Rect.Scale;

    /// <summary>
    /// Puts a child at <paramref name="pos"/> from its parent's top-left along an axis with the given
    /// scaled size, anchoring it to that edge.
    /// </summary>
    public static void SetChildAlongAxis(SceneObject child, int axis, float pos, float size)
    {
        var r = child.Rect;
        float scale = r.Scale == 0 ? 1 : r.Scale;
        r.AnchorMin = r.AnchorMin.WithAxis(axis, 0);
        r.AnchorMax = r.AnchorMax.WithAxis(axis, 0);
        r.SizeDelta = r.SizeDelta.WithAxis(axis, size / scale);
        r.AnchoredPosition = r.AnchoredPosition.WithAxis(axis, pos + r.Pivot[axis] * size);
    }

    /// <summary>Gives the object an own size along an axis, keeping its anchors.</summary>
    public static void SetSizeWithCurrentAnchors(SceneObject obj, int axis, float size)
    {
        var r = obj.Rect;
        var parent = r.ParentRect;
        float span = (r.AnchorMax[axis] - r.AnchorMin[axis]) * (axis == 0 ? parent.Width : parent.Height);
        r.SizeDelta = r.SizeDelta.WithAxis(axis, size - span);
    }

    /// <summary>Places the object so that it covers a window rectangle, whatever its anchors were.</summary>
    public static void SetScreenRect(SceneObject obj, Rect target)
    {
        var r = obj.Rect;
        var parent = r.ParentRect;
        float parentScale = r.ParentScale == 0 ? 1 : r.ParentScale;
        float scale = r.Scale == 0 ? 1 : r.Scale;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.SizeDelta = new Vector2(target.Width, target.Height) / (scale * parentScale);
        r.AnchoredPosition = new Vector2(
            (target.X - parent.X + r.Pivot.X * target.Width) / parentScale,
            (target.Y - parent.Y + r.Pivot.Y * target.Height) / parentScale);
    }
}
