using System.Globalization;
using System.Numerics;
using Dabble.Engine;

namespace Dabble.tools;

/// <summary>One button of the recent-sizes row: its size as a number over a dot drawn to scale.</summary>
public sealed class BtnBrushSizeRecentSize : Component
{
    public delegate void OnClicked(BtnBrushSizeRecentSize btn);

    public Label text = null!;
    /// <summary>A dot that grows with the size, so the row reads at a glance.</summary>
    public Image? dot;
    public int size = 100;
    public readonly List<OnClicked> clickedDelegate = new();

    public void AddClickedDelegate(OnClicked d) => clickedDelegate.Add(d);

    public void SetSize(int size)
    {
        this.size = size;
        text.Text = size.ToString(CultureInfo.InvariantCulture);
        if (dot != null)
        {
            float d = 3 + 15 * MathF.Sqrt(Math.Clamp(size, 0, 250) / 250f);
            dot.Rect.SizeDelta = new Vector2(d, d);
            dot.CornerRadius = d / 2;
        }
    }

    public void Clicked()
    {
        foreach (var d in clickedDelegate.ToArray()) d(this);
    }
}
