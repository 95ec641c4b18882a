using System.Globalization;
using Dabble.Engine;
using Dabble.ui;

namespace Dabble.tools;

/// <summary>
/// The size panel: a slider over the allowed size range, a size field, and two fields that narrow
/// or widen the slider's range (1 … 1024 at most).
/// </summary>
public sealed class BrushSizePanel : Panel
{
    public delegate void OnUIOpened();

    public BrushSize BrushSize { get; set; } = null!;
    public TextInput InputSize { get; set; } = null!;
    public Slider SliderBrushSize { get; set; } = null!;
    public TextInput InputMin { get; set; } = null!;
    public TextInput InputMax { get; set; } = null!;
    public List<OnUIOpened> UiOpenedDelegate { get; } = new();

    /// <summary>Wires the widgets once the builder has set the fields.</summary>
    public void Init(BrushSize sizeButton)
    {
        BrushSize = sizeButton;
        BrushSize.BrushSizePanel = this;
        SliderBrushSize.MinValue = BrushSize.BrushSizeMin;
        SliderBrushSize.MaxValue = BrushSize.BrushSizeMax;
        SliderBrushSize.SetValueWithoutNotify(BrushSize.GetBrushSize());
        SliderBrushSize.OnValueChanged.AddListener(SliderChanged);
        InputMin.Text = Text((int)SliderBrushSize.MinValue);
        InputMax.Text = Text((int)SliderBrushSize.MaxValue);
        InputSize.OnEndEdit.AddListener(__ => OnSizeChanged());
        InputMin.OnEndEdit.AddListener(__ => OnMinSizeChanged());
        InputMax.OnEndEdit.AddListener(__ => OnMaxSizeChanged());
        BrushSize.AddButtonClickedDelegate(Toggle);
        // Keys and drags on the toolbar change the size too; the panel keeps showing it.
        BrushSize.AddBrushSizeChangedDelegate(ShowSize);
    }

    public void AddUIOpenedDelegate(OnUIOpened d) => UiOpenedDelegate.Add(d);

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    void ShowSize(int size)
    {
        if (!InputSize.IsFocused) InputSize.SetTextWithoutNotify(Text(size));
        SliderBrushSize.SetValueWithoutNotify(size);
    }

    public void SliderChanged(float value)
    {
        BrushSize.SetBrushSize((int)value);
        InputSize.SetTextWithoutNotify(Text(BrushSize.GetBrushSize()));
    }

    /// <summary>A decimal integer, clamped to the absolute limits; false when it does not parse.</summary>
    public static bool VerifySize(string s, out int size)
    {
        size = 0;
        if (!long.TryParse(s?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return false;
        size = (int)Math.Clamp(v, BrushSize.BrushSizeMin, BrushSize.BrushSizeMax);
        return true;
    }

    public void OnSizeChanged()
    {
        if (!VerifySize(InputSize.Text, out int size)) return;
        BrushSize.SetBrushSize(size);
        SliderBrushSize.SetValueWithoutNotify(BrushSize.GetBrushSize());
        InputSize.SetTextWithoutNotify(Text(BrushSize.GetBrushSize()));
    }

    public void ChangeSize(int size)
    {
        InputSize.SetTextWithoutNotify(Text(size));
        OnSizeChanged();
    }

    public void OnMinSizeChanged()
    {
        if (VerifySize(InputMin.Text, out int m) && SliderBrushSize.MaxValue > m)
        {
            // Narrowing the range moves the value into it, which arrives as a slider change.
            SliderBrushSize.MinValue = m;
            InputMin.SetTextWithoutNotify(Text(m));
        }
        else InputMin.SetTextWithoutNotify(Text((int)SliderBrushSize.MinValue));
    }

    public void OnMaxSizeChanged()
    {
        if (VerifySize(InputMax.Text, out int m) && SliderBrushSize.MinValue < m)
        {
            SliderBrushSize.MaxValue = m;
            InputMax.SetTextWithoutNotify(Text(m));
        }
        else InputMax.SetTextWithoutNotify(Text((int)SliderBrushSize.MaxValue));
    }

    public void Toggle()
    {
        if (IsOpen) { Close(); return; }
        Log.Debug("BrushSizePanelTOggle!!");
        foreach (var d in UiOpenedDelegate.ToArray()) d();
        Open();
        InputSize.SetTextWithoutNotify(Text(BrushSize.GetBrushSize()));
        SliderBrushSize.SetValueWithoutNotify(BrushSize.GetBrushSize());
    }

    public bool IsOpenSoClose()
    {
        bool wasOpen = IsOpen;
        Close();
        return wasOpen;
    }
}
