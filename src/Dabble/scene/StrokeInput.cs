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
/// one), where the pointer lies in that layer's pixels, and who hears that a stroke starts (the
/// history, the recent-size and recent-colour rows).
/// </summary>
public sealed class StrokeInput(StrokeCapture capture, PointerInput pointer, CanvasView view, Func<bool> closeOpenPanels)
{
    LayerSurface? layer;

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
        else if (capture.Drawing && layer != null) capture.Move(LayerPoint(layers, layer));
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
            // The panel is told first, so its highlight, the label and the eye follow the layer painted.
            if (layersUi != null) layersUi.SelectLayer(target.Id);
            else layers.SetSelectedLayer(target.Id);
        }
        layer = target;
        var point = LayerPoint(layers, target);
        if (!capture.Reaches(target, point)) return;
        // Told before the press, so the history copies each tile before the stroke's first dab in it.
        StrokeStarting(target, history);
        capture.Press(point, target);
    }

    void StrokeStarting(LayerSurface target, IStrokeHistory? history)
    {
        history?.StrokeStarting(target);
        target.NumDraws += 1;
        BrushSizesRecent?.BrushDownFirst(capture.Brush.Size);
        if (GameRound.ConstraintColors == null) BrushColorsRecent?.BrushDownFirst(capture.Brush.Color);
    }

    Vector2 LayerPoint(LayerStack layers, LayerSurface target) =>
        CanvasFrames.CanvasToLayer(view.WindowToCanvas(pointer.GetWindowPoint()), new Vector2(target.OffsetX, target.OffsetY), target.Height, layers.Height);
}
