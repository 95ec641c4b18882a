using System.Globalization;
using Dabble.Engine;
using Dabble.ui;

namespace Dabble.tools;

/// <summary>
/// The full colour picker: hue strip, saturation-and-brightness square, hexadecimal and RGB
/// fields, opacity, new and old previews and the recent colours. The chosen colour reaches the
/// scene only on OK, or when the scene closes the picker from outside.
/// </summary>
public sealed class ColorPicker : Panel
{
    public event Action<Color, float>? ColorPicked;
    Color col = Color.White;
    public float H { get; set; }
    public float S { get; set; }
    public float B { get; set; }
    public HueBox HueBox { get; set; } = null!;
    public BrightnessSaturationBox BrightSatBox { get; set; } = null!;
    public Image NewColorImage { get; set; } = null!;
    public Image OldColorImage { get; set; } = null!;
    public TextInput HexInput { get; set; } = null!;
    public TextInput RInput { get; set; } = null!;
    public TextInput GInput { get; set; } = null!;
    public TextInput BInput { get; set; } = null!;
    public bool ColorChanged { get; set; }
    public Slider OpacitySlider { get; set; } = null!;
    public Label OpacityValueTxt { get; set; } = null!;
    public float Alpha { get; set; } = 1;

    /// <summary>Finds the strip, the square and the opacity slider among the children and wires them.</summary>
    public void Init()
    {
        HueBox = SceneObject.GetComponentInChildren<HueBox>(includeInactive: true)!;
        BrightSatBox = SceneObject.GetComponentInChildren<BrightnessSaturationBox>(includeInactive: true)!;
        HueBox.HueChanged += HueChangedFromHueBox;
        BrightSatBox.BrightSatChanged += BrightSatChangedFromBrightSatBox;
        OpacitySlider = SceneObject.GetComponentInChildren<Slider>(includeInactive: true)!;
        OpacityValueTxt = OpacitySlider.SceneObject.Find("value")!.GetComponent<Label>()!;
        OpacitySlider.ValueChanged += OpacityChangedCallBack;
        HexInput.EditEnded += __ => HexChanged(HexInput);
        RInput.EditEnded += __ => RChanged(RInput);
        GInput.EditEnded += __ => GChanged(GInput);
        BInput.EditEnded += __ => BChanged(BInput);
    }

    /// <summary>The colour being chosen; setting a different one tints the preview and rewrites the fields next frame.</summary>
    public Color Color
    {
        get => col;
        set
        {
            if (ColorMath.AreEqual(value, col)) return;
            col = value;
            NewColorImage.Color = col with { A = Alpha };
            ColorChanged = true;
        }
    }

    protected override void Update()
    {
        if (!ColorChanged) return;
        UpdateTextFields();
        ColorChanged = false;
    }

    public void UpdateTextFields()
    {
        if (HexInput.SceneObject.ActiveInHierarchy) HexInput.SetTextWithoutNotify(ColorMath.ToHex(col));
        RInput.SetTextWithoutNotify(Channel(col.R));
        GInput.SetTextWithoutNotify(Channel(col.G));
        BInput.SetTextWithoutNotify(Channel(col.B));
    }

    static string Channel(float v) => ColorMath.ToByteValue(v).ToString(CultureInfo.InvariantCulture);

    /// <summary>Sets the picker from outside: colour, opacity, and the markers when shown.</summary>
    public void ChangeColor(Color c)
    {
        Log.Debug("color changed to: " + c);
        Alpha = c.A;
        Color = c with { A = 1 };
        NewColorImage.Color = col with { A = Alpha };
        (H, S, B) = ColorMath.RGBToHSB(col);
        HSBChangedUpdateUI();
    }

    public void HSBChangedUpdateUI()
    {
        if (!IsOpen) return;
        BrightSatBox.ColorChangedExternallyUpdateUI(H, S, B);
        HueBox.ColorChangedExternallyUpdateUI(H);
        SetOpacity(Alpha);
    }

    public void Toggle(Color colorOld)
    {
        if (IsOpen) { Close(); return; }
        Open();
        NewColorImage.Color = colorOld;
        ChangeColor(colorOld);
        OldColorImage.Color = colorOld with { A = 1 };
        UpdateTextFields();
    }

    public void Ok()
    {
        Close();
        ColorPicked?.Invoke(col, Alpha);
    }

    public void Cancel()
    {
        Log.Debug("Cancel clicked!!!");
        Close();
    }

    /// <summary>Closing from outside counts as OK: the colour on show is applied.</summary>
    public bool IsOpenSoClose()
    {
        if (!IsOpen) return false;
        Ok();
        return true;
    }

    public void HueChangedFromHueBox(float hue)
    {
        H = hue;
        Color = ColorMath.HSBToRGB(H, S, B);
        BrightSatBox.HueChanged(H);
    }

    public void BrightSatChangedFromBrightSatBox(float bright, float sat)
    {
        B = bright;
        S = sat;
        Color = ColorMath.HSBToRGB(H, S, B);
    }

    /// <summary>Six hexadecimal digits set the colour and move the markers; anything else puts the current text back.</summary>
    public void HexChanged(TextInput inputField)
    {
        // A marker drag rewrites the field every frame; it must not feed back into the colour.
        if (HueBox.Down || BrightSatBox.Down) return;
        var text = inputField.Text.Trim();
        if (!ColorMath.TryParseHex(text, out var parsed))
        {
            UpdateTextFields();
            return;
        }
        Color = parsed;
        Log.Debug("Hex changed: " + text + ", to color: " + parsed);
        (H, S, B) = ColorMath.RGBToHSB(col);
        HSBChangedUpdateUI();
        UpdateTextFields();
    }

    public void RChanged(TextInput input) => ChannelChanged(input, 0);
    public void GChanged(TextInput input) => ChannelChanged(input, 1);
    public void BChanged(TextInput input) => ChannelChanged(input, 2);

    /// <summary>A channel typed as 0–255 (clamped); the markers stay where they are.</summary>
    void ChannelChanged(TextInput input, int channel)
    {
        if (ColorMath.TryParseChannel(input.Text, out int value))
        {
            float v = value / 255f;
            Color = channel switch
            {
                0 => col with { R = v, A = 1 },
                1 => col with { G = v, A = 1 },
                _ => col with { B = v, A = 1 },
            };
        }
        UpdateTextFields();
    }

    public void OpacityChangedCallBack(float value)
    {
        Alpha = value;
        OpacityValueTxt.Text = OpacityText(value);
        NewColorImage.Color = col with { A = Alpha };
    }

    /// <summary>"50 %" for 0.5: the integer part of the percentage.</summary>
    public static string OpacityText(float value) => ((int)(value * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    public void SetOpacity(float alpha)
    {
        OpacityValueTxt.Text = OpacityText(alpha);
        OpacitySlider.Value = alpha;
        Alpha = alpha;
        NewColorImage.Color = col with { A = alpha };
        Log.Debug("SETOPACITY set to: " + alpha);
    }
}
