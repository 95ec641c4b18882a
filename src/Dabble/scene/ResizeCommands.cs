using Dabble.Engine.Core;
using Dabble.layers;

namespace Dabble.scene;

/// <summary>
/// The drawing scene's side of the resize tool: a canvas of a new size (accepted, undone or redone)
/// taken in: the scene's size, the view fitted again, the navigator, the checkerboard and the layer
/// name label. Its entries (the side menu's Canvas size, the layer options' Move and stretch) are
/// connected by <see cref="DrawingSceneRoot"/>.
/// </summary>
public sealed class ResizeCommands
{
    readonly ISizedCanvas canvas;
    readonly LayerCommands layerCommands;

    public ResizeTool Tool { get; }

    public ResizeCommands(ISizedCanvas canvas, ResizeTool tool, LayerCommands layerCommands)
    {
        this.canvas = canvas;
        Tool = tool;
        this.layerCommands = layerCommands;
    }

    /// <summary>The canvas now has this size: everything sized by it follows, and the view fits it again.</summary>
    public void CanvasSized(int width, int height)
    {
        Log.Info($"Canvas resized to {width} x {height}");
        canvas.TakeSize(width, height);
        layerCommands.SetUpNavigatorForCanvas();
        layerCommands.LayersPanel.UpdateLayerNameAboveCanvas();
    }
}
