using Dabble.Engine;

namespace Dabble.tools;

/// <summary>One palette colour of the swatches picker, with a frame that shows whether it is chosen.</summary>
public sealed class ColorPickerSwatch : Component
{
    public Image ImgBg { get; set; } = null!;
    public Image ImgBorder { get; set; } = null!;
    public Color Color { get; set; }
    public event Action<ColorPickerSwatch>? Chosen;
    public Color ColorUnselected { get; set; } = Color.White;
    public Color ColorSelected { get; set; } = new(0, 1, 0, 1);

    public Color GetColor() => Color;

    /// <summary>
    /// Assigning Color directly would leave the background's tint unchanged.
    /// </summary>
    public void SetColor(Color color)
    {
        Color = color;
        ImgBg.Color = color;
    }

    public void Clicked()
    {
        Chosen?.Invoke(this);
    }

    public void Select() => ImgBorder.Color = ColorSelected;

    public void UnSelect() => ImgBorder.Color = ColorUnselected;
}
