/*
 * Ties a widget to the scene's theme by holding indexes into the theme's colour and font lists and
 * handing itself to the theme to be coloured. SetUp finds the theme, clamps the indexes to its
 * lists, records which parts the widget has and then asks for the colours; it runs from Bind and
 * again from Start. After that, ThemeColorsChanged alone is enough to repaint. For a button with
 * an icon, Start also adds an IconPressColours, which keeps a reference to the binding and
 * recolours the icon on pointer down and up.
 */
using Dabble.Engine.Core;
using Dabble.Engine.UI;

namespace Dabble.ui;

/// <summary>
/// Binds one widget to the scene's theme: which entry of each colour list it uses, and, from the
/// widget's parts, what kind of widget it is.
/// </summary>
public sealed class ThemedGUI : Component
{
    /// <summary>
    /// The kind flags from here to IsToggle are results: SetUp overwrites them from the parts it
    /// finds.
    /// </summary>
    public bool IsText { get; set; }
    public bool IsImage { get; set; }
    public bool IsInput { get; set; }
    public bool IsBtnAdvanced { get; set; }
    public bool IsBtn { get; set; }
    public bool IsScrollBar { get; set; }
    public bool IsToggle { get; set; }
    public bool HasIcon { get; set; }
    public bool IsYes { get; set; }
    public bool IsNo { get; set; }
    /// <summary>
    /// Read once, when Start hooks the icon; setting it later does not remove the press colours.
    /// </summary>
    public bool DontChangeIconColor { get; set; }
    public Label? Text { get; set; }
    public Image? Image { get; set; }
    public TextInput? Input { get; set; }
    public ButtonAdvanced? BtnAdvanced { get; set; }
    public Button? Btn { get; set; }
    public Toggle? Toggle { get; set; }
    public Image? BtnIcon { get; set; }
    public Scrollbar? Scrollbar { get; set; }
    /// <summary>
    /// The ColorNum values and FontNum are zero-based indexes into the theme's lists, not colours.
    /// </summary>
    public int ColorNumTxt { get; set; }
    public int ColorNumBg { get; set; }
    public int ColorNumHighlighted { get; set; }
    public int ColorNumIcon { get; set; }
    public int ColorNumHighlightedIcon { get; set; }
    public int ColorNumPressed { get; set; }
    public int ColorNumDisabled { get; set; }
    public int FontNum { get; set; }
    public Theme? Theme { get; set; }
    public bool DisableHover { get; set; }

    /// <summary>Adds a binding to a widget with the given entries, set up at once when a theme exists.</summary>
    public static ThemedGUI Bind(SceneObject widget, int bg = 0, int txt = 0, int highlighted = 0, bool yes = false, bool no = false)
    {
        var t = widget.AddComponent<ThemedGUI>();
        t.ColorNumBg = bg;
        t.ColorNumTxt = txt;
        t.ColorNumHighlighted = highlighted;
        t.IsYes = yes;
        t.IsNo = no;
        // Must come after the assignments, because it clamps the indexes and colours the widget
        // from them.
        t.SetUp();
        return t;
    }

    protected override void Awake() => ThemeColorsChanged();

    protected override void Start()
    {
        if (Theme.Of(SceneObject) == null && Theme == null)
            Log.Error("Can't have themed GUI without a game object with a Theme on it in the scene!!! " + SceneObject.Name);
        // Runs again after Bind because SetUp returns early on an inactive widget, and parts may
        // have been added since.
        SetUp();
        // Needs the HasIcon and BtnIcon that SetUp has just filled in.
        HookIconColours();
    }

    /// <summary>Finds the theme and the widget's parts, then colours it.</summary>
    public void SetUp()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        // A live theme, even one assigned from outside, is kept; only a missing or destroyed one
        // is looked up.
        if (Theme == null || Theme.DestroyedComponent) Theme = Theme.Of(SceneObject);
        if (Theme == null)
        {
            Log.Warning("Can't have themed GUI without a game object with a Theme on it in the scene!!! " + SceneObject.Name + ", " + (SceneObject.Parent?.Name ?? ""));
            return;
        }
        ValidateProperties();
        Text = GetComponent<Label>();
        Image = GetComponent<Image>();
        Input = GetComponent<TextInput>();
        BtnAdvanced = GetComponent<ButtonAdvanced>();
        Btn = GetComponent<Button>();
        Toggle = GetComponent<Toggle>();
        Scrollbar = GetComponent<Scrollbar>();
        IsText = Text != null;
        IsImage = Image != null;
        IsInput = Input != null;
        IsBtnAdvanced = BtnAdvanced != null;
        IsBtn = Btn != null;
        IsScrollBar = Scrollbar != null;
        IsToggle = Toggle != null;
        if (IsBtnAdvanced || IsBtn)
        {
            // Only the first direct child is considered as the icon.
            BtnIcon = SceneObject.FirstChild?.GetComponent<Image>();
            HasIcon = BtnIcon != null;
        }
        ThemeColorsChanged();
    }

    public void ValidateProperties()
    {
        if (Theme == null) return;
        ColorNumTxt = ValdateInputRange(ColorNumTxt, Theme.TextColors.Count);
        // IsYes wins when both flags are set; the index is clamped against the list chosen here.
        var bg = IsYes ? Theme.BackgroundColorsYes : IsNo ? Theme.BackgroundColorsNo : Theme.BackgroundColors;
        ColorNumBg = ValdateInputRange(ColorNumBg, bg.Count);
        ColorNumHighlighted = ValdateInputRange(ColorNumHighlighted, Theme.BackgroundColorsHighlighted.Count);
        ColorNumHighlightedIcon = ValdateInputRange(ColorNumHighlightedIcon, Theme.BackgroundColorsHighlightedIcon.Count);
        FontNum = ValdateInputRange(FontNum, Theme.Fonts.Count);
    }

    /// <summary>
    /// With 3 entries, 5 becomes 2 and -1 becomes 0. An empty list also gives 0, so the result is
    /// not proof that an entry exists.
    /// </summary>
    public static int ValdateInputRange(int num, int arrCount) => Math.Max(0, Math.Min(num, arrCount - 1));

    public void ThemeColorsChanged()
    {
        // Does nothing until a theme is set, so Awake may call it before SetUp.
        if (SceneObject.ActiveInHierarchy && Theme != null && !Theme.DestroyedComponent) Theme.SetThemeOnObj(this);
    }

    /// <summary>Pressing a button lights its icon; releasing it restores the icon colour.</summary>
    void HookIconColours()
    {
        if (!HasIcon || DontChangeIconColor || Theme == null || BtnIcon == null) return;
        if (!IsBtn && !IsBtnAdvanced)
        {
            Log.Error("SOMEHOW THIS IS A BUTTON BUT NOT>......" + SceneObject.Name + ", is_btn: " + IsBtn + ", is_btn_advanced: " + IsBtnAdvanced);
            return;
        }
        SceneObject.AddComponent<IconPressColours>().Set(this);
    }
}

/// <summary>Colours a themed button's icon while it is pressed.</summary>
public sealed class IconPressColours : Component, IPointerDownHandler, IPointerUpHandler
{
    ThemedGUI? binding;

    public void Set(ThemedGUI b) => binding = b;

    public void OnPointerDown(PointerEventData e) => Colour(pressed: true);

    public void OnPointerUp(PointerEventData e) => Colour(pressed: false);

    void Colour(bool pressed)
    {
        // Theme and icon are read from the binding at each press, so a theme replaced by SetUp
        // takes effect without hooking again.
        if (binding?.Theme == null || binding.BtnIcon == null) return;
        var t = binding.Theme;
        binding.BtnIcon.Color = pressed
            ? Theme.VerifyColor(t.BackgroundColorsHighlightedIcon, Theme.DefaultHighlightedIcon, binding.ColorNumHighlightedIcon, binding)
            : Theme.VerifyColor(t.BackgroundColorsIcon, Theme.DefaultIcon, binding.ColorNumIcon, binding);
    }
}
