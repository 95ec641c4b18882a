using Dabble.Engine;

namespace Dabble.tools;

/// <summary>One swatch of the recent-colours row; a checkerboard behind it shows its opacity.</summary>
public sealed class BtnBrushColorRecent : Component
{
    public delegate void OnClicked(BtnBrushColorRecent btn);

    public Image image = null!;
    public Color color;
    public readonly List<OnClicked> clickedDelegate = new();

    public void AddClickedDelegate(OnClicked d) => clickedDelegate.Add(d);

    public void SetColor(Color color)
    {
        this.color = color;
        image.Color = color;
    }

    public void Clicked()
    {
        foreach (var d in clickedDelegate.ToArray()) d(this);
    }
}
