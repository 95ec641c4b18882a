using System.Globalization;

namespace Dabble.game;

/// <summary>The canvas size of a game: typed sides and constraint names, always within [10, 4096].</summary>
public static class CanvasSizeInput
{
    public const int Min = 10;
    public const int Max = 4096;
    public const int DefaultWidth = 512;
    public const int DefaultHeight = 1024;

    /// <summary>A typed side: longer than any int → the maximum, not a number → the default, then clamped.</summary>
    public static int Side(string text, int fallback)
    {
        text = text.Trim();
        int value = text.Length > 10 ? Max
            : int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;
        return Math.Clamp(value, Min, Max);
    }

    /// <summary>The size a canvas-size constraint names ("512x768"), clamped; null when the name is not a size.</summary>
    public static (int Width, int Height)? FromConstraint(Topic constraint) =>
        Topic.ParseSize(constraint.Name) is { } size ? (Math.Clamp(size.width, Min, Max), Math.Clamp(size.height, Min, Max)) : null;
}
