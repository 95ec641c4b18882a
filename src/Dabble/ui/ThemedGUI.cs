using Dabble.Engine;

namespace Dabble.ui;

/// <summary>
/// Binds one widget to the scene's theme: which entry of each colour list it uses, and, from the
/// widget's parts, what kind of widget it is.
/// </summary>
public sealed class ThemedGUI : Component
{
    public bool is_text, is_image, is_input, is_btn_advanced, is_btn, is_scroll_bar, is_toggle;
    public bool has_icon;
    public bool is_yes, is_no;
    public bool dont_change_icon_color;
    public Label? text;
    public Image? image;
    public TextInput? input;
    public ButtonAdvanced? btn_advanced;
    public Button? btn;
    public Toggle? toggle;
    public Image? btn_icon;
    public Scrollbar? scrollbar;
    public int color_num_txt, color_num_bg, color_num_highlighted, color_num_icon, color_num_highlighted_icon;
    public int color_num_pressed, color_num_disabled, font_num;
    public Theme? theme;
    public bool disableHover;

    /// <summary>Adds a binding to a widget with the given entries, set up at once when a theme exists.</summary>
    public static ThemedGUI Bind(SceneObject widget, int bg = 0, int txt = 0, int highlighted = 0, bool yes = false, bool no = false)
    {
        var t = widget.AddComponent<ThemedGUI>();
        t.color_num_bg = bg;
        t.color_num_txt = txt;
        t.color_num_highlighted = highlighted;
        t.is_yes = yes;
        t.is_no = no;
        t.SetUp();
        return t;
    }

    protected override void Awake() => ThemeColorsChanged();

    protected override void Start()
    {
        if (Theme.Find() == null && theme == null)
            Log.Error("Can't have themed GUI without a game object with a Theme on it in the scene!!! " + SceneObject.Name);
        SetUp();
        HookIconColours();
    }

    /// <summary>Finds the theme and the widget's parts, then colours it.</summary>
    public void SetUp()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (theme == null || theme.DestroyedComponent) theme = Theme.Find();
        if (theme == null)
        {
            Log.Warning("Can't have themed GUI without a game object with a Theme on it in the scene!!! " + SceneObject.Name + ", " + (SceneObject.Parent?.Name ?? ""));
            return;
        }
        ValidateProperties();
        text = GetComponent<Label>();
        image = GetComponent<Image>();
        input = GetComponent<TextInput>();
        btn_advanced = GetComponent<ButtonAdvanced>();
        btn = GetComponent<Button>();
        toggle = GetComponent<Toggle>();
        scrollbar = GetComponent<Scrollbar>();
        is_text = text != null;
        is_image = image != null;
        is_input = input != null;
        is_btn_advanced = btn_advanced != null;
        is_btn = btn != null;
        is_scroll_bar = scrollbar != null;
        is_toggle = toggle != null;
        if (is_btn_advanced || is_btn)
        {
            btn_icon = SceneObject.FirstChild?.GetComponent<Image>();
            has_icon = btn_icon != null;
        }
        ThemeColorsChanged();
    }

    public void ValidateProperties()
    {
        if (theme == null) return;
        color_num_txt = ValdateInputRange(color_num_txt, theme.textColors.Count);
        var bg = is_yes ? theme.backgroundColorsYes : is_no ? theme.backgroundColorsNo : theme.backgroundColors;
        color_num_bg = ValdateInputRange(color_num_bg, bg.Count);
        color_num_highlighted = ValdateInputRange(color_num_highlighted, theme.backgroundColorsHighlighted.Count);
        color_num_highlighted_icon = ValdateInputRange(color_num_highlighted_icon, theme.backgroundColorsHighlightedIcon.Count);
        font_num = ValdateInputRange(font_num, theme.fonts.Count);
    }

    public static int ValdateInputRange(int num, int arr_count) => Math.Max(0, Math.Min(num, arr_count - 1));

    public void ThemeColorsChanged()
    {
        if (SceneObject.ActiveInHierarchy && theme != null && !theme.DestroyedComponent) theme.SetThemeOnObj(this);
    }

    /// <summary>Pressing a button lights its icon; releasing it restores the icon colour.</summary>
    void HookIconColours()
    {
        if (!has_icon || dont_change_icon_color || theme == null || btn_icon == null) return;
        if (!is_btn && !is_btn_advanced)
        {
            Log.Error("SOMEHOW THIS IS A BUTTON BUT NOT>......" + SceneObject.Name + ", is_btn: " + is_btn + ", is_btn_advanced: " + is_btn_advanced);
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
        if (binding?.theme == null || binding.btn_icon == null) return;
        var t = binding.theme;
        binding.btn_icon.Color = pressed
            ? Theme.VerifyColor(t.backgroundColorsHighlightedIcon, Theme.default_highlighted_icon, binding.color_num_highlighted_icon, binding)
            : Theme.VerifyColor(t.backgroundColorsIcon, Theme.default_icon, binding.color_num_icon, binding);
    }
}
