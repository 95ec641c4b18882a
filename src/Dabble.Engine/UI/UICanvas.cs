namespace Dabble.Engine;

/// <summary>
/// Marks the root of a widget tree. Its rectangle is the whole window. Canvases draw in
/// <see cref="SortOrder"/> (lower first), then in scene order; later ones are on top.
/// </summary>
public sealed class UICanvas : Component
{
    public int SortOrder { get; set; }

    protected override void Awake() => Rect.Stretch();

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
