using Dabble.Engine.Core;
namespace Dabble.Engine.UI;

/// <summary>Default look of the widgets: dark greys, light text and a blue accent. Themes override these per widget.</summary>
public static class UiColors
{
    public static readonly Color Window = FromHex("1A1A1D");
    public static readonly Color Panel = FromHex("26262B");
    public static readonly Color Control = FromHex("3A3A41");
    public static readonly Color ControlHover = FromHex("4A4A53");
    public static readonly Color ControlDisabled = FromHex("2E2E33", 0.6f);
    public static readonly Color Field = FromHex("17171A");
    public static readonly Color Accent = FromHex("004BE6");
    public static readonly Color AccentHover = FromHex("1F63F2");
    public static readonly Color Text = FromHex("E8E8EC");
    public static readonly Color TextDim = FromHex("8E8E99");
    public static readonly Color Selection = FromHex("004BE6", 0.45f);

    public const float CornerRadius = 6;

    static Color FromHex(string hex, float alpha = 1)
    {
        // The colours here are literals; a typo would show as black, as before.
        _ = Color.TryParseHex(hex, out var c);
        return c with { A = alpha };
    }
}
