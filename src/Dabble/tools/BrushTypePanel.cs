using Dabble.Engine;
using Dabble.menu;
using Dabble.paint;
using Dabble.ui;

namespace Dabble.tools;

/// <summary>
/// The brush panel: the three tips (soft circle, hard circle, square) and the axis locks; it also
/// owns the toolbar's eraser button. It only reports choices; the scene applies them to the brush.
/// </summary>
public sealed class BrushTypePanel : Panel
{
    public delegate void OnBrushTypeChanged(int type);
    public delegate void OnUIOpened();
    public delegate void OnEraserClicked(bool use_eraser);
    public delegate void OnLockXClicked(bool lock_x);
    public delegate void OnLockYClicked(bool lock_y);

    public Button btn_brush_square = null!, btn_brush_circle_soft = null!, btn_brush_circle_hard = null!;
    public Image img_square = null!, img_circle_hard = null!, img_circle_soft = null!;
    public Button? btn_selected;
    /// <summary>The toolbar button's picture of the current tip, when there is one.</summary>
    public Image? brush_type_btn_thumbnail;
    public bool eraser_active;
    public Button btn_eraser = null!;
    public Image? btn_eraser_icon;
    public ThemedGUI? btn_eraser_theme;
    public Toggle toggle_lock_x = null!, toggle_lock_y = null!;
    public readonly List<OnBrushTypeChanged> brushChangedDelegate = new();
    public readonly List<OnUIOpened> uiOpenedDelegate = new();
    public readonly List<OnEraserClicked> eraserClickedDelegate = new();
    public readonly List<OnLockXClicked> lockXClickedDelegate = new();
    public readonly List<OnLockYClicked> lockYClickedDelegate = new();
    public Color color_selected = new(0, 0.58f, 0.069f, 1);
    public Color color_unselected = new(0.188f, 0.188f, 0.188f, 1);
    public Color color_txt_selected = new(0.188f, 0.188f, 0.188f, 1);
    public Color color_txt_unselected = Color.white;
    public Theme? theme;

    /// <summary>Wires the buttons once the builder has set the fields; the soft circle starts selected.</summary>
    public void Init()
    {
        btn_brush_square.OnClick.AddListener(BrushSquareClicked);
        btn_brush_circle_soft.OnClick.AddListener(BrushCircleSoftClicked);
        btn_brush_circle_hard.OnClick.AddListener(BrushCircleHardClicked);
        btn_eraser.OnClick.AddListener(EraserClicked);
        toggle_lock_x.OnValueChanged.AddListener(LockXClicked);
        toggle_lock_y.OnValueChanged.AddListener(LockYClicked);
        foreach (var b in new[] { btn_brush_square, btn_brush_circle_soft, btn_brush_circle_hard }) UnSelectButton(b);
        // No callbacks are registered yet, so only the look changes.
        BrushCircleSoftClicked();
    }

    protected override void Start()
    {
        theme = Theme.Find();
        if (theme == null) Log.Error("Can't have themed GUI without a game object with a Theme on it in the scene!!!");
        btn_eraser_icon = btn_eraser.SceneObject.FirstChild?.GetComponent<Image>();
        btn_eraser_theme = btn_eraser.GetComponent<ThemedGUI>();
        ShowEraserState();
        base.Start();
    }

    public void AddBrushChangedDelegate(OnBrushTypeChanged d) => brushChangedDelegate.Add(d);
    public void AddUIOpenedDelegate(OnUIOpened d) => uiOpenedDelegate.Add(d);
    public void AddEraserClickedDelegate(OnEraserClicked d) => eraserClickedDelegate.Add(d);
    public void AddLockXClickedDelegate(OnLockXClicked d) => lockXClickedDelegate.Add(d);
    public void AddLockYClickedDelegate(OnLockYClicked d) => lockYClickedDelegate.Add(d);

    public void BrushSquareClicked() => ChooseTip(DrawingSurface.BRUSH_SQUARE, btn_brush_square, img_square);

    public void BrushCircleSoftClicked() => ChooseTip(DrawingSurface.BRUSH_CIRCLE_SOFT, btn_brush_circle_soft, img_circle_soft);

    public void BrushCircleHardClicked()
    {
        Log.Info("Brush Type hard selected, : " + DrawingSurface.BRUSH_CIRCLE_HARD);
        ChooseTip(DrawingSurface.BRUSH_CIRCLE_HARD, btn_brush_circle_hard, img_circle_hard);
    }

    void ChooseTip(int type, Button button, Image picture)
    {
        foreach (var d in brushChangedDelegate.ToArray()) d(type);
        SelectButton(button);
        if (brush_type_btn_thumbnail != null) brush_type_btn_thumbnail.Texture = picture.Texture;
    }

    public void SelectButton(Button button)
    {
        if (btn_selected != null && btn_selected != button) UnSelectButton(btn_selected);
        btn_selected = button;
        Paint(button, color_selected, color_txt_selected);
    }

    public void UnSelectButton(Button button) => Paint(button, color_unselected, color_txt_unselected);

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
        eraser_active = !eraser_active;
        ShowEraserState();
        foreach (var d in eraserClickedDelegate.ToArray()) d(eraser_active);
    }

    /// <summary>
    /// On, the eraser keeps its highlight colour under the pointer too; off, it hovers like every
    /// other toolbar button. A hover in the "on" colour would make an idle eraser look switched on.
    /// </summary>
    void ShowEraserState()
    {
        if (theme == null || btn_eraser_theme == null) return;
        var t = btn_eraser_theme;
        var normal = eraser_active
            ? Theme.VerifyColor(theme.backgroundColorsHighlighted, Theme.default_highlighted, t.color_num_highlighted, t)
            : Theme.VerifyColor(theme.backgroundColors, Theme.default_background, t.color_num_bg, t);
        var hover = eraser_active ? normal : theme.ColorHighlightedPrimary;
        var icon = eraser_active
            ? Theme.VerifyColor(theme.backgroundColorsHighlightedIcon, Theme.default_highlighted_icon, t.color_num_highlighted_icon, t)
            : Theme.VerifyColor(theme.backgroundColorsIcon, Theme.default_icon, t.color_num_icon, t);
        btn_eraser.Colors = btn_eraser.Colors with { Normal = normal, Highlighted = hover };
        btn_eraser.UpdateTint();
        if (btn_eraser_icon != null) btn_eraser_icon.Color = icon;
    }

    /// <summary>The toggle's own state is read; the two locks are never on together.</summary>
    public void LockXClicked(bool fakevalue)
    {
        if (lockXClickedDelegate.Count == 0) return;
        foreach (var d in lockXClickedDelegate.ToArray()) d(toggle_lock_x.IsOn);
        if (!toggle_lock_x.IsOn) return;
        toggle_lock_y.SetIsOnWithoutNotify(false);
        foreach (var d in lockYClickedDelegate.ToArray()) d(toggle_lock_y.IsOn);
    }

    public void LockYClicked(bool fakevalue)
    {
        if (lockYClickedDelegate.Count == 0) return;
        foreach (var d in lockYClickedDelegate.ToArray()) d(toggle_lock_y.IsOn);
        if (!toggle_lock_y.IsOn) return;
        toggle_lock_x.SetIsOnWithoutNotify(false);
        foreach (var d in lockXClickedDelegate.ToArray()) d(toggle_lock_x.IsOn);
    }

    /// <summary>The toolbar button: the scene closes the other panels before this one shows.</summary>
    public void Toggle()
    {
        if (IsOpen) { Close(); return; }
        foreach (var d in uiOpenedDelegate.ToArray()) d();
        Open();
    }

    public bool IsOpenSoClose()
    {
        bool was_open = IsOpen;
        Close();
        return was_open;
    }
}
