using Dabble.Engine.Gpu;
using Dabble.paint;

namespace Dabble.layers;

/// <summary>
/// A change to one layer's pixels (a stroke, a fill): the tiles it touched, copied just before
/// their first write: each is copied on the GPU (a framebuffer blit, which waits for nothing)
/// into a slot of an atlas, read back at the start of a later frame, when the GPU has nothing left
/// to finish. Undo and redo both swap the stored tiles with the layer's, so each
/// brings back exactly the pixels the other took away.
/// </summary>
public sealed class PixelStep : IHistoryStep
{
    /// <summary>Tiles copied on the GPU side by side, slot by slot, not read back yet.</summary>
    sealed class Atlas(RenderTarget copy)
    {
        public const int Side = 16;
        public RenderTarget Copy { get; } = copy;
        public List<(int Key, PixelRect Rect)> Tiles { get; } = new();
        public bool Full => Tiles.Count == Side * Side;
        public static PixelRect Slot(int i) => new(i % Side * TileGrid.Size, i / Side * TileGrid.Size, TileGrid.Size, TileGrid.Size);
    }

    readonly Dictionary<int, TilePixels> tiles = new();
    readonly HashSet<int> captured = new();
    readonly List<Atlas> atlases = new();
    readonly TileGrid grid;
    readonly int bytesPerPixel;

    public int LayerId { get; }
    public bool ChangesRows => false;
    public bool IsEmpty => captured.Count == 0;
    public int TileCount => captured.Count;

    /// <summary>The tiles copied so far, as one rectangle of layer pixels.</summary>
    public PixelRect Bounds { get; private set; }

    public PixelStep(LayerSurface layer)
    {
        LayerId = layer.Id;
        grid = new TileGrid(layer.Target.Width, layer.Target.Height);
        bytesPerPixel = Graphics.BytesPerPixel(layer.Target);
    }

    public long Bytes
    {
        get
        {
            long sum = atlases.Sum(a => (long)a.Tiles.Count * TileGrid.Size * TileGrid.Size * bytesPerPixel);
            lock (tiles) foreach (var t in tiles.Values) sum += t.Bytes;
            return sum;
        }
    }

    /// <summary>Copies the tiles of <paramref name="region"/> not copied yet, before anything writes them.</summary>
    public void Capture(LayerSurface layer, PixelRect region)
    {
        foreach (int key in grid.Touching(region))
        {
            if (!captured.Add(key)) continue;
            var rect = grid.Rect(key);
            if (atlases.Count == 0 || atlases[^1].Full)
            {
                int side = Atlas.Side * TileGrid.Size;
                atlases.Add(new Atlas(RenderTarget.Create(side, side, FilterMode.Point, "history tiles", Graphics.PrecisionOf(layer.Target))));
            }
            var atlas = atlases[^1];
            var slot = Atlas.Slot(atlas.Tiles.Count);
            Graphics.CopyPixels(layer.Target, rect, atlas.Copy, slot.X, slot.Y);
            atlas.Tiles.Add((key, rect));
            Bounds = Union(Bounds, rect);
        }
    }

    static PixelRect Union(PixelRect a, PixelRect b)
    {
        if (a.IsEmpty) return b;
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        return new PixelRect(x0, y0, Math.Max(a.XMax, b.XMax) - x0, Math.Max(a.YMax, b.YMax) - y0);
    }

    /// <summary>True while some tiles copied on the GPU are not read back.</summary>
    public bool HasUnread => atlases.Count > 0;

    /// <summary>Reads back the tiles copied on the GPU and frees the copies, at most <paramref name="most"/> atlases of them.</summary>
    public void Fetch(int most = int.MaxValue)
    {
        int n = Math.Min(most, atlases.Count);
        foreach (var a in atlases.Take(n))
        {
            // Only the rows of slots in use.
            int rows = (a.Tiles.Count + Atlas.Side - 1) / Atlas.Side * TileGrid.Size;
            var read = new PixelRect(0, 0, a.Copy.Width, rows);
            var pixels = new byte[read.Width * read.Height * bytesPerPixel];
            Graphics.ReadRegion(a.Copy, read, pixels);
            a.Copy.Release();
            lock (tiles)
                for (int i = 0; i < a.Tiles.Count; i++)
                {
                    var (key, rect) = a.Tiles[i];
                    var slot = Atlas.Slot(i);
                    tiles[key] = TilePixels.Cut(pixels, read, rect, slot.X, slot.Y, bytesPerPixel);
                }
        }
        atlases.RemoveRange(0, n);
    }

    public void Release()
    {
        foreach (var a in atlases) a.Copy.Release();
        atlases.Clear();
    }

    public void Undo(History history) => Swap(history, -1);
    public void Redo(History history) => Swap(history, 1);

    void Swap(History history, int strokes)
    {
        var layer = history.Layer(LayerId);
        if (layer == null) return;
        Fetch();
        layer.NumDraws += strokes;
        lock (tiles) foreach (var t in tiles.Values) t.SwapWith(layer.Target);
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
