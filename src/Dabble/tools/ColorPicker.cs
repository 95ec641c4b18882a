using System.Globalization;
using Dabble.Engine;
using Dabble.menu;

namespace Dabble.tools;

/// <summary>
/// The full colour picker: hue strip, saturation-and-brightness square, hexadecimal and RGB
/// fields, opacity, new and old previews and the recent colours. The chosen colour reaches the
/// scene only on OK, or when the scene closes the picker from outside.
/// </summary>
public sealed class ColorPicker : Panel
{
    public delegate void OnColorChanged(Color color, float alpha);

    static ColorPicker? instance;

    public OnColorChanged? colorChangedDelegate;
    Color col = Color.white;
    public float H, S, B;
    public HueBox hue_box = null!;
    public BrightnessSaturationBox bright_sat_box = null!;
    public Image color_new = null!, color_old = null!;
    public TextInput hex_input = null!, R_input = null!, G_input = null!, B_input = null!;
    public bool color_changed;
    public Slider opacity_slider = null!;
    public Label opacity_value_txt = null!;
    public float alpha = 1;

    public static ColorPicker? GetInstance() => SceneInstance.Get(instance, "ColorPicker");

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Finds the strip, the square and the opacity slider among the children and wires them.</summary>
    public void Init()
    {
        hue_box = SceneObject.GetComponentInChildren<HueBox>(includeInactive: true)!;
        bright_sat_box = SceneObject.GetComponentInChildren<BrightnessSaturationBox>(includeInactive: true)!;
        hue_box.AddHueChangedDelegate(HueChangedFromHueBox);
        bright_sat_box.AddBrightSatChangedDelegate(BrightSatChangedFromBrightSatBox);
        opacity_slider = SceneObject.GetComponentInChildren<Slider>(includeInactive: true)!;
        opacity_value_txt = opacity_slider.SceneObject.Find("value")!.GetComponent<Label>()!;
        opacity_slider.OnValueChanged.AddListener(OpacityChangedCallBack);
        hex_input.OnEndEdit.AddListener(_ => HexChanged(hex_input));
        R_input.OnEndEdit.AddListener(_ => RChanged(R_input));
        G_input.OnEndEdit.AddListener(_ => GChanged(G_input));
        B_input.OnEndEdit.AddListener(_ => BChanged(B_input));
    }

    /// <summary>The colour being chosen; setting a different one tints the preview and rewrites the fields next frame.</summary>
    public Color color
    {
        get => col;
        set
        {
            if (ColorMath.AreEqual(value, col)) return;
            col = value;
            color_new.Color = col with { a = alpha };
            color_changed = true;
        }
    }

    public void AddColorChangedDelegate(OnColorChanged d) => colorChangedDelegate = d;

    public void RemoveBrightSatChangedDelegate(OnColorChanged d)
    {
        if (colorChangedDelegate == d) colorChangedDelegate = null;
    }

    protected override void Update()
    {
        if (!color_changed) return;
        UpdateTextFields();
        color_changed = false;
    }

    public void UpdateTextFields()
    {
        if (hex_input.SceneObject.ActiveInHierarchy) hex_input.SetTextWithoutNotify(ColorMath.ToHex(col));
        R_input.SetTextWithoutNotify(Channel(col.r));
        G_input.SetTextWithoutNotify(Channel(col.g));
        B_input.SetTextWithoutNotify(Channel(col.b));
    }

    static string Channel(float v) => ColorMath.ToByteValue(v).ToString(CultureInfo.InvariantCulture);

    /// <summary>Sets the picker from outside: colour, opacity, and the markers when shown.</summary>
    public void ChangeColor(Color c)
    {
        Log.Info("color changed to: " + c);
        alpha = c.a;
        color = c with { a = 1 };
        color_new.Color = col with { a = alpha };
        (H, S, B) = ColorMath.RGBToHSB(col);
        HSBChangedUpdateUI();
    }

    public void HSBChangedUpdateUI()
    {
        if (!IsOpen) return;
        bright_sat_box.ColorChangedExternallyUpdateUI(H, S, B);
        hue_box.ColorChangedExternallyUpdateUI(H);
        SetOpacity(alpha);
    }

    public void Toggle(Color color_old)
    {
        if (IsOpen) { Close(); return; }
        Open();
        color_new.Color = color_old;
        ChangeColor(color_old);
        this.color_old.Color = color_old with { a = 1 };
        UpdateTextFields();
    }

    public void OK()
    {
        Close();
        colorChangedDelegate?.Invoke(col, alpha);
    }

    public void Cancel()
    {
        Log.Info("Cancel clicked!!!");
        Close();
    }

    /// <summary>Closing from outside counts as OK: the colour on show is applied.</summary>
    public bool IsOpenSoClose()
    {
        if (!IsOpen) return false;
        OK();
        return true;
    }

    public void HueChangedFromHueBox(float hue)
    {
        H = hue;
        color = ColorMath.HSBToRGB(H, S, B);
        bright_sat_box.HueChanged(H);
    }

    public void BrightSatChangedFromBrightSatBox(float bright, float sat)
    {
        B = bright;
        S = sat;
        color = ColorMath.HSBToRGB(H, S, B);
    }

    /// <summary>Six hexadecimal digits set the colour and move the markers; anything else puts the current text back.</summary>
    public void HexChanged(TextInput input_field)
    {
        // A marker drag rewrites the field every frame; it must not feed back into the colour.
        if (hue_box.down || bright_sat_box.down) return;
        var text = input_field.Text.Trim();
        if (!ColorMath.TryParseHex(text, out var parsed))
        {
            UpdateTextFields();
            return;
        }
        color = parsed;
        Log.Info("Hex changed: " + text + ", to color: " + parsed);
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
            color = channel switch
            {
                0 => col with { r = v, a = 1 },
                1 => col with { g = v, a = 1 },
                _ => col with { b = v, a = 1 },
            };
        }
        UpdateTextFields();
    }

    public void OpacityChangedCallBack(float value)
    {
        alpha = value;
        opacity_value_txt.Text = OpacityText(value);
        color_new.Color = col with { a = alpha };
    }

    /// <summary>"50 %" for 0.5: the integer part of the percentage.</summary>
    public static string OpacityText(float value) => ((int)(value * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    public void SetOpacity(float alpha)
    {
        opacity_value_txt.Text = OpacityText(alpha);
        opacity_slider.Value = alpha;
        this.alpha = alpha;
        color_new.Color = col with { a = alpha };
        Log.Info("SETOPACITY set to: " + alpha);
    }
}
