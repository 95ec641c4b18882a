using System.Numerics;
using Dabble.Engine.Core;

namespace Dabble.Engine.UI;

/// <summary>
/// Finds the topmost graphic under a point that takes pointer hits: the last one drawn, among
/// those not clipped away by a <see cref="RectMask"/> and not under a canvas group that lets the
/// pointer through.
/// </summary>
public static class WidgetRaycaster
{
    public static SceneObject? Raycast(Scene scene, Vector2 point)
    {
        SceneObject? hit = null;
        foreach (var canvas in UICanvas.Roots(scene)) Visit(canvas, point, ref hit);
        return hit;
    }

    static void Visit(SceneObject obj, Vector2 point, ref SceneObject? hit)
    {
        if (!obj.ActiveSelf || obj.Destroyed) return;
        foreach (var g in obj.GetComponents<CanvasGroup>())
            if (g.Enabled && !g.BlocksRaycasts) return;
        bool inside = obj.Rect.Contains(point);
        if (!inside && obj.GetComponent<RectMask>() is { Enabled: true }) return;
        if (inside)
            foreach (var g in obj.GetComponents<Graphic>())
                if (g.Enabled && g.RaycastTarget) { hit = obj; break; }
        foreach (var child in obj.Children) Visit(child, point, ref hit);
    }
}
