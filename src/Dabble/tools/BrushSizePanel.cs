using System.Globalization;
using Dabble.Engine;
using Dabble.menu;

namespace Dabble.tools;

/// <summary>
/// The size panel: a slider over the allowed size range, a size field, and two fields that narrow
/// or widen the slider's range (1 … 1024 at most).
/// </summary>
public sealed class BrushSizePanel : Panel
{
    public delegate void OnUIOpened();

    static BrushSizePanel? instance;

    public BrushSize brush_size = null!;
    public TextInput input_size = null!;
    public Slider slider_brush_size = null!;
    public TextInput input_min = null!, input_max = null!;
    public readonly List<OnUIOpened> uiOpenedDelegate = new();

    public static BrushSizePanel? GetInstance()
    {
        if (instance == null || instance.DestroyedComponent)
        {
            Log.Error("BrushSizePanel.GetInstance was requested before BrushSizePanel was created");
            return null;
        }
        return instance;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Wires the widgets once the builder has set the fields.</summary>
    public void Init(BrushSize size_button)
    {
        brush_size = size_button;
        brush_size.brush_size_panel = this;
        slider_brush_size.MinValue = BrushSize.BRUSH_SIZE_MIN;
        slider_brush_size.MaxValue = BrushSize.BRUSH_SIZE_MAX;
        slider_brush_size.SetValueWithoutNotify(brush_size.GetBrushSize());
        slider_brush_size.OnValueChanged.AddListener(SliderChanged);
        input_min.Text = Text((int)slider_brush_size.MinValue);
        input_max.Text = Text((int)slider_brush_size.MaxValue);
        input_size.OnEndEdit.AddListener(_ => OnSizeChanged());
        input_min.OnEndEdit.AddListener(_ => OnMinSizeChanged());
        input_max.OnEndEdit.AddListener(_ => OnMaxSizeChanged());
        brush_size.AddButtonClickedDelegate(Toggle);
        // Keys and drags on the toolbar change the size too; the panel keeps showing it.
        brush_size.AddBrushSizeChangedDelegate(ShowSize);
    }

    public void AddUIOpenedDelegate(OnUIOpened d) => uiOpenedDelegate.Add(d);

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    void ShowSize(int size)
    {
        if (!input_size.IsFocused) input_size.SetTextWithoutNotify(Text(size));
        slider_brush_size.SetValueWithoutNotify(size);
    }

    public void SliderChanged(float value)
    {
        brush_size.SetBrushSize((int)value);
        input_size.SetTextWithoutNotify(Text(brush_size.GetBrushSize()));
    }

    /// <summary>A decimal integer, clamped to the absolute limits; false when it does not parse.</summary>
    public static bool VerifySize(string s, out int size)
    {
        size = 0;
        if (!long.TryParse(s?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return false;
        size = (int)Math.Clamp(v, BrushSize.BRUSH_SIZE_MIN, BrushSize.BRUSH_SIZE_MAX);
        return true;
    }

    public void OnSizeChanged()
    {
        if (!VerifySize(input_size.Text, out int size)) return;
        brush_size.SetBrushSize(size);
        slider_brush_size.SetValueWithoutNotify(brush_size.GetBrushSize());
        input_size.SetTextWithoutNotify(Text(brush_size.GetBrushSize()));
    }

    public void ChangeSize(int size)
    {
        input_size.SetTextWithoutNotify(Text(size));
        OnSizeChanged();
    }

    public void OnMinSizeChanged()
    {
        if (VerifySize(input_min.Text, out int m) && slider_brush_size.MaxValue > m)
        {
            // Narrowing the range moves the value into it, which arrives as a slider change.
            slider_brush_size.MinValue = m;
            input_min.SetTextWithoutNotify(Text(m));
        }
        else input_min.SetTextWithoutNotify(Text((int)slider_brush_size.MinValue));
    }

    public void OnMaxSizeChanged()
    {
        if (VerifySize(input_max.Text, out int m) && slider_brush_size.MinValue < m)
        {
            slider_brush_size.MaxValue = m;
            input_max.SetTextWithoutNotify(Text(m));
        }
        else input_max.SetTextWithoutNotify(Text((int)slider_brush_size.MaxValue));
    }

    public void Toggle()
    {
        if (IsOpen) { Close(); return; }
        Log.Info("BrushSizePanelTOggle!!");
        foreach (var d in uiOpenedDelegate.ToArray()) d();
        Open();
        input_size.SetTextWithoutNotify(Text(brush_size.GetBrushSize()));
        slider_brush_size.SetValueWithoutNotify(brush_size.GetBrushSize());
    }

    public bool IsOpenSoClose()
    {
        bool was_open = IsOpen;
        Close();
        return was_open;
    }
}
