using System.Numerics;

namespace Dabble.paint;

/// <summary>
/// The coordinate frames between the pointer and a layer, and the step from the canvas to a layer.
/// <list type="bullet">
/// <item>window: raylib's pixels, origin top-left, y down. Widgets (the GUI) use the same pixels;
/// the engine's screen frame is these flipped to y up.</item>
/// <item>canvas: canvas pixels, origin bottom-left, y up. <c>CanvasView.WindowToCanvas</c> converts the window to it.</item>
/// <item>layer: one layer's own pixels, origin bottom-left, y up. Dabs, their spacing and the axis locks live here.</item>
/// </list>
/// A layer's offset is measured from the canvas's top-left corner, x right and y down, as project files store it.
/// </summary>
public static class CanvasFrames
{
    public static Vector2 CanvasToLayer(Vector2 canvasPoint, Vector2 layerOffset, float layerHeight, float canvasHeight) =>
        new(canvasPoint.X - layerOffset.X, canvasPoint.Y + layerOffset.Y - (canvasHeight - layerHeight));
}
