using Dabble.Engine.Core;
using Dabble.Engine.UI;

namespace Dabble.ui;

/// <summary>
/// A widget's own small palette, outside the scene's theme: one entry for its background and one
/// for its highlight. The hub's tab buttons use it.
/// </summary>
public sealed class SimpleThemed : Component
{
    /// <summary>The palette, as RRGGBB text.</summary>
    public static readonly IReadOnlyList<string> DefaultPalette =
    [
        "3F5480", "004BE6", "3D463A", "686868", "2E2E33", "645237", "4A803F", "80473F", "1A1A1A", "CECECE", "4C4C4C",
    ];

    public List<string> ColorsBgHex { get; } = new(DefaultPalette);
    /// <summary>Palette entry of the background; −1 for none.</summary>
    public int ColorNumBg { get; set; } = -1;
    /// <summary>Palette entry of the highlighted and pressed states; −1 for none.</summary>
    public int ColorNumHighlight { get; set; } = -1;

    /// <summary>The background colour from the palette, or none.</summary>
    public Color? ColorBg => Entry(ColorNumBg);
    public Color? ColorHighlight => Entry(ColorNumHighlight);

    Color? Entry(int index) =>
        index >= 0 && index < ColorsBgHex.Count && Color.TryParseHex(ColorsBgHex[index], out var c) ? c : null;

    bool applied;

    protected override void Start()
    {
        if (!applied) SetColor();
    }

    /// <summary>A button or text field gets its normal (and highlighted, pressed) colours; anything else its image colour.</summary>
    public void SetColor()
    {
        if (ColorBg is not { } bg) return;
        applied = true;
        var selectable = GetComponent<Selectable>();
        if (selectable != null)
        {
            if (selectable.TargetGraphic != null) selectable.TargetGraphic.Color = Color.White;
            var colours = selectable.Colors with { Normal = bg };
            if (ColorHighlight is { } hl) colours = colours with { Highlighted = hl, Pressed = hl };
            selectable.Colors = colours;
            selectable.UpdateTint();
        }
        else if (GetComponent<Image>() is { } image) image.Color = bg;
    }

    public static SimpleThemed Bind(SceneObject obj, int bg, int highlight = -1)
    {
        var s = obj.GetComponent<SimpleThemed>() ?? obj.AddComponent<SimpleThemed>();
        s.ColorNumBg = bg;
        s.ColorNumHighlight = highlight;
        s.SetColor();
        return s;
    }
}
