using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>
/// Where one layer lies on its canvas, and the one home of the arithmetic between the two frames.
/// The layer's offset is measured from the canvas's top-left corner, x right and y down, as project
/// files store it; canvas and layer pixels both run from their bottom-left corner, y up. Strokes, the
/// eyedropper, the history, the compositor, the flattener and the screen all place a layer through
/// this, so none of them can disagree about where it is.
/// </summary>
public readonly record struct LayerPlacement(int CanvasWidth, int CanvasHeight, float OffsetX, float OffsetY, int Width, int Height)
{
    public static LayerPlacement Of(LayerSurface layer, int canvasWidth, int canvasHeight) =>
        new(canvasWidth, canvasHeight, layer.OffsetX, layer.OffsetY, (int)layer.Width, (int)layer.Height);

    /// <summary>The canvas row (y up) of the layer's bottom row.</summary>
    public float Bottom => CanvasHeight - OffsetY - Height;

    public Vector2 CanvasToLayer(Vector2 canvasPoint) => new(canvasPoint.X - OffsetX, canvasPoint.Y - Bottom);

    public Vector2 LayerToCanvas(Vector2 layerPoint) => new(layerPoint.X + OffsetX, layerPoint.Y + Bottom);

    // Offsets are whole pixels wherever pixels are copied; a fractional one (an old file) rounds.
    int Left => (int)MathF.Round(OffsetX);
    int BottomRow => (int)MathF.Round(Bottom);

    /// <summary>The canvas pixels the layer covers (y up); parts may lie outside the canvas.</summary>
    public PixelRect CanvasRect => new(Left, BottomRow, Width, Height);

    public PixelRect LayerToCanvas(PixelRect layerRect) => layerRect with { X = layerRect.X + Left, Y = layerRect.Y + BottomRow };

    public PixelRect CanvasToLayer(PixelRect canvasRect) => canvasRect with { X = canvasRect.X - Left, Y = canvasRect.Y - BottomRow };

    /// <summary>The part of the canvas the layer covers, in its own pixels.</summary>
    public PixelRect LayerPartInside() => CanvasToLayer(CanvasRect.Intersect(new PixelRect(0, 0, CanvasWidth, CanvasHeight)));

    /// <summary>The layer's bottom-left corner and size in units of the canvas, as the layer programs read them.</summary>
    public Color ShaderRect => new(OffsetX / CanvasWidth, Bottom / CanvasHeight, (float)Width / CanvasWidth, (float)Height / CanvasHeight);

    /// <summary>Where the layer is drawn in the window (y down), given the canvas's top-left corner there and its scale.</summary>
    public Rect WindowRect(Vector2 canvasTopLeft, float scale) =>
        new(canvasTopLeft.X + scale * OffsetX, canvasTopLeft.Y + scale * OffsetY, Width * scale, Height * scale);
}
