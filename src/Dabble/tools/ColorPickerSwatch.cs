using Dabble.Engine;

namespace Dabble.tools;

/// <summary>One palette colour of the swatches picker, with a frame that shows whether it is chosen.</summary>
public sealed class ColorPickerSwatch : Component
{
    public delegate void SwatchClicked(ColorPickerSwatch color);

    public Image img_bg = null!;
    public Image img_border = null!;
    public Color color;
    public readonly List<SwatchClicked> swatchClickedDelegate = new();
    public Color color_unselected = Color.white;
    public Color color_selected = new(0, 1, 0, 1);

    public Color GetColor() => color;

    public void SetColor(Color color)
    {
        this.color = color;
        img_bg.Color = color;
    }

    public void AddSwatchClickedDelegate(SwatchClicked d) => swatchClickedDelegate.Add(d);

    public void Clicked()
    {
        foreach (var d in swatchClickedDelegate.ToArray()) d(this);
    }

    public void Select() => img_border.Color = color_selected;

    public void UnSelect() => img_border.Color = color_unselected;
}
