using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.paint;

namespace Dabble.layers;

/// <summary>
/// A whole layer off the GPU: its pixels as packed tiles on the CPU, its size, offset, properties
/// and id, so a deleted layer frees its render target and can be made again exactly.
/// </summary>
public sealed class LayerSnapshot
{
    readonly List<TilePixels> tiles = new();
    readonly int width, height, bytesPerPixel;
    readonly float offsetX, offsetY;
    readonly LayerProps props;
    readonly int numDraws;

    public int Id { get; }

    LayerSnapshot(LayerSurface layer)
    {
        Id = layer.Id;
        width = (int)layer.Width;
        height = (int)layer.Height;
        offsetX = layer.OffsetX;
        offsetY = layer.OffsetY;
        props = layer.Props;
        numDraws = layer.NumDraws;
        bytesPerPixel = Graphics.BytesPerPixel(layer.Target);
    }

    /// <summary>Reads the layer's pixels a band of tiles at a time.</summary>
    public static LayerSnapshot Take(LayerSurface layer)
    {
        layer.Stroke.Settle();
        var shot = new LayerSnapshot(layer);
        const int s = TileGrid.Size;
        var target = layer.Target;
        var band = new byte[shot.width * s * shot.bytesPerPixel];
        for (int y = 0; y < shot.height; y += s)
        {
            var rows = new PixelRect(0, y, shot.width, Math.Min(s, shot.height - y));
            Graphics.ReadRegion(target, rows, band);
            for (int x = 0; x < shot.width; x += s)
                shot.tiles.Add(TilePixels.Cut(band, rows, new PixelRect(x, y, Math.Min(s, shot.width - x), rows.Height), shot.bytesPerPixel));
        }
        return shot;
    }

    public long Bytes => tiles.Sum(t => t.Bytes);

    public void Pack()
    {
        foreach (var t in tiles.ToArray()) t.Pack(bytesPerPixel);
    }

    /// <summary>A new layer with the snapshot's id, size, offset, properties and pixels.</summary>
    public LayerSurface Make(Component owner)
    {
        var layer = new LayerSurface(owner, width, height) { Id = Id, NumDraws = numDraws };
        layer.FillCanvas(Color.Clear);
        layer.OffsetX = offsetX;
        layer.OffsetY = offsetY;
        layer.Props = props;
        foreach (var t in tiles)
            if (!t.IsClear) t.WriteTo(layer.Target);
        layer.TextureChangedExternally();
        layer.MarkUnsaved();
        return layer;
    }
}
