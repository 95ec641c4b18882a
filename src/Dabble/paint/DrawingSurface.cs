namespace Dabble.paint;

/// <summary>Brush types of a stroke and the canvas-colour command.</summary>
public static class DrawingSurface
{
    public const int BRUSH_SQUARE = 0;
    public const int BRUSH_CIRCLE_SOFT = 1;
    public const int BRUSH_TEXTURE = 2;
    public const int BRUSH_CIRCLE_HARD = 3;
    public const int SET_CANVAS_COLOR = 5;
}
