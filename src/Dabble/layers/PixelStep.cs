using System.Buffers;
using Dabble.Engine.Gpu;
using Dabble.paint;

namespace Dabble.layers;

/// <summary>
/// A change to one layer's pixels (a stroke, a fill): the tiles it touched, copied just before
/// their first write: the tiles of one write are copied on the GPU into the slots of an atlas as
/// one draw (which waits for nothing), read back an atlas at a time at the start of a later frame,
/// when the GPU has nothing left to finish. Undo and redo both swap the stored tiles with the
/// layer's, an atlas at a time (one upload, one copy out, one copy in), so each brings back exactly
/// the pixels the other took away.
/// </summary>
public sealed class PixelStep : IHistoryStep
{
    /// <summary>Tiles copied on the GPU side by side, slot by slot, not read back yet.</summary>
    sealed class Atlas(RenderTarget copy)
    {
        public RenderTarget Copy { get; } = copy;
        public List<(int Key, PixelRect Rect)> Tiles { get; } = new();
        public int Free => TileCopies.Slots - Tiles.Count;
    }

    readonly Dictionary<int, TilePixels> tiles = new();
    readonly HashSet<int> captured = new();
    readonly List<Atlas> atlases = new();
    readonly TileGrid grid;
    readonly int bytesPerPixel;
    // Tiles in the atlases, kept apart so the packing thread can count the step's bytes.
    volatile int unreadTiles;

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
            long sum = (long)unreadTiles * TileGrid.Size * TileGrid.Size * bytesPerPixel;
            lock (tiles) foreach (var t in tiles.Values) sum += t.Bytes;
            return sum;
        }
    }

    /// <summary>Copies the tiles of <paramref name="regions"/> not copied yet, before anything writes them.</summary>
    public void Capture(LayerSurface layer, IReadOnlyList<PixelRect> regions)
    {
        var fresh = new List<(int Key, PixelRect Rect)>();
        foreach (var region in regions)
            foreach (int key in grid.Touching(region))
                if (captured.Add(key)) fresh.Add((key, grid.Rect(key)));
        GatherInto(layer.Target, fresh);
    }

    // The tiles' pixels as the layer holds them now, into atlases: one draw each.
    void GatherInto(RenderTarget layer, List<(int Key, PixelRect Rect)> fresh)
    {
        int done = 0;
        while (done < fresh.Count)
        {
            if (atlases.Count == 0 || atlases[^1].Free == 0) atlases.Add(new Atlas(TileCopies.NewAtlas(layer, "history tiles")));
            var atlas = atlases[^1];
            int n = Math.Min(atlas.Free, fresh.Count - done);
            var part = fresh.GetRange(done, n);
            TileCopies.Gather(layer, part.Select(t => t.Rect).ToList(), atlas.Copy, atlas.Tiles.Count);
            atlas.Tiles.AddRange(part);
            unreadTiles += n;
            foreach (var t in part) Bounds = Union(Bounds, t.Rect);
            done += n;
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
            int rows = (a.Tiles.Count + TileCopies.Side - 1) / TileCopies.Side * TileGrid.Size;
            var read = new PixelRect(0, 0, a.Copy.Width, rows);
            int length = read.Width * read.Height * bytesPerPixel;
            var pixels = ArrayPool<byte>.Shared.Rent(length);
            Graphics.ReadRegion(a.Copy, read, pixels);
            a.Copy.Release();
            var cut = new TilePixels[a.Tiles.Count];
            Parallel.For(0, a.Tiles.Count, i =>
            {
                var slot = TileCopies.Slot(i);
                cut[i] = TilePixels.Cut(pixels.AsSpan(0, length), read, a.Tiles[i].Rect, slot.X, slot.Y, bytesPerPixel);
            });
            ArrayPool<byte>.Shared.Return(pixels);
            lock (tiles)
                for (int i = 0; i < a.Tiles.Count; i++)
                {
                    if (tiles.Remove(a.Tiles[i].Key, out var old)) old.Forget();
                    tiles[a.Tiles[i].Key] = cut[i];
                }
            unreadTiles -= a.Tiles.Count;
        }
        atlases.RemoveRange(0, n);
    }

    public void Release()
    {
        foreach (var a in atlases) a.Copy.Release();
        atlases.Clear();
        unreadTiles = 0;
        lock (tiles)
        {
            foreach (var t in tiles.Values) t.Forget();
            tiles.Clear();
        }
    }

    public void Undo(History history) => Swap(history, -1);
    public void Redo(History history) => Swap(history, 1);

    void Swap(History history, int strokes)
    {
        var layer = history.Layer(LayerId);
        if (layer == null) return;
        Fetch();
        layer.NumDraws += strokes;
        List<(int Key, TilePixels Tile)> stored;
        lock (tiles)
        {
            stored = tiles.Select(p => (p.Key, p.Value)).ToList();
            tiles.Clear();
        }
        // Unpacked all at once, in parallel (most of an undo's work), then sent an atlas at a time.
        int stride = TileCopies.AtlasPixels * bytesPerPixel, atlasBytes = stride * TileCopies.AtlasPixels;
        int atlasCount = (stored.Count + TileCopies.Slots - 1) / TileCopies.Slots;
        var pixels = ArrayPool<byte>.Shared.Rent(atlasBytes * atlasCount);
        Parallel.For(0, stored.Count, i =>
        {
            var slot = TileCopies.Slot(i % TileCopies.Slots);
            stored[i].Tile.CopyInto(pixels, i / TileCopies.Slots * atlasBytes + slot.Y * stride + slot.X * bytesPerPixel, stride);
        });
        for (int a = 0; a < atlasCount; a++)
        {
            var part = stored.GetRange(a * TileCopies.Slots, Math.Min(TileCopies.Slots, stored.Count - a * TileCopies.Slots));
            int rows = (part.Count + TileCopies.Side - 1) / TileCopies.Side * TileGrid.Size;
            var upload = TileCopies.NewAtlas(layer.Target, "history upload");
            Graphics.WriteRegion(upload, new PixelRect(0, 0, TileCopies.AtlasPixels, rows), pixels.AsSpan(a * atlasBytes, stride * rows));
            // What the layer holds now goes into the step first, then the stored tiles into the layer.
            GatherInto(layer.Target, part.Select(p => (p.Key, p.Tile.Rect)).ToList());
            TileCopies.Scatter(upload, part.Select(p => p.Tile.Rect).ToList(), layer.Target);
            upload.Release();
        }
        ArrayPool<byte>.Shared.Return(pixels);
        foreach (var p in stored) p.Tile.Forget();
        layer.TextureChangedExternally();
        layer.MarkUnsaved();
    }

    public void Pack()
    {
        TilePixels[] all;
        lock (tiles) all = tiles.Values.ToArray();
        foreach (var t in all) t.Pack(bytesPerPixel);
    }

    public long Spill(HistorySpill file)
    {
        TilePixels[] all;
        lock (tiles) all = tiles.Values.ToArray();
        return all.Sum(t => t.Spill(file));
    }
}
