namespace Dabble.tools;

/// <summary>The brush and colour panels of the drawing screen and their toolbar buttons, as built.</summary>
public sealed record ToolParts(
    BrushTypePanel TypePanel,
    BrushSize SizeButton,
    BrushSizePanel SizePanel,
    BrushSizesRecent RecentSizes,
    ColorButton ColorButton,
    ColorPicker ColorPicker,
    BrushColorsRecent RecentColors,
    ColorPickerSwatches Swatches);
