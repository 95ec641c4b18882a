using Dabble.Engine.Core;
using Dabble.Engine.UI;

namespace Dabble.layers;

/// <summary>
/// Hides a small floating widget while a shown sibling drawn above it overlaps it, so a panel
/// never leaves a sliver of it peeking out at its edge.
/// </summary>
public sealed class HideWhenCovered : Component
{
    CanvasGroup group = null!;

    protected override void Awake() => group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    protected override void Update()
    {
        var parent = SceneObject.Parent;
        if (parent == null) return;
        var own = Rect.ScreenRect;
        bool covered = parent.Children.Skip(SceneObject.GetSiblingIndex() + 1)
            .Any(s => s.ActiveSelf && s.Rect.ScreenRect.Overlaps(own));
        group.Alpha = covered ? 0 : 1;
    }
}
