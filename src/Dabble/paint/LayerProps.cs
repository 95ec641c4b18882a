namespace Dabble.paint;

/// <summary>
/// What the panels set on a layer: name, opacity, visibility, the transparency lock (alpha kept
/// under the brush), the blend mode and the edit lock (no strokes). <see cref="ModeAsRead"/> is a
/// composite-op read from a file that Dabble cannot show (the layer blends normally meanwhile),
/// written back as it was until another mode is chosen.
/// </summary>
public readonly record struct LayerProps(string Name, float Opacity, bool Visible, bool Locked,
    BlendMode Mode = BlendMode.Normal, bool EditLocked = false, string? ModeAsRead = null)
{
    public static LayerProps New(string name) => new(name, 1, true, false);

    /// <summary>The mode an OpenRaster composite-op names; one Dabble cannot show blends normally and is kept as read.</summary>
    public LayerProps WithCompositeOp(string op) => BlendModes.FromOpenRaster(op) is { } mode
        ? this with { Mode = mode, ModeAsRead = null }
        : this with { Mode = BlendMode.Normal, ModeAsRead = op };

    /// <summary>The composite-op an OpenRaster file gets for the layer.</summary>
    public string CompositeOp => ModeAsRead ?? Mode.OpenRasterName();
}
