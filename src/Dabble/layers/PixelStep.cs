using Dabble.Engine;
using Dabble.paint;

namespace Dabble.layers;

/// <summary>
/// A change to one layer's pixels (a stroke, a fill): the tiles it touched, copied just before
/// their first write. The tiles new to one write are copied together on the GPU (a framebuffer
/// blit, which waits for nothing) and read back at the start of a later frame, when the GPU has
/// nothing left to finish. Undo and redo both swap the stored tiles with the layer's, so each
/// brings back exactly the pixels the other took away.
/// </summary>
public sealed class PixelStep : IHistoryStep
{
    /// <summary>Tiles copied on the GPU in one go, not read back yet.</summary>
    sealed record Block(RenderTarget Copy, PixelRect Rect, List<(int Key, PixelRect Rect)> Tiles);

    readonly Dictionary<int, TilePixels> tiles = new();
    readonly HashSet<int> captured = new();
    readonly List<Block> blocks = new();
    readonly int columns, width, height, bytesPerPixel;

    public int LayerId { get; }
    public bool ChangesRows => false;
    public bool IsEmpty => captured.Count == 0;
    public int TileCount => captured.Count;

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
            long sum = blocks.Sum(b => (long)b.Rect.Width * b.Rect.Height * bytesPerPixel);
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
        var fresh = new List<(int, PixelRect)>();
        PixelRect span = default;
        for (int ty = r.Y / s; ty <= (r.YMax - 1) / s; ty++)
            for (int tx = r.X / s; tx <= (r.XMax - 1) / s; tx++)
            {
                int key = ty * columns + tx;
                if (!captured.Add(key)) continue;
                var rect = new PixelRect(tx * s, ty * s, Math.Min(s, width - tx * s), Math.Min(s, height - ty * s));
                fresh.Add((key, rect));
                span = Union(span, rect);
            }
        if (fresh.Count == 0) return;
        var copy = RenderTarget.Create(span.Width, span.Height, FilterMode.Point, "history tiles", Graphics.PrecisionOf(layer.GetRendTex()));
        Graphics.CopyPixels(layer.GetRendTex(), span, copy, 0, 0);
        blocks.Add(new Block(copy, span, fresh));
        Bounds = Union(Bounds, span);
    }

    static PixelRect Union(PixelRect a, PixelRect b)
    {
        if (a.IsEmpty) return b;
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        return new PixelRect(x0, y0, Math.Max(a.XMax, b.XMax) - x0, Math.Max(a.YMax, b.YMax) - y0);
    }

    /// <summary>Reads back the tiles copied on the GPU and frees the copies; true when there were any.</summary>
    public bool Fetch()
    {
        if (blocks.Count == 0) return false;
        foreach (var b in blocks)
        {
            var pixels = new byte[b.Rect.Width * b.Rect.Height * bytesPerPixel];
            Graphics.ReadRegion(b.Copy, new PixelRect(0, 0, b.Rect.Width, b.Rect.Height), pixels);
            b.Copy.Release();
            lock (tiles)
                foreach (var (key, rect) in b.Tiles) tiles[key] = TilePixels.Cut(pixels, b.Rect, rect, bytesPerPixel);
        }
        blocks.Clear();
        return true;
    }

    public void Release()
    {
        foreach (var b in blocks) b.Copy.Release();
        blocks.Clear();
    }

    public void Undo(History history) => Swap(history, -1);
    public void Redo(History history) => Swap(history, 1);

    void Swap(History history, int strokes)
    {
        var layer = history.Layer(LayerId);
        if (layer == null) return;
        Fetch();
        layer.NumDraws += strokes;
        lock (tiles) foreach (var t in tiles.Values) t.SwapWith(layer.GetRendTex());
        layer.TextureChangedExternally();
        layer.MarkUnsaved();
    }

    public void Pack()
    {
        TilePixels[] all;
        lock (tiles) all = tiles.Values.ToArray();
        foreach (var t in all) t.Pack(bytesPerPixel);
    }
}
