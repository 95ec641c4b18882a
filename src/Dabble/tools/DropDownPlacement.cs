using Dabble.Engine;

namespace Dabble.tools;

/// <summary>Keeps a drop-down panel's left edge under its toolbar button, inside the window.</summary>
public sealed class DropDownPlacement : Component
{
    const float MARGIN = 8;
    public SceneObject under = null!;

    protected override void Update()
    {
        var button = under.Rect.ScreenRect;
        float width = Rect.SizeDelta.X;
        float left = Math.Clamp(button.X, MARGIN, MathF.Max(MARGIN, Screen.Width - width - MARGIN));
        Rect.AnchoredPosition = Rect.AnchoredPosition with { X = left };
    }
}
