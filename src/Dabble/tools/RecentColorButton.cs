using Dabble.Engine;

namespace Dabble.tools;

/// <summary>One swatch of the recent-colours row; a checkerboard behind it shows its opacity.</summary>
public sealed class RecentColorButton : Component
{
    public delegate void OnClicked(RecentColorButton btn);

    public Image Image { get; set; } = null!;
    public Color Color { get; set; }
    public List<OnClicked> ClickedDelegate { get; } = new();

    public void AddClickedDelegate(OnClicked d) => ClickedDelegate.Add(d);

    public void SetColor(Color color)
    {
        Color = color;
        Image.Color = color;
    }

    public void Clicked()
    {
        foreach (var d in ClickedDelegate.ToArray()) d(this);
    }
}
