/*
 * Turns the palette indices stored on a ThemedGUI into actual colours and a font, and writes them
 * into that widget. SetThemeOnObj looks up every role through VerifyColor and VerifyFont, then
 * picks a branch by widget kind; SetStates fills in the interactive states and ColourTexts the
 * labels. AddDark attaches a theme and fills its lists. Colouring is a push, so editing a list
 * afterwards changes nothing on a widget until SetThemeOnObj runs for it again.
 */
using Dabble.Engine.Core;
using Dabble.Engine.UI;

namespace Dabble.ui;

/// <summary>
/// The scene's colours and fonts: for each colour role an ordered list, and a list of fonts.
/// Bound widgets (<see cref="ThemedGUI"/>) say which entry they use; the theme colours them.
/// </summary>
public sealed class Theme : Component
{
    /// <summary>
    /// Bindings refer to entries by position, so inserting or reordering entries recolours every
    /// widget bound to a shifted index; append instead.
    /// </summary>
    public List<Color> TextColors { get; set; } = new();
    public List<Color> BackgroundColors { get; set; } = new();
    public List<Color> BackgroundColorsHighlighted { get; set; } = new();
    /// <summary>
    /// SetThemeOnObj does not consult the two icon lists; ColorIconPrimary reads the first entry of
    /// this one.
    /// </summary>
    public List<Color> BackgroundColorsIcon { get; set; } = new();
    public List<Color> BackgroundColorsHighlightedIcon { get; set; } = new();
    public List<Color> BackgroundColorsPressed { get; set; } = new();
    public List<Color> BackgroundColorsDisabled { get; set; } = new();
    public List<Color> BackgroundColorsYes { get; set; } = new();
    public List<Color> BackgroundColorsNo { get; set; } = new();
    public List<string> Fonts { get; set; } = new();

    public static readonly Color DefaultText = new(1, 1, 1, 1);
    public static readonly Color DefaultBackground = new(0.1f, 0.1f, 0.1f, 1);
    public static readonly Color DefaultHighlighted = new(0.1f, 0.2f, 0.1f, 1);
    public static readonly Color DefaultIcon = new(1, 1, 1, 1);
    public static readonly Color DefaultHighlightedIcon = new(1, 1, 0, 1);
    public static readonly Color DefaultPressed = new(0.1f, 0.2f, 0.1f, 1);
    public static readonly Color DefaultDisabled = new(0.2f, 0.2f, 0.2f, 1);

    /// <summary>The built-in font, used when the list has none.</summary>
    public string FontDefault { get; set; } = Engine.UI.Fonts.DefaultFile;

    /// <summary>The theme of the scene the widget belongs to, or none while it belongs to no scene.</summary>
    public static Theme? Of(SceneObject widget) => widget.Scene?.FindFirst<Theme>(includeInactive: true);

    /// <summary>
    /// These read the list on each access and fall back silently when it is empty, unlike
    /// VerifyColor, which logs.
    /// </summary>
    public Color ColorTxtPrimary => GetColor(TextColors, DefaultText);
    public Color ColorBGPrimary => GetColor(BackgroundColors, DefaultBackground);
    public Color ColorHighlightedPrimary => GetColor(BackgroundColorsHighlighted, DefaultHighlighted);
    public Color ColorIconPrimary => GetColor(BackgroundColorsIcon, DefaultIcon);
    public Color ColorPressedPrimary => GetColor(BackgroundColorsPressed, DefaultPressed);

    public static Color GetColor(List<Color>? list, Color defaultColor) => list is { Count: > 0 } ? list[0] : defaultColor;

    /// <summary>The entry at the index, or the role's default (with an error line) when there is none.</summary>
    public static Color VerifyColor(List<Color> list, Color defaultColor, int index, ThemedGUI? obj)
    {
        if (list.Count > 0 && index >= 0 && index < list.Count) return list[index];
        Log.Error("Color index set: " + (list.Count - 1) + ", colors length: " + list.Count);
        return defaultColor;
    }

    /// <summary>
    /// An index out of range is clamped without an error: with two fonts, 5 gives the second and -1
    /// the first. The default is used only for an empty list.
    /// </summary>
    public static string VerifyFont(List<string> list, string defaultFont, int index) =>
        list.Count > 0 ? list[Math.Clamp(index, 0, list.Count - 1)] : defaultFont;

    /// <summary>Colours one widget by its kind, with the entries its binding names.</summary>
    public void SetThemeOnObj(ThemedGUI obj)
    {
        // All roles are resolved before the widget's kind is known, so a bad index logs an error
        // even for a role that kind never shows, such as a label's pressed colour.
        var t = VerifyColor(TextColors, DefaultText, obj.ColorNumTxt, obj);
        // Yes wins when both flags are set. The same background index then applies to the chosen
        // list, so an index valid for ordinary backgrounds can be out of range here and end as
        // DefaultBackground.
        var bgList = obj.IsYes ? BackgroundColorsYes : obj.IsNo ? BackgroundColorsNo : BackgroundColors;
        var bg = VerifyColor(bgList, DefaultBackground, obj.ColorNumBg, obj);
        var hl = VerifyColor(BackgroundColorsHighlighted, DefaultHighlighted, obj.ColorNumHighlighted, obj);
        var pr = VerifyColor(BackgroundColorsPressed, DefaultPressed, obj.ColorNumPressed, obj);
        var di = VerifyColor(BackgroundColorsDisabled, DefaultDisabled, obj.ColorNumDisabled, obj);
        var f = VerifyFont(Fonts, FontDefault, obj.FontNum);

        // The first matching branch wins. A kind flag whose component is missing falls through to
        // the later tests, except for text, which logs and stops.
        if (obj.IsScrollBar && obj.Scrollbar != null)
        {
            SetStates(obj.Scrollbar, bg, hl, pr, di);
            if (obj.Image != null) obj.Image.Color = bg;
            // The handle is found by position, as the scrollbar's first grandchild, so changing
            // that hierarchy leaves it uncoloured or colours another image.
            var handle = obj.Scrollbar.SceneObject.FirstChild?.FirstChild?.GetComponent<Image>();
            if (handle != null) handle.Color = di;
        }
        else if (obj.IsInput && obj.Input != null)
        {
            // Repeating the normal colour for highlighted and pressed hides hover and press, while
            // the disabled state stays distinct.
            if (obj.DisableHover) SetStates(obj.Input, bg, bg, bg, di);
            else SetStates(obj.Input, bg, hl, pr, di);
            ColourTexts(obj, t, f);
        }
        else if (obj.IsBtnAdvanced && obj.BtnAdvanced != null)
        {
            obj.BtnAdvanced.ColorDefault = bg;
            obj.BtnAdvanced.ColorDown = hl;
            // The button repaints itself only on start, selection and pointer events, so the image
            // is set here too, keeping a selected button lit.
            if (obj.BtnAdvanced.Image != null) obj.BtnAdvanced.Image.Color = obj.BtnAdvanced.Selected ? hl : bg;
            ColourTexts(obj, t, f);
        }
        else if (obj.IsBtn && obj.Btn != null)
        {
            SetStates(obj.Btn, bg, hl, pr, di);
            ColourTexts(obj, t, f);
        }
        else if (obj.IsToggle && obj.Toggle != null)
        {
            SetStates(obj.Toggle, bg, hl, pr, di);
            ColourTexts(obj, t, f);
        }
        else if (obj.IsText)
        {
            if (obj.Text == null) { Log.Error("text null!: " + obj.SceneObject.Name); return; }
            obj.Text.Color = t;
            obj.Text.Font = f;
        }
        else if (obj.IsImage && obj.Image != null)
        {
            obj.Image.Color = bg;
        }
    }

    static void SetStates(Selectable s, Color normal, Color highlighted, Color pressed, Color disabled)
    {
        // The target graphic shows the state colours as they are.
        if (s.TargetGraphic != null) s.TargetGraphic.Color = Color.White;
        // The with expression keeps whatever else Colors holds and yields a copy, which must be
        // assigned back before the tint is refreshed.
        s.Colors = s.Colors with { Normal = normal, Highlighted = highlighted, Pressed = pressed, Disabled = disabled };
        s.UpdateTint();
    }

    static void ColourTexts(ThemedGUI obj, Color t, string f)
    {
        // Hidden labels are included so that they already have their colours when shown later.
        foreach (var label in obj.SceneObject.GetComponentsInChildren<Label>(includeInactive: true))
        {
            // A text field's placeholder keeps its dimmer colour.
            if (label.SceneObject.Name == "Placeholder") { label.Font = f; continue; }
            label.Color = t;
            label.Font = f;
        }
    }

    /// <summary>The app's dark theme: quiet greys around the canvas, a deep blue for what is chosen.</summary>
    public static Theme AddDark(SceneObject host)
    {
        var t = host.AddComponent<Theme>();
        // The alpha argument replaces whatever alpha the parse produced, so entries are opaque
        // unless one is passed.
        Color Hex(string h, float a = 1) { _ = Color.TryParseHex(h, out var c); return c with { A = a }; }
        t.TextColors.AddRange([Hex("E8E8EC"), Hex("8E8E99"), Hex("FFFFFF"), Hex("1A1A1A")]);
        // Dialog widgets depend on these positions: a box binds entry 1 (26262B) and a text field
        // entry 4 (17171A).
        t.BackgroundColors.AddRange([Hex("2E2E33"), Hex("26262B"), Hex("3A3A41"), Hex("1A1A1D"), Hex("17171A")]);
        t.BackgroundColorsHighlighted.AddRange([Hex("3A3A41"), Hex("4A4A53"), Hex("004BE6"), Hex("3F5480")]);
        t.BackgroundColorsIcon.AddRange([Hex("E8E8EC"), Hex("8E8E99")]);
        t.BackgroundColorsHighlightedIcon.AddRange([Hex("FFFFFF")]);
        t.BackgroundColorsPressed.AddRange([Hex("004BE6"), Hex("1F63F2")]);
        // With a single entry, 0 is the only disabled index that resolves without an error.
        t.BackgroundColorsDisabled.AddRange([Hex("2E2E33", 0.6f)]);
        t.BackgroundColorsYes.AddRange([Hex("004BE6"), Hex("4A803F")]);
        t.BackgroundColorsNo.AddRange([Hex("4C4C4C"), Hex("80473F")]);
        t.Fonts.AddRange([Engine.UI.Fonts.DefaultFile, Engine.UI.Fonts.DefaultBoldFile]);
        return t;
    }
}
