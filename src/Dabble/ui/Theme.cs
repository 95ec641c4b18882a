using Dabble.Engine;

namespace Dabble.ui;

/// <summary>
/// The scene's colours and fonts: for each colour role an ordered list, and a list of fonts.
/// Bound widgets (<see cref="ThemedGUI"/>) say which entry they use; the theme colours them.
/// </summary>
public sealed class Theme : Component
{
    public List<Color> textColors = new();
    public List<Color> backgroundColors = new();
    public List<Color> backgroundColorsHighlighted = new();
    public List<Color> backgroundColorsIcon = new();
    public List<Color> backgroundColorsHighlightedIcon = new();
    public List<Color> backgroundColorsPressed = new();
    public List<Color> backgroundColorsDisabled = new();
    public List<Color> backgroundColorsYes = new();
    public List<Color> backgroundColorsNo = new();
    public List<string> fonts = new();

    public static readonly Color default_text = new(1, 1, 1, 1);
    public static readonly Color default_background = new(0.1f, 0.1f, 0.1f, 1);
    public static readonly Color default_highlighted = new(0.1f, 0.2f, 0.1f, 1);
    public static readonly Color default_icon = new(1, 1, 1, 1);
    public static readonly Color default_highlighted_icon = new(1, 1, 0, 1);
    public static readonly Color default_pressed = new(0.1f, 0.2f, 0.1f, 1);
    public static readonly Color default_disabled = new(0.2f, 0.2f, 0.2f, 1);

    /// <summary>The built-in font, used when the list has none.</summary>
    public string font_default = Fonts.DefaultFile;

    /// <summary>The scene's theme, or none.</summary>
    public static Theme? Find() => SceneManager.Active?.FindFirst<Theme>(includeInactive: true);

    public Color ColorTxtPrimary => GetColor(textColors, default_text);
    public Color ColorBGPrimary => GetColor(backgroundColors, default_background);
    public Color ColorHighlightedPrimary => GetColor(backgroundColorsHighlighted, default_highlighted);
    public Color ColorIconPrimary => GetColor(backgroundColorsIcon, default_icon);
    public Color ColorPressedPrimary => GetColor(backgroundColorsPressed, default_pressed);

    public static Color GetColor(List<Color>? list, Color default_color) => list is { Count: > 0 } ? list[0] : default_color;

    /// <summary>The entry at the index, or the role's default (with an error line) when there is none.</summary>
    public static Color VerifyColor(List<Color> list, Color default_color, int index, ThemedGUI? obj)
    {
        if (list.Count > 0 && index >= 0 && index < list.Count) return list[index];
        Log.Error("Color index set: " + (list.Count - 1) + ", colors length: " + list.Count);
        return default_color;
    }

    public static string VerifyFont(List<string> list, string default_font, int index) =>
        list.Count > 0 ? list[Math.Clamp(index, 0, list.Count - 1)] : default_font;

    /// <summary>Colours one widget by its kind, with the entries its binding names.</summary>
    public void SetThemeOnObj(ThemedGUI obj)
    {
        var T = VerifyColor(textColors, default_text, obj.color_num_txt, obj);
        var bgList = obj.is_yes ? backgroundColorsYes : obj.is_no ? backgroundColorsNo : backgroundColors;
        var BG = VerifyColor(bgList, default_background, obj.color_num_bg, obj);
        var HL = VerifyColor(backgroundColorsHighlighted, default_highlighted, obj.color_num_highlighted, obj);
        var PR = VerifyColor(backgroundColorsPressed, default_pressed, obj.color_num_pressed, obj);
        var DI = VerifyColor(backgroundColorsDisabled, default_disabled, obj.color_num_disabled, obj);
        var F = VerifyFont(fonts, font_default, obj.font_num);

        if (obj.is_scroll_bar && obj.scrollbar != null)
        {
            SetStates(obj.scrollbar, BG, HL, PR, DI);
            if (obj.image != null) obj.image.Color = BG;
            var handle = obj.scrollbar.SceneObject.FirstChild?.FirstChild?.GetComponent<Image>();
            if (handle != null) handle.Color = DI;
        }
        else if (obj.is_input && obj.input != null)
        {
            if (obj.disableHover) SetStates(obj.input, BG, BG, BG, DI);
            else SetStates(obj.input, BG, HL, PR, DI);
            ColourTexts(obj, T, F);
        }
        else if (obj.is_btn_advanced && obj.btn_advanced != null)
        {
            obj.btn_advanced.colorDefault = BG;
            obj.btn_advanced.colorDown = HL;
            if (obj.btn_advanced.image != null) obj.btn_advanced.image.Color = obj.btn_advanced.selected ? HL : BG;
            ColourTexts(obj, T, F);
        }
        else if (obj.is_btn && obj.btn != null)
        {
            SetStates(obj.btn, BG, HL, PR, DI);
            ColourTexts(obj, T, F);
        }
        else if (obj.is_toggle && obj.toggle != null)
        {
            SetStates(obj.toggle, BG, HL, PR, DI);
            ColourTexts(obj, T, F);
        }
        else if (obj.is_text)
        {
            if (obj.text == null) { Log.Error("text null!: " + obj.SceneObject.Name); return; }
            obj.text.Color = T;
            obj.text.Font = F;
        }
        else if (obj.is_image && obj.image != null)
        {
            obj.image.Color = BG;
        }
    }

    static void SetStates(Selectable s, Color normal, Color highlighted, Color pressed, Color disabled)
    {
        // The target graphic shows the state colours as they are.
        if (s.TargetGraphic != null) s.TargetGraphic.Color = Color.white;
        s.Colors = s.Colors with { Normal = normal, Highlighted = highlighted, Pressed = pressed, Disabled = disabled };
        s.UpdateTint();
    }

    static void ColourTexts(ThemedGUI obj, Color T, string F)
    {
        foreach (var label in obj.SceneObject.GetComponentsInChildren<Label>(includeInactive: true))
        {
            // A text field's placeholder keeps its dimmer colour.
            if (label.SceneObject.Name == "Placeholder") { label.Font = F; continue; }
            label.Color = T;
            label.Font = F;
        }
    }

    /// <summary>The app's dark theme: quiet greys around the canvas, a deep blue for what is chosen.</summary>
    public static Theme AddDark(SceneObject host)
    {
        var t = host.AddComponent<Theme>();
        Color Hex(string h, float a = 1) { _ = Color.TryParseHex(h, out var c); return c with { a = a }; }
        t.textColors.AddRange([Hex("E8E8EC"), Hex("8E8E99"), Hex("FFFFFF"), Hex("1A1A1A")]);
        t.backgroundColors.AddRange([Hex("2E2E33"), Hex("26262B"), Hex("3A3A41"), Hex("1A1A1D"), Hex("17171A")]);
        t.backgroundColorsHighlighted.AddRange([Hex("3A3A41"), Hex("4A4A53"), Hex("004BE6"), Hex("3F5480")]);
        t.backgroundColorsIcon.AddRange([Hex("E8E8EC"), Hex("8E8E99")]);
        t.backgroundColorsHighlightedIcon.AddRange([Hex("FFFFFF")]);
        t.backgroundColorsPressed.AddRange([Hex("004BE6"), Hex("1F63F2")]);
        t.backgroundColorsDisabled.AddRange([Hex("2E2E33", 0.6f)]);
        t.backgroundColorsYes.AddRange([Hex("004BE6"), Hex("4A803F")]);
        t.backgroundColorsNo.AddRange([Hex("4C4C4C"), Hex("80473F")]);
        t.fonts.AddRange([Fonts.DefaultFile, Fonts.DefaultBoldFile]);
        return t;
    }
}
