using System.Numerics;
using Dabble.Engine;
using Dabble.game;
using Dabble.layers;
using Dabble.paint;
using Dabble.view;

namespace Dabble.scene;

/// <summary>
/// The drawing scene's side of a stroke: whether a press paints (not over a widget, not the press
/// that closes a panel), on which layer (a hidden selected layer gives way to the highest visible
/// one), where the pointer lies in that layer's pixels (every position it passed this frame), and
/// who hears that a stroke starts (the history, the recent-size and recent-colour rows) — when its
/// first dab reaches the layer, which may be after a press off the canvas.
/// </summary>
public sealed class StrokeInput
{
    readonly StrokeCapture capture;
    readonly PointerInput pointer;
    readonly CanvasView view;
    readonly Func<bool> closeOpenPanels;
    LayerSurface? layer;
    IStrokeHistory? pressHistory;

    public StrokeInput(StrokeCapture capture, PointerInput pointer, CanvasView view, Func<bool> closeOpenPanels)
    {
        this.capture = capture;
        this.pointer = pointer;
        this.view = view;
        this.closeOpenPanels = closeOpenPanels;
        // Told before the first dab, so the history's snapshot holds none of the stroke.
        capture.StrokeStarting = () => StrokeStarting(layer!, pressHistory);
    }

    public IRecentRow<int>? BrushSizesRecent { get; set; }
    public IRecentRow<Color>? BrushColorsRecent { get; set; }

    /// <summary>True in the frame a stroke ended.</summary>
    public bool StrokeEnded { get; private set; }

    /// <summary>One frame of the pointer: a press, a move or a release.</summary>
    public void Update(LayerStack layers, ILayerRowSelector? layersUi, IStrokeHistory? history)
    {
        StrokeEnded = false;
        if (view.ZoomingOrPanning) return;
        if (!pointer.MouseDown) StrokeEnded = capture.Release();
        else if (pointer.MouseDownFirst) Press(layers, layersUi, history);
        else if (capture.Drawing && layer != null)
            foreach (var sample in pointer.GetWindowSamples()) capture.Move(LayerPoint(layers, layer, sample));
    }

    void Press(LayerStack layers, ILayerRowSelector? layersUi, IStrokeHistory? history)
    {
        if (PointerInput.IsPointerOverUIObject() || closeOpenPanels()) return;
        var target = layers.GetLayerByID(layers.GetSelectedLayerID());
        if (target == null) return;
        if (!target.Visible)
        {
            target = layers.GetHighestVisibleLayer();
            if (target == null) return;
            layers.SetSelectedLayer(target.Id);
            layersUi?.SelectLayer(target.Id);
        }
        layer = target;
        pressHistory = history;
        capture.Press(LayerPoint(layers, target, pointer.GetWindowPoint()), target);
    }

    void StrokeStarting(LayerSurface target, IStrokeHistory? history)
    {
        if (history != null)
        {
            history.StoreChange(target);
            history.DrawingStarted();
            target.Modified = true;
            target.NumDraws += 1;
        }
        BrushSizesRecent?.BrushDownFirst(capture.Brush.Size);
        if (GameRound.ConstraintColors == null) BrushColorsRecent?.BrushDownFirst(capture.Brush.Color);
    }

    Vector2 LayerPoint(LayerStack layers, LayerSurface target, Vector2 windowPoint) =>
        CanvasFrames.CanvasToLayer(view.WindowToCanvas(windowPoint), new Vector2(target.OffsetX, target.OffsetY), target.Height, CanvasHeight(layers, target));

    // The canvas height is taken from the bottom layer, not from the canvas.
    static float CanvasHeight(LayerStack layers, LayerSurface target) =>
        layers.GetLayers().Count > 0 ? layers.GetLayers()[0].Height : target.Height;
}
