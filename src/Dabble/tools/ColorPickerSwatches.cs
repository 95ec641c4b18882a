using Dabble.Engine;
using Dabble.ui;

namespace Dabble.tools;

/// <summary>
/// The picker of a palette-constrained game: only the palette's colours and an opacity. The
/// first colour is applied as soon as the palette is set up.
/// </summary>
public sealed class ColorPickerSwatches : Panel
{
    public const string SwatchTemplate = "btn_color_swatch";

    public List<ColorPickerSwatch> ColorSwatches { get; } = new();
    public SceneObject Content { get; set; } = null!;
    public Slider OpacitySlider { get; set; } = null!;
    public Label OpacityValueTxt { get; set; } = null!;
    public ColorPickerSwatch? SwatchSelected { get; set; }
    public float Alpha { get; set; } = 1;
    public bool ColorSwatchClicked { get; set; }
    public Color CurrentColor { get; set; }
    public event Action<Color, float>? ColorPicked;

    public void Init() => OpacitySlider.ValueChanged += OpacityChangedCallBack;

    /// <summary>The palette's colours, in order.</summary>
    public List<Color> Palette() => ColorSwatches.Select(s => s.Color).ToList();

    /// <summary>One swatch per colour; the first is chosen and applied at once. Needs at least one colour.</summary>
    public void SetupColorPicker(List<Color> colors)
    {
        for (int i = 0; i < colors.Count; i++)
        {
            var swatch = Templates.Instantiate(SwatchTemplate, Content).GetComponent<ColorPickerSwatch>()!;
            Log.Debug("Setting Color Swatch[" + i + "]: " + colors[i]);
            swatch.SetColor(colors[i]);
            swatch.Chosen += SwatchClicked;
            ColorSwatches.Add(swatch);
        }
        UiSystem.LayoutNow(Content);
        if (ColorSwatches.Count == 0) return;
        SwatchClicked(ColorSwatches[0]);
        ColorPicked?.Invoke(ColorSwatches[0].Color, Alpha);
    }

    public void SwatchClicked(ColorPickerSwatch swatch)
    {
        ColorSwatchClicked = true;
        SwatchSelected?.UnSelect();
        SwatchSelected = swatch;
        swatch.Select();
    }

    /// <summary>Opens on the brush colour and opacity; OK without a tap keeps the colour.</summary>
    public void Open(Color currentColor)
    {
        CurrentColor = currentColor;
        ColorSwatchClicked = false;
        Open();
        OpacitySlider.Value = currentColor.A;
        OpacityChangedCallBack(currentColor.A);
    }

    public void Ok()
    {
        Close();
        var chosen = ColorSwatchClicked && SwatchSelected != null ? SwatchSelected.Color : CurrentColor;
        ColorPicked?.Invoke(chosen, Alpha);
    }

    public bool IsOpenSoClose()
    {
        if (!IsOpen) return false;
        Ok();
        return true;
    }

    public void OpacityChangedCallBack(float value)
    {
        Alpha = value;
        OpacityValueTxt.Text = ColorPicker.OpacityText(value);
    }
}
