using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.paint;
using Dabble.ui;

namespace Dabble.tools;

/// <summary>
/// The brush panel: the three tips (soft circle, hard circle, square), the axis locks, the
/// smoothing and what the pen's pressure changes (size, opacity); it also owns the toolbar's eraser button. It only reports choices; the scene applies them to the brush.
/// </summary>
public sealed class BrushTypePanel : Panel
{
    public Button BtnBrushSquare { get; set; } = null!;
    public Button BtnBrushCircleSoft { get; set; } = null!;
    public Button BtnBrushCircleHard { get; set; } = null!;
    public Image ImgSquare { get; set; } = null!;
    public Image ImgCircleHard { get; set; } = null!;
    public Image ImgCircleSoft { get; set; } = null!;
    public Button? BtnSelected { get; set; }
    /// <summary>The toolbar button's picture of the current tip, when there is one.</summary>
    public Image? BrushTypeBtnThumbnail { get; set; }
    public bool EraserActive { get; set; }
    public Button BtnEraser { get; set; } = null!;
    public Image? BtnEraserIcon { get; set; }
    public ThemedGUI? BtnEraserTheme { get; set; }
    public Toggle ToggleLockX { get; set; } = null!;
    public Toggle ToggleLockY { get; set; } = null!;
    public Toggle TogglePressureSize { get; set; } = null!;
    public Toggle TogglePressureOpacity { get; set; } = null!;
    public event Action<BrushTip>? BrushChanged;
    public event Action? UiOpened;
    public event Action<bool>? EraserToggled;
    public event Action<bool>? LockXChanged;
    public event Action<bool>? LockYChanged;
    public event Action<float>? SmoothingChanged;
    public event Action<bool>? PressureSizeChanged;
    public event Action<bool>? PressureOpacityChanged;
    /// <summary>0 (off) to 1 (the most lag the stroke capture allows).</summary>
    public Slider? SliderSmoothing { get; set; }
    public Label? SmoothingValueTxt { get; set; }
    public Color ColorSelected { get; set; } = new(0, 0.58f, 0.069f, 1);
    public Color ColorUnselected { get; set; } = new(0.188f, 0.188f, 0.188f, 1);
    public Color ColorTxtSelected { get; set; } = new(0.188f, 0.188f, 0.188f, 1);
    public Color ColorTxtUnselected { get; set; } = Color.White;
    public Theme? Theme { get; set; }

    /// <summary>Wires the buttons once the builder has set the fields; the soft circle starts selected.</summary>
    public void Init()
    {
        BtnBrushSquare.Clicked += BrushSquareClicked;
        BtnBrushCircleSoft.Clicked += BrushCircleSoftClicked;
        BtnBrushCircleHard.Clicked += BrushCircleHardClicked;
        BtnEraser.Clicked += EraserClicked;
        ToggleLockX.ValueChanged += LockXClicked;
        ToggleLockY.ValueChanged += LockYClicked;
        SliderSmoothing?.ValueChanged += SmoothingSliderMoved;
        TogglePressureSize.ValueChanged += on => PressureSizeChanged?.Invoke(on);
        TogglePressureOpacity.ValueChanged += on => PressureOpacityChanged?.Invoke(on);
        foreach (var b in new[] { BtnBrushSquare, BtnBrushCircleSoft, BtnBrushCircleHard }) UnSelectButton(b);
        // No callbacks are registered yet, so only the look changes.
        BrushCircleSoftClicked();
    }

    protected override void Start()
    {
        Theme = Theme.Of(SceneObject);
        if (Theme == null) Log.Error("Can't have themed GUI without a game object with a Theme on it in the scene!!!");
        BtnEraserIcon = BtnEraser.SceneObject.FirstChild?.GetComponent<Image>();
        BtnEraserTheme = BtnEraser.GetComponent<ThemedGUI>();
        ShowEraserState();
        base.Start();
    }

    void SmoothingSliderMoved(float value)
    {
        ShowSmoothing(value);
        SmoothingChanged?.Invoke(value);
    }

    /// <summary>Moves the slider to a remembered value without reporting it.</summary>
    public void ShowSmoothing(float value)
    {
        SliderSmoothing?.SetValueWithoutNotify(value);
        if (SmoothingValueTxt != null)
            SmoothingValueTxt.Text = value <= 0 ? "Off" : ((int)MathF.Round(value * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
    }

    /// <summary>Sets the two pressure switches to remembered values without reporting them.</summary>
    public void ShowPressure(bool size, bool opacity)
    {
        TogglePressureSize.SetIsOnWithoutNotify(size);
        TogglePressureOpacity.SetIsOnWithoutNotify(opacity);
    }

    public void BrushSquareClicked() => ChooseTip(BrushTip.Square, BtnBrushSquare, ImgSquare);

    public void BrushCircleSoftClicked() => ChooseTip(BrushTip.SoftRound, BtnBrushCircleSoft, ImgCircleSoft);

    public void BrushCircleHardClicked()
    {
        Log.Debug("Brush Type hard selected, : " + BrushTip.HardRound);
        ChooseTip(BrushTip.HardRound, BtnBrushCircleHard, ImgCircleHard);
    }

    void ChooseTip(BrushTip type, Button button, Image picture)
    {
        BrushChanged?.Invoke(type);
        SelectButton(button);
        if (BrushTypeBtnThumbnail != null) BrushTypeBtnThumbnail.Texture = picture.Texture;
    }

    public void SelectButton(Button button)
    {
        if (BtnSelected != null && BtnSelected != button) UnSelectButton(BtnSelected);
        BtnSelected = button;
        Paint(button, ColorSelected, ColorTxtSelected);
    }

    public void UnSelectButton(Button button) => Paint(button, ColorUnselected, ColorTxtUnselected);

    /// <summary>Normal, highlighted and disabled colours and the label; the pressed colour stays as it was.</summary>
    static void Paint(Button button, Color background, Color text)
    {
        button.Colors = button.Colors with { Normal = background, Highlighted = background, Disabled = background };
        button.UpdateTint();
        var label = button.SceneObject.GetComponentInChildren<Label>();
        if (label != null) label.Color = text;
    }

    public void EraserClicked()
    {
        EraserActive = !EraserActive;
        ShowEraserState();
        EraserToggled?.Invoke(EraserActive);
    }

    /// <summary>
    /// On, the eraser keeps its highlight colour under the pointer too; off, it hovers like every
    /// other toolbar button. A hover in the "on" colour would make an idle eraser look switched on.
    /// </summary>
    void ShowEraserState()
    {
        if (Theme == null || BtnEraserTheme == null) return;
        var t = BtnEraserTheme;
        var normal = EraserActive
            ? Theme.VerifyColor(Theme.BackgroundColorsHighlighted, Theme.DefaultHighlighted, t.ColorNumHighlighted, t)
            : Theme.VerifyColor(Theme.BackgroundColors, Theme.DefaultBackground, t.ColorNumBg, t);
        var hover = EraserActive ? normal : Theme.ColorHighlightedPrimary;
        var icon = EraserActive
            ? Theme.VerifyColor(Theme.BackgroundColorsHighlightedIcon, Theme.DefaultHighlightedIcon, t.ColorNumHighlightedIcon, t)
            : Theme.VerifyColor(Theme.BackgroundColorsIcon, Theme.DefaultIcon, t.ColorNumIcon, t);
        BtnEraser.Colors = BtnEraser.Colors with { Normal = normal, Highlighted = hover };
        BtnEraser.UpdateTint();
        if (BtnEraserIcon != null) BtnEraserIcon.Color = icon;
    }

    /// <summary>The toggle's own state is read; the two locks are never on together.</summary>
    public void LockXClicked(bool fakevalue)
    {
        if (LockXChanged == null) return;
        LockXChanged?.Invoke(ToggleLockX.IsOn);
        if (!ToggleLockX.IsOn) return;
        ToggleLockY.SetIsOnWithoutNotify(false);
        LockYChanged?.Invoke(ToggleLockY.IsOn);
    }

    public void LockYClicked(bool fakevalue)
    {
        if (LockYChanged == null) return;
        LockYChanged?.Invoke(ToggleLockY.IsOn);
        if (!ToggleLockY.IsOn) return;
        ToggleLockX.SetIsOnWithoutNotify(false);
        LockXChanged?.Invoke(ToggleLockX.IsOn);
    }

    /// <summary>The toolbar button: the scene closes the other panels before this one shows.</summary>
    public void Toggle()
    {
        if (IsOpen) { Close(); return; }
        UiOpened?.Invoke();
        Open();
    }

    public bool IsOpenSoClose()
    {
        bool wasOpen = IsOpen;
        Close();
        return wasOpen;
    }
}
