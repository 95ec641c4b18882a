using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.UI;
using Dabble.game;
using Dabble.layers;
using Dabble.paint;
using Dabble.view;

namespace Dabble.scene;

/// <summary>
/// The drawing scene's side of a stroke: whether a press paints (not one the widgets took, not the
/// press that closes a panel, not with Ctrl or Alt held, which picks the colour instead), on which layer
/// (a hidden selected layer gives way to the highest visible one; a layer locked against painting
/// refuses it, with a message), where the pointer lies in that
/// layer's pixels (every position it passed this frame), who hears that a stroke starts (the
/// history, the recent-size and recent-colour rows) — when its first dab reaches the layer, which
/// may be after a press off the canvas — and when a second finger turns a fresh stroke into a pinch.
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
        capture.StrokeStarting += () => StrokeStarting(layer!, pressHistory);
    }

    /// <summary>Takes the colour under the pointer: a press with Ctrl or Alt held does this instead of painting.</summary>
    public event Action? PickColor;
    bool picking;

    /// <summary>Hears every stroke in canvas pixels during a game round; null outside one.</summary>
    public StrokeRecorder? Recorder { get; set; }

    /// <summary>A press that may not paint, with the reason for the user.</summary>
    public event Action<string>? Refused;

    public IRecentRow<int>? BrushSizesRecent { get; set; }
    public IRecentRow<Color>? BrushColorsRecent { get; set; }

    /// <summary>True in the frame a stroke ended.</summary>
    public bool StrokeEnded { get; private set; }

    /// <summary>Seconds after a finger presses within which a second finger turns its stroke into a pinch.</summary>
    public const float SecondFingerGrace = 0.3f;
    /// <summary>Frames after the press that count as within the grace however long they take, for a slow machine.</summary>
    public const int SecondFingerGraceFrames = 4;
    // When the press in progress came (time and frames since), whether a finger made it, and whether its stroke reached the layer.
    double pressedAt;
    int framesSincePress;
    bool touchPress, strokeReachedLayer;

    /// <summary>
    /// True when a second finger has just landed soon enough after the first that the two meant a
    /// pinch, and the first finger's stroke had reached the layer: the stroke is let go, for the
    /// caller to take back. A stroke that left nothing yet is just let go.
    /// </summary>
    public bool SecondFingerTookOver()
    {
        if (!capture.Drawing || !touchPress || Input.TouchCount < 2) return false;
        if (Time.RealtimeSinceStartup - pressedAt > SecondFingerGrace && framesSincePress > SecondFingerGraceFrames) return false;
        touchPress = false;
        capture.Release();
        return strokeReachedLayer;
    }

    /// <summary>One frame of the pointer: a press, a move or a release.</summary>
    public void Update(LayerStack layers, ILayerRowSelector? layersUi, IStrokeHistory? history)
    {
        StrokeEnded = false;
        framesSincePress++;
        // Two fingers, the middle button or Space + drag move the view instead of painting.
        if (view.ZoomingOrPanning || view.MouseDown) return;
        if (!pointer.MouseDown) picking = false;
        if (picking) { PickColor?.Invoke(); return; }
        if (!pointer.MouseDown)
        {
            StrokeEnded = capture.Release();
            Recorder?.End();
        }
        else if (pointer.MouseDownFirst) Press(layers, layersUi, history);
        else if (capture.Drawing && layer != null)
            foreach (var sample in pointer.GetWindowSamples())
            {
                capture.Move(LayerPoint(layers, layer, sample.Position), sample.Pressure);
                Recorder?.Sample(view.WindowToCanvas(sample.Position));
            }
    }

    void Press(LayerStack layers, ILayerRowSelector? layersUi, IStrokeHistory? history)
    {
        // A press is the widgets' when it went down over one or is the second of a double press on one.
        if (UiSystem.PressTakenByWidgets || closeOpenPanels()) return;
        if ((Input.Ctrl || Input.Alt) && PickColor != null)
        {
            // Held down, the pick follows the pointer until the button is let go.
            picking = true;
            PickColor?.Invoke();
            return;
        }
        var target = layers.GetLayerByID(layers.GetSelectedLayerID());
        if (target == null) return;
        if (!target.Props.Visible)
        {
            target = layers.GetHighestVisibleLayer();
            if (target == null) return;
            // The panel is told first, so its highlight, the label and the eye follow the layer painted.
            if (layersUi != null) layersUi.SelectLayer(target.Id);
            else layers.SetSelectedLayer(target.Id);
        }
        if (target.Props.EditLocked)
        {
            Refused?.Invoke($"\"{target.Props.Name}\" is locked against painting: unlock it in its layer options");
            return;
        }
        layer = target;
        pressHistory = history;
        pressedAt = Time.RealtimeSinceStartup;
        framesSincePress = 0;
        touchPress = Input.TouchCount > 0;
        strokeReachedLayer = false;
        var point = pointer.GetWindowPoint();
        Recorder?.Begin(capture.Brush, capture.Smoothing, layers.GetLayerIndexByID(target.Id), view.WindowToCanvas(point));
        capture.Press(LayerPoint(layers, target, point), target.Stroke, PointerInput.GetPressure());
    }

    void StrokeStarting(LayerSurface target, IStrokeHistory? history)
    {
        strokeReachedLayer = true;
        history?.StrokeStarting(target);
        target.NumDraws += 1;
        BrushSizesRecent?.BrushDownFirst(capture.Brush.Size);
        BrushColorsRecent?.BrushDownFirst(capture.Brush.Color);
    }

    // The canvas's height, never a layer's: layers have their own sizes.
    Vector2 LayerPoint(LayerStack layers, LayerSurface target, Vector2 windowPoint) =>
        LayerPlacement.Of(target, layers.Width, layers.Height).CanvasToLayer(view.WindowToCanvas(windowPoint));
}
