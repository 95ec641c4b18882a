/*
 * Walks a widget tree depth-first, with Visit handing each object's accumulated alpha down to its
 * children.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
namespace Dabble.Engine.UI;

/// <summary>Draws a widget tree in sibling order, parents before children, skipping hidden objects.</summary>
public static class WidgetRenderer
{
    public static void Draw(SceneObject root) => Visit(root, 1f);

    static void Visit(SceneObject obj, float alpha)
    {
        if (!obj.ActiveSelf || obj.Destroyed) return;
        // Nested groups multiply: 0.5 inside 0.5 draws at 0.25. At zero the whole subtree is
        // skipped.
        foreach (var g in obj.GetComponents<CanvasGroup>())
            if (g.Enabled) alpha *= Math.Clamp(g.Alpha, 0, 1);
        if (alpha <= 0) return;
        bool clip = obj.GetComponent<RectMask>() is { Enabled: true };
        if (clip) Gui.BeginClip(obj.Rect.ScreenRect);
        try
        {
            foreach (var g in obj.GetComponents<Graphic>())
            {
                if (!g.Enabled) continue;
                // One failing graphic is logged and its siblings still draw.
                try { g.Draw(alpha); }
                catch (Exception e) { Log.Error($"{g.GetType().Name} on {obj.Path} failed to draw: {e}"); }
            }
            // Iterates over a copy, so drawing may alter the child list.
            foreach (var child in obj.Children.ToArray()) Visit(child, alpha);
        }
        finally
        {
            if (clip) Gui.EndClip();
        }
    }
}
