using Dabble.Engine.Gpu;
using Dabble.paint;

namespace Dabble.layers;

/// <summary>
/// One layer moved to <paramref name="to"/> (its offset and size, canvas pixels from the canvas's
/// top-left corner, y down) from <paramref name="from"/>, its pixels stretched to the new size. A
/// move alone stores nothing; a stretch holds the layer as it was, since stretching back would
/// blur it, so undo brings back its exact pixels.
/// </summary>
public sealed class LayerTransformStep(int layerId, PixelRect from, PixelRect to) : IHistoryStep
{
    LayerSnapshot? before;
    bool Stretched => (from.Width, from.Height) != (to.Width, to.Height);

    public int LayerId => layerId;
    public bool ChangesRows => Stretched;
    public long Bytes => before?.Bytes ?? 0;

    /// <summary>Null when a layer of width × height fits beside the others' <paramref name="otherPixels"/>; otherwise why not.</summary>
    public static string? Refusal(int width, int height, long otherPixels)
    {
        var reason = CanvasLimits.Check(width, height);
        if (reason != null) return $"A layer of {width} × {height} pixels is " + reason;
        if (otherPixels + (long)width * height > CanvasLimits.MaxPixels) return "The drawing would hold " + CanvasLimits.TooManyPixels;
        return null;
    }

    public void Redo(History history)
    {
        var layer = history.Layer(layerId);
        if (layer == null) return;
        if (Stretched)
        {
            before = LayerSnapshot.Take(layer);
            layer.Stretch(to.Width, to.Height);
        }
        Place(layer, to);
    }

    public void Undo(History history)
    {
        var layer = history.Layer(layerId);
        if (layer == null) return;
        if (before != null)
        {
            int index = history.Layers.GetLayerIndexByID(layerId);
            history.Layers.Remove(layerId);
            layer = before.Make(history.Layers.Owner);
            before = null;
            history.Layers.Insert(layer, index);
        }
        Place(layer, from);
    }

    static void Place(LayerSurface layer, PixelRect at)
    {
        layer.OffsetX = at.X;
        layer.OffsetY = at.Y;
        layer.MarkUnsaved();
    }

    public void Pack() => before?.Pack();
}
