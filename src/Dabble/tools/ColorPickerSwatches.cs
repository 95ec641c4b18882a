using Dabble.Engine;
using Dabble.menu;

namespace Dabble.tools;

/// <summary>
/// The picker of a palette-constrained game: only the palette's colours and an opacity. The
/// first colour is applied as soon as the palette is set up.
/// </summary>
public sealed class ColorPickerSwatches : Panel
{
    public delegate void ColorChanged(Color color, float alpha);

    public const string SWATCH_TEMPLATE = "btn_color_swatch";

    static ColorPickerSwatches? instance;

    public readonly List<ColorPickerSwatch> color_swatches = new();
    public SceneObject content = null!;
    public Slider opacity_slider = null!;
    public Label opacity_value_txt = null!;
    public ColorPickerSwatch? swatch_selected;
    public float alpha = 1;
    public bool color_swatch_clicked;
    public Color current_color;
    public ColorChanged? colorChangedDelegate;

    public static ColorPickerSwatches? GetInstance()
    {
        if (instance == null || instance.DestroyedComponent)
        {
            Log.Error("ColorPickerSwatches.GetInstance was requested before ColorPickerSwatches was created");
            return null;
        }
        return instance;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Init() => opacity_slider.OnValueChanged.AddListener(OpacityChangedCallBack);

    public void AddColorChangedDelegate(ColorChanged d) => colorChangedDelegate = d;

    /// <summary>The palette's colours, in order.</summary>
    public List<Color> Palette() => color_swatches.Select(s => s.color).ToList();

    /// <summary>One swatch per colour; the first is chosen and applied at once. Needs at least one colour.</summary>
    public void SetupColorPicker(List<Color> colors)
    {
        for (int i = 0; i < colors.Count; i++)
        {
            var swatch = Templates.Instantiate(SWATCH_TEMPLATE, content).GetComponent<ColorPickerSwatch>()!;
            Log.Info("Setting Color Swatch[" + i + "]: " + colors[i]);
            swatch.SetColor(colors[i]);
            swatch.AddSwatchClickedDelegate(SwatchClicked);
            color_swatches.Add(swatch);
        }
        UiSystem.LayoutNow(content);
        if (color_swatches.Count == 0) return;
        SwatchClicked(color_swatches[0]);
        colorChangedDelegate?.Invoke(color_swatches[0].color, alpha);
    }

    public void SwatchClicked(ColorPickerSwatch swatch)
    {
        color_swatch_clicked = true;
        swatch_selected?.UnSelect();
        swatch_selected = swatch;
        swatch.Select();
    }

    /// <summary>Opens on the brush colour and opacity; OK without a tap keeps the colour.</summary>
    public void Open(Color current_color)
    {
        this.current_color = current_color;
        color_swatch_clicked = false;
        Open();
        opacity_slider.Value = current_color.a;
        OpacityChangedCallBack(current_color.a);
    }

    public void OK()
    {
        Close();
        var chosen = color_swatch_clicked && swatch_selected != null ? swatch_selected.color : current_color;
        colorChangedDelegate?.Invoke(chosen, alpha);
    }

    public bool IsOpenSoClose()
    {
        if (!IsOpen) return false;
        OK();
        return true;
    }

    public void OpacityChangedCallBack(float value)
    {
        alpha = value;
        opacity_value_txt.Text = ColorPicker.OpacityText(value);
    }
}
