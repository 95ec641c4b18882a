using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.paint;

namespace Dabble.layers;

/// <summary>
/// Many tiles copied between a layer and an atlas (tiles side by side, slot by slot) as one draw:
/// a quad a tile, each pixel finding its source through a small table image, so a stroke's end and
/// an undo cost a draw an atlas however many tiles they touch. The copy is exact: both images keep
/// the same format.
/// </summary>
public static class TileCopies
{
    /// <summary>Slots along each side of an atlas.</summary>
    public const int Side = 16;
    public const int Slots = Side * Side;
    public const int AtlasPixels = Side * TileGrid.Size;

    // Each table texel holds a tile's place in units of tiles, as two 16-bit numbers in its four bytes.
    const string Decode = """
        ivec2 place(sampler2D table, ivec2 at)
        {
            ivec4 b = ivec4(texelFetch(table, at, 0) * 255.0 + 0.5);
            return ivec2(b.r + 256 * b.g, b.b + 256 * b.a);
        }
        """;

    const string GatherShade = "uniform sampler2D source;\nuniform sampler2D table;\n" + Decode + """

        vec4 shade(vec2 uv)
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 slot = p / 64;
            return texelFetch(source, place(table, slot) * 64 + p - slot * 64, 0);
        }
        """;

    const string ScatterShade = "uniform sampler2D atlas;\nuniform sampler2D table;\n" + Decode + """

        vec4 shade(vec2 uv)
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 tile = p / 64;
            return texelFetch(atlas, place(table, tile) * 64 + p - tile * 64, 0);
        }
        """;

    static QuadShape? gather, scatter;
    static Quad[] quads = [];

    public static PixelRect Slot(int i) => new(i % Side * TileGrid.Size, i / Side * TileGrid.Size, TileGrid.Size, TileGrid.Size);

    /// <summary>An atlas for tiles of a layer of this format.</summary>
    public static RenderTarget NewAtlas(RenderTarget like, string name) =>
        RenderTarget.Create(AtlasPixels, AtlasPixels, FilterMode.Point, name, Graphics.PrecisionOf(like));

    /// <summary>Copies the layer's tiles into the atlas's slots from <paramref name="firstSlot"/> on, in order.</summary>
    public static void Gather(RenderTarget layer, IReadOnlyList<PixelRect> tiles, RenderTarget atlas, int firstSlot)
    {
        if (tiles.Count == 0) return;
        var table = new byte[Slots * 4];
        var spots = Quads(tiles.Count);
        for (int k = 0; k < tiles.Count; k++)
        {
            int slot = firstSlot + k;
            Put(table, slot, tiles[k].X / TileGrid.Size, tiles[k].Y / TileGrid.Size);
            var r = Slot(slot);
            spots[k] = new Quad(r.X + TileGrid.Size / 2f, r.Y + TileGrid.Size / 2f, TileGrid.Size);
        }
        var tableImage = Table(Side, Side, table);
        gather ??= QuadShape.Shaded("Dabble/TileGather", GatherShade);
        gather.SetTexture("source", layer);
        gather.SetTexture("table", tableImage);
        Graphics.DrawQuads(atlas, new PixelRect(0, 0, atlas.Width, atlas.Height), QuadBlend.Replace, gather, Color.White, spots);
        tableImage.Release();
    }

    /// <summary>Copies the atlas's slots 0, 1, … into the layer's tiles, in order.</summary>
    public static void Scatter(RenderTarget atlas, IReadOnlyList<PixelRect> tiles, RenderTarget layer)
    {
        if (tiles.Count == 0) return;
        var grid = new TileGrid(layer.Width, layer.Height);
        var table = new byte[grid.Count * 4];
        var spots = Quads(tiles.Count);
        PixelRect bounds = default;
        for (int k = 0; k < tiles.Count; k++)
        {
            int tx = tiles[k].X / TileGrid.Size, ty = tiles[k].Y / TileGrid.Size;
            Put(table, ty * grid.Across + tx, k % Side, k / Side);
            spots[k] = new Quad(tx * TileGrid.Size + TileGrid.Size / 2f, ty * TileGrid.Size + TileGrid.Size / 2f, TileGrid.Size);
            bounds = bounds.Union(tiles[k]);
        }
        var tableImage = Table(grid.Across, grid.Down, table);
        scatter ??= QuadShape.Shaded("Dabble/TileScatter", ScatterShade);
        scatter.SetTexture("atlas", atlas);
        scatter.SetTexture("table", tableImage);
        Graphics.DrawQuads(layer, bounds, QuadBlend.Replace, scatter, Color.White, spots);
        tableImage.Release();
    }

    static Span<Quad> Quads(int count)
    {
        if (quads.Length < count) quads = new Quad[Math.Max(count, Slots)];
        return quads.AsSpan(0, count);
    }

    static void Put(byte[] table, int at, int x, int y)
    {
        table[4 * at] = (byte)x;
        table[4 * at + 1] = (byte)(x >> 8);
        table[4 * at + 2] = (byte)y;
        table[4 * at + 3] = (byte)(y >> 8);
    }

    static RenderTarget Table(int width, int height, byte[] entries)
    {
        var image = RenderTarget.Create(width, height, FilterMode.Point, "tile table");
        Graphics.WriteRegion(image, new PixelRect(0, 0, width, height), entries);
        return image;
    }
}
