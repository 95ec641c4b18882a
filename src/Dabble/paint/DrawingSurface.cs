namespace Dabble.paint;

/// <summary>Brush types of a stroke.</summary>
public static class DrawingSurface
{
    public const int BRUSH_SQUARE = 0;
    public const int BRUSH_CIRCLE_SOFT = 1;
    public const int BRUSH_CIRCLE_HARD = 3;
}
