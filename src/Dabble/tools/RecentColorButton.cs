using Dabble.Engine;

namespace Dabble.tools;

/// <summary>One swatch of the recent-colours row; a checkerboard behind it shows its opacity.</summary>
public sealed class RecentColorButton : Component
{
    public Image Image { get; set; } = null!;
    public Color Color { get; set; }
    public event Action<RecentColorButton>? Chosen;

    public void SetColor(Color color)
    {
        Color = color;
        Image.Color = color;
    }

    public void Clicked()
    {
        Chosen?.Invoke(this);
    }
}
