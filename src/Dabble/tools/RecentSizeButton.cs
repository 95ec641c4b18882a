using System.Globalization;
using System.Numerics;
using Dabble.Engine;

namespace Dabble.tools;

/// <summary>One button of the recent-sizes row: its size as a number over a dot drawn to scale.</summary>
public sealed class RecentSizeButton : Component
{
    public Label Text { get; set; } = null!;
    /// <summary>A dot that grows with the size, so the row reads at a glance.</summary>
    public Image? Dot { get; set; }
    public int Size { get; set; } = 100;
    public event Action<RecentSizeButton>? Chosen;

    public void SetSize(int size)
    {
        Size = size;
        Text.Text = size.ToString(CultureInfo.InvariantCulture);
        if (Dot != null)
        {
            float d = 3 + 15 * MathF.Sqrt(Math.Clamp(size, 0, 250) / 250f);
            Dot.Rect.SizeDelta = new Vector2(d, d);
            Dot.CornerRadius = d / 2;
        }
    }

    public void Clicked()
    {
        Chosen?.Invoke(this);
    }
}
