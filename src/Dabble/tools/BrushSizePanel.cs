using System.Globalization;
using Dabble.Engine;
using Dabble.ui;

namespace Dabble.tools;

/// <summary>
/// The size panel: a slider over the allowed size range, a size field, and two fields that narrow
/// or widen the slider's range (1 … 1024 at most). The slider is logarithmic: each stretch of it
/// multiplies the size by the same factor, so small brushes get as much room as large ones.
/// </summary>
public sealed class BrushSizePanel : Panel
{
    public BrushSize BrushSize { get; set; } = null!;
    public TextInput InputSize { get; set; } = null!;
    public Slider SliderBrushSize { get; set; } = null!;
    public TextInput InputMin { get; set; } = null!;
    public TextInput InputMax { get; set; } = null!;
    public event Action? UiOpened;
    /// <summary>The slider's range; the toolbar and keys keep the size inside it too.</summary>
    public int SizeMin { get; private set; } = BrushSize.BrushSizeMin;
    public int SizeMax { get; private set; } = BrushSize.BrushSizeMax;

    /// <summary>The size at a slider position from 0 (the minimum) to 1 (the maximum).</summary>
    public static int SizeAt(float position, int min, int max) =>
        Math.Clamp((int)MathF.Round(min * MathF.Pow((float)max / min, Math.Clamp(position, 0, 1))), min, max);

    /// <summary>The slider position that shows a size.</summary>
    public static float PositionOf(int size, int min, int max) =>
        max <= min ? 0 : Math.Clamp(MathF.Log((float)Math.Clamp(size, min, max) / min) / MathF.Log((float)max / min), 0, 1);

    /// <summary>The size the slider shows now.</summary>
    public int SliderSize => SizeAt(SliderBrushSize.Value, SizeMin, SizeMax);

    void ShowOnSlider(int size) => SliderBrushSize.SetValueWithoutNotify(PositionOf(size, SizeMin, SizeMax));

    /// <summary>Wires the widgets once the builder has set the fields.</summary>
    public void Init(BrushSize sizeButton)
    {
        BrushSize = sizeButton;
        BrushSize.BrushSizePanel = this;
        SliderBrushSize.MinValue = 0;
        SliderBrushSize.MaxValue = 1;
        ShowOnSlider(BrushSize.GetBrushSize());
        SliderBrushSize.ValueChanged += SliderChanged;
        InputMin.Text = Text(SizeMin);
        InputMax.Text = Text(SizeMax);
        InputSize.EditEnded += __ => OnSizeChanged();
        InputMin.EditEnded += __ => OnMinSizeChanged();
        InputMax.EditEnded += __ => OnMaxSizeChanged();
        BrushSize.ButtonClicked += Toggle;
        // Keys and drags on the toolbar change the size too; the panel keeps showing it.
        BrushSize.SizeChanged += ShowSize;
    }

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    void ShowSize(int size)
    {
        if (!InputSize.IsFocused) InputSize.SetTextWithoutNotify(Text(size));
        ShowOnSlider(size);
    }

    public void SliderChanged(float value)
    {
        BrushSize.SetBrushSize(SizeAt(value, SizeMin, SizeMax));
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
        ShowOnSlider(BrushSize.GetBrushSize());
        InputSize.SetTextWithoutNotify(Text(BrushSize.GetBrushSize()));
    }

    public void ChangeSize(int size)
    {
        InputSize.SetTextWithoutNotify(Text(size));
        OnSizeChanged();
    }

    public void OnMinSizeChanged()
    {
        if (VerifySize(InputMin.Text, out int m) && SizeMax > m)
        {
            SizeMin = m;
            InputMin.SetTextWithoutNotify(Text(m));
            RangeChanged();
        }
        else InputMin.SetTextWithoutNotify(Text(SizeMin));
    }

    public void OnMaxSizeChanged()
    {
        if (VerifySize(InputMax.Text, out int m) && SizeMin < m)
        {
            SizeMax = m;
            InputMax.SetTextWithoutNotify(Text(m));
            RangeChanged();
        }
        else InputMax.SetTextWithoutNotify(Text(SizeMax));
    }

    /// <summary>A new range pulls the size into it and moves the slider to where the size now lies.</summary>
    void RangeChanged()
    {
        int size = Math.Clamp(BrushSize.GetBrushSize(), SizeMin, SizeMax);
        if (size != BrushSize.GetBrushSize()) BrushSize.SetBrushSize(size);
        ShowOnSlider(size);
        InputSize.SetTextWithoutNotify(Text(size));
    }

    public void Toggle()
    {
        if (IsOpen) { Close(); return; }
        Log.Debug("BrushSizePanelTOggle!!");
        UiOpened?.Invoke();
        Open();
        InputSize.SetTextWithoutNotify(Text(BrushSize.GetBrushSize()));
        ShowOnSlider(BrushSize.GetBrushSize());
    }

    public bool IsOpenSoClose()
    {
        bool wasOpen = IsOpen;
        Close();
        return wasOpen;
    }
}
