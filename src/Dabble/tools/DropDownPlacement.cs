using Dabble.Engine.Core;

namespace Dabble.tools;

/// <summary>
/// Keeps a drop-down panel's left edge under its toolbar button, inside the window. In a window
/// too short for the whole panel it shrinks the panel to fit, so its lowest buttons stay reachable.
/// </summary>
public sealed class DropDownPlacement : Component
{
    const float Margin = 8;
    public SceneObject Under { get; set; } = null!;

    protected override void Update()
    {
        var size = Rect.SizeDelta;
        // In widget units, like the panel's own position.
        float room = Screen.GuiHeight - Rect.AnchoredPosition.Y - Margin;
        Rect.Scale = Math.Clamp(room / size.Y, 0.1f, 1f);
        float width = size.X * Rect.Scale;
        float buttonX = Under.Rect.ScreenRect.X / Screen.GuiScale;
        float left = Math.Clamp(buttonX, Margin, MathF.Max(Margin, Screen.GuiWidth - width - Margin));
        Rect.AnchoredPosition = Rect.AnchoredPosition with { X = left };
    }
}
