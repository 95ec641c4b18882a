using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.paint;

namespace Dabble.layers;

/// <summary>
/// The canvas cropped or extended to <paramref name="area"/> (canvas pixels from the old canvas's
/// top-left corner, y down): every layer becomes a layer of the new canvas's size holding what it
/// showed inside the area, read through its own size and offset; what lies outside is cut away,
/// what is new is transparent. Done, the step holds the old layers as snapshots, so undo brings back
/// their exact pixels, sizes and offsets; redo maps them again, which gives the same pixels.
/// </summary>
public sealed class CanvasResizeStep(PixelRect area, int layerId, Action<int, int> canvasSized) : IHistoryStep
{
    List<LayerSnapshot>? before;
    int oldWidth, oldHeight;

    public int LayerId => layerId;
    public bool ChangesRows => true;
    public long Bytes => before?.Sum(s => s.Bytes) ?? 0;

    /// <summary>
    /// Null when a canvas of width × height can hold <paramref name="layerCount"/> layers; otherwise
    /// why not, for the user.
    /// </summary>
    public static string? Refusal(int width, int height, int layerCount)
    {
        var reason = CanvasLimits.Check(width, height);
        if (reason != null) return $"A canvas of {width} × {height} pixels is " + reason;
        if ((long)width * height * layerCount > CanvasLimits.MaxPixels)
            return $"{layerCount} layers of {width} × {height} pixels would be " + CanvasLimits.TooManyPixels;
        return null;
    }

    public void Redo(History history)
    {
        var stack = history.Layers;
        oldWidth = stack.Width;
        oldHeight = stack.Height;
        var old = stack.GetLayers();
        before = old.Select(LayerSnapshot.Take).ToList();
        var mapped = old.Select(l => Map(l, stack.Owner)).ToList();
        stack.ReplaceAll(area.Width, area.Height, mapped);
        canvasSized(area.Width, area.Height);
    }

    public void Undo(History history)
    {
        if (before == null) return;
        var stack = history.Layers;
        var made = before.Select(s => s.Make(stack.Owner)).ToList();
        before = null;
        stack.ReplaceAll(oldWidth, oldHeight, made);
        canvasSized(oldWidth, oldHeight);
    }

    public void Pack()
    {
        foreach (var shot in before?.ToArray() ?? []) shot.Pack();
    }

    /// <summary>A new layer of the area's size with the old layer's pixels where they fall in it.</summary>
    LayerSurface Map(LayerSurface old, Component owner)
    {
        old.Stroke.DrawQueuedNow();
        var layer = new LayerSurface(owner, area.Width, area.Height);
        layer.FillCanvas(Color.Clear);
        old.CopyPropertiesTo(layer);
        layer.Id = old.Id;
        layer.OffsetX = 0;
        layer.OffsetY = 0;
        // Both layers placed on the old canvas: the new one covers the area; what they share is copied.
        var from = LayerPlacement.Of(old, oldWidth, oldHeight);
        var to = new LayerPlacement(oldWidth, oldHeight, area.X, area.Y, area.Width, area.Height);
        var shared = from.CanvasRect.Intersect(to.CanvasRect);
        if (!shared.IsEmpty)
        {
            var at = to.CanvasToLayer(shared);
            Graphics.CopyPixels(old.Target, from.CanvasToLayer(shared), layer.Target, at.X, at.Y);
        }
        layer.TextureChangedExternally();
        layer.MarkUnsaved();
        return layer;
    }
}
