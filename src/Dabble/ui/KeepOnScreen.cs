using System.Numerics;
using Dabble.Engine.Core;

namespace Dabble.ui;

/// <summary>
/// Moves a panel back inside the window when its place beside another panel would put part of it
/// off screen (a narrow window), and shrinks it when the window is smaller than the panel.
/// </summary>
public sealed class KeepOnScreen : Component
{
    const float Margin = 8;
    // Where the panel was placed; it goes back there when the window has room again.
    Vector2? home;

    protected override void Update()
    {
        var size = Rect.SizeDelta;
        if (size.X <= 0 || size.Y <= 0) return;
        home ??= Rect.AnchoredPosition;
        Rect.AnchoredPosition = home.Value;
        Rect.Scale = Math.Clamp(MathF.Min((Screen.GuiWidth - 2 * Margin) / size.X, (Screen.GuiHeight - 2 * Margin) / size.Y), 0.1f, 1f);
        var r = Rect.ScreenRect;
        float unit = Rect.ParentScale, m = Margin * Screen.GuiScale;
        float dx = r.X < m ? m - r.X : r.XMax > Screen.Width - m ? Screen.Width - m - r.XMax : 0;
        float dy = r.Y < m ? m - r.Y : r.YMax > Screen.Height - m ? Screen.Height - m - r.YMax : 0;
        if (dx != 0 || dy != 0) Rect.AnchoredPosition += new Vector2(dx, dy) / unit;
    }
}
