using Dabble.Engine.Core;

namespace Dabble.ui;

/// <summary>Shrinks a centred dialog box, whole, when the window is too small to show all of it.</summary>
public sealed class FitOnScreen : Component
{
    const float Margin = 8;

    protected override void Update()
    {
        var size = Rect.SizeDelta;
        float fit = MathF.Min((Screen.GuiWidth - 2 * Margin) / size.X, (Screen.GuiHeight - 2 * Margin) / size.Y);
        Rect.Scale = Math.Clamp(fit, 0.1f, 1f);
    }
}
