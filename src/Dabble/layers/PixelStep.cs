using Dabble.Engine;
using Dabble.paint;

namespace Dabble.layers;

/// <summary>
/// A change to one layer's pixels (a stroke, a fill): the tiles it touched, copied just before
/// their first write. Undo and redo both swap the stored tiles with the layer's, so each brings
/// back exactly the pixels the other took away.
/// </summary>
public sealed class PixelStep : IHistoryStep
{
    readonly Dictionary<int, TilePixels> tiles = new();
    readonly int columns, width, height, bytesPerPixel;

    public int LayerId { get; }
    public bool ChangesRows => false;
    public bool IsEmpty => tiles.Count == 0;
    public int TileCount => tiles.Count;

    /// <summary>The tiles copied so far, as one rectangle of layer pixels.</summary>
    public PixelRect Bounds { get; private set; }

    public PixelStep(LayerSurface layer)
    {
        LayerId = layer.Id;
        width = layer.GetRendTex().Width;
        height = layer.GetRendTex().Height;
        columns = (width + TilePixels.Size - 1) / TilePixels.Size;
        bytesPerPixel = Graphics.BytesPerPixel(layer.GetRendTex());
    }

    public long Bytes
    {
        get
        {
            long sum = 0;
            lock (tiles) foreach (var t in tiles.Values) sum += t.Bytes;
            return sum;
        }
    }

    /// <summary>Copies the tiles of <paramref name="region"/> not copied yet, before anything writes them.</summary>
    public void Capture(LayerSurface layer, PixelRect region)
    {
        var r = region.ClampTo(width, height);
        if (r.IsEmpty) return;
        const int s = TilePixels.Size;
        for (int ty = r.Y / s; ty <= (r.YMax - 1) / s; ty++)
            for (int tx = r.X / s; tx <= (r.XMax - 1) / s; tx++)
            {
                int key = ty * columns + tx;
                lock (tiles)
                {
                    if (tiles.ContainsKey(key)) continue;
                    var rect = new PixelRect(tx * s, ty * s, Math.Min(s, width - tx * s), Math.Min(s, height - ty * s));
                    tiles.Add(key, TilePixels.Stage(layer.GetRendTex(), rect));
                    Bounds = Union(Bounds, rect);
                }
            }
    }

    static PixelRect Union(PixelRect a, PixelRect b)
    {
        if (a.IsEmpty) return b;
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        return new PixelRect(x0, y0, Math.Max(a.XMax, b.XMax) - x0, Math.Max(a.YMax, b.YMax) - y0);
    }

    public void Undo(History history) => Swap(history, -1);
    public void Redo(History history) => Swap(history, 1);

    void Swap(History history, int strokes)
    {
        var layer = history.Layer(LayerId);
        if (layer == null) return;
        layer.NumDraws += strokes;
        lock (tiles) foreach (var t in tiles.Values) t.SwapWith(layer.GetRendTex());
        layer.TextureChangedExternally();
        layer.MarkUnsaved();
    }

    /// <summary>Reads back the tiles copied on the GPU; true when there were any.</summary>
    public bool Fetch()
    {
        bool any = false;
        lock (tiles)
            foreach (var t in tiles.Values)
                if (t.Staged) { t.Fetch(); any = true; }
        return any;
    }

    public void Release()
    {
        lock (tiles) foreach (var t in tiles.Values) t.Release();
    }

    public void Pack()
    {
        TilePixels[] all;
        lock (tiles) all = tiles.Values.ToArray();
        foreach (var t in all) t.Pack(bytesPerPixel);
    }
}
