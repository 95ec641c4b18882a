using Dabble.Engine.Core;
namespace Dabble.Engine.UI;

/// <summary>
/// Applies the layout components of a widget tree: first every width and x (top-down), then every
/// height and y, so wrapped text knows its width before its height is asked. Scroll views then
/// re-clamp to their content's new size.
/// </summary>
public static class LayoutPass
{
    public static void Run(SceneObject root)
    {
        Walk(root, 0);
        Walk(root, 1);
    }

    static void Walk(SceneObject obj, int axis)
    {
        if (!obj.ActiveSelf || obj.Destroyed) return;
        if (obj.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter && fitter.Fit(axis) == FitMode.PreferredSize)
            LayoutSizes.SetSizeWithCurrentAnchors(obj, axis, LayoutSizes.Preferred(obj, axis));
        foreach (var group in obj.GetComponents<LayoutGroup>())
            if (group.Enabled) group.SetChildrenAlongAxis(axis);
        foreach (var child in obj.Children.ToArray()) Walk(child, axis);
        if (axis == 1)
            foreach (var scroll in obj.GetComponents<ScrollView>())
                if (scroll.Enabled) scroll.AfterLayout();
    }
}
