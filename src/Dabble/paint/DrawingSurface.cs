namespace Dabble.paint;

/// <summary>Brush types of a stroke and the canvas-colour command.</summary>
public static class DrawingSurface
{
    public static int BRUSH_SQUARE = 0;
    public static int BRUSH_CIRCLE_SOFT = 1;
    public static int BRUSH_TEXTURE = 2;
    public static int BRUSH_CIRCLE_HARD = 3;
    public static int SET_CANVAS_COLOR = 5;
}
