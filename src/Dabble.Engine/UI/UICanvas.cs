using Dabble.Engine.Core;
namespace Dabble.Engine.UI;

/// <summary>
/// Marks the root of a widget tree. Its rectangle is the whole window, in units of
/// <see cref="Screen.GuiScale"/> pixels, so everything below it grows with the display scale. Canvases draw in
/// <see cref="SortOrder"/> (lower first), then in scene order; later ones are on top.
/// </summary>
public sealed class UICanvas : Component
{
    public int SortOrder { get; set; }

    protected override void Awake() => FitWindow();

    /// <summary>Covers the window at the scale in force; run before every layout.</summary>
    internal void FitWindow()
    {
        if (SceneObject.Parent != null) return;
        float scale = Screen.GuiScale;
        Rect.Stretch();
        Rect.Scale = scale;
        // The stretch spans the window; the size delta takes it back to the window's units.
        Rect.SizeDelta = new System.Numerics.Vector2(Screen.Width, Screen.Height) * (1 / scale - 1);
    }

    /// <summary>Canvases of the scene that are shown and not inside another canvas, in drawing order.</summary>
    internal static List<SceneObject> Roots(Scene scene) =>
        scene.FindAll<UICanvas>()
            .Where(c => c.IsActiveAndEnabled && !HasCanvasAbove(c.SceneObject))
            .OrderBy(c => c.SortOrder)
            .Select(c => c.SceneObject)
            .ToList();

    static bool HasCanvasAbove(SceneObject obj)
    {
        for (var p = obj.Parent; p != null; p = p.Parent)
            if (p.GetComponent<UICanvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }
}
