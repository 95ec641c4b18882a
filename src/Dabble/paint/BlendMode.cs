namespace Dabble.paint;

/// <summary>
/// How a layer's colours meet the picture under it. The numbers are the ones assets/shaders/Blend.glsl
/// switches on; the order is the mode menu's.
/// </summary>
public enum BlendMode
{
    Normal, Multiply, Screen, Overlay, Darken, Lighten, ColorDodge, ColorBurn, HardLight, SoftLight,
    Difference, Exclusion, Hue, Saturation, Color, Luminosity, Plus,
}

/// <summary>The modes' names as OpenRaster's composite-op spells them and as the menu shows them.</summary>
public static class BlendModes
{
    static readonly string[] openRaster =
    [
        "svg:src-over", "svg:multiply", "svg:screen", "svg:overlay", "svg:darken", "svg:lighten",
        "svg:color-dodge", "svg:color-burn", "svg:hard-light", "svg:soft-light", "svg:difference",
        "svg:exclusion", "svg:hue", "svg:saturation", "svg:color", "svg:luminosity", "svg:plus",
    ];

    static readonly string[] shown =
    [
        "Normal", "Multiply", "Screen", "Overlay", "Darken", "Lighten", "Color dodge", "Color burn",
        "Hard light", "Soft light", "Difference", "Exclusion", "Hue", "Saturation", "Color", "Luminosity", "Plus",
    ];

    public static IReadOnlyList<BlendMode> All { get; } = Enum.GetValues<BlendMode>();

    public static string OpenRasterName(this BlendMode mode) => openRaster[(int)mode];

    public static string ShownName(this BlendMode mode) => shown[(int)mode];

    /// <summary>The mode a composite-op names; null for one Dabble cannot show.</summary>
    public static BlendMode? FromOpenRaster(string? name)
    {
        int i = Array.IndexOf(openRaster, name);
        return i < 0 ? null : (BlendMode)i;
    }
}
