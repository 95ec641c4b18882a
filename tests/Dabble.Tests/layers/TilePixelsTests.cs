/*
 * Checks that a tile cut from a wider picture gives back the same bytes in each form it takes:
 * raw, packed and spilled to a file store. Tile paints four kinds of picture, and the theory
 * drives one tile through Cut, Pack, Spill and Forget in that order, reading it back through
 * CopyInto after each of the first three. The sizes asserted between the steps pin how far each
 * kind shrinks.
 */
using Dabble.Engine.Gpu;
using Dabble.layers;
using Xunit;

namespace Dabble.Tests.layers;

public class TilePixelsTests
{
    public static TheoryData<string> Kinds => new() { "clear", "one colour", "painted", "noise" };

    static byte[] Tile(string kind, int w, int h)
    {
        // A new array is zeroed and "clear" has no case below, so that kind stays transparent
        // black.
        var pixels = new byte[w * h * 4];
        // The fixed seed gives the same noise in each run.
        var random = new Random(3);
        for (int i = 0; i < pixels.Length; i += 4)
        {
            int x = i / 4 % w;
            switch (kind)
            {
                case "one colour": pixels[i] = 40; pixels[i + 1] = 80; pixels[i + 2] = 120; pixels[i + 3] = 255; break;
                // A soft edge across the tile, as a stroke leaves it.
                case "painted": pixels[i] = 200; pixels[i + 3] = (byte)Math.Clamp(x * 9 - 100, 0, 255); break;
                case "noise": random.NextBytes(pixels.AsSpan(i, 4)); break;
            }
        }
        return pixels;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_tile_gives_back_its_exact_pixels_raw_packed_and_spilled(string kind)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dabble-tiles-" + Guid.NewGuid().ToString("N")[..8]);
        using var spill = new HistorySpill(folder);
        // An edge tile, narrower than the grid's, read from rows wider than it.
        var rect = new PixelRect(64, 0, 40, 64);
        var pixels = Tile(kind, 40, 64);
        var rows = new byte[100 * 64 * 4];
        // The source rows start at x 34 and the tile at x 64, hence the offset of 30 pixels; 160
        // is one tile row, 40 pixels of 4 bytes.
        for (int y = 0; y < 64; y++) pixels.AsSpan(y * 160, 160).CopyTo(rows.AsSpan((y * 100 + 30) * 4));
        var tile = TilePixels.Cut(rows, new PixelRect(34, 0, 100, 64), rect, 4);

        byte[] Read()
        {
            // Into rows of an atlas, with a margin that must stay as it was.
            var into = new byte[80 * 64 * 4];
            tile.CopyInto(into, 8 * 4, 80 * 4);
            var back = new byte[pixels.Length];
            for (int y = 0; y < 64; y++)
            {
                into.AsSpan((y * 80 + 8) * 4, 160).CopyTo(back.AsSpan(y * 160));
                // Column 5 lies left of the tile's first column, 8, so a copy that starts too
                // early shows here.
                Assert.Equal(0, into[(y * 80 + 5) * 4]);
            }
            return back;
        }

        Assert.Equal(pixels, Read());
        Assert.Equal(kind == "clear", tile.IsClear);
        tile.Pack(4);
        Assert.Equal(pixels, Read());
        Assert.Equal(kind == "clear", tile.IsClear);
        if (kind is "clear" or "one colour") Assert.Equal(4, tile.Bytes);
        if (kind == "painted") Assert.InRange(tile.Bytes, 1, pixels.Length / 4);
        // Noise does not shrink, so Pack must leave it at its full 10240 bytes.
        if (kind == "noise") Assert.Equal(pixels.Length, tile.Bytes);
        long freed = tile.Spill(spill);
        Assert.Equal(pixels, Read());
        // One colour stays in memory: it is four bytes.
        Assert.Equal(kind is "clear" or "one colour" ? 0 : spill.LiveBytes, freed);
        tile.Forget();
        Assert.Equal(0, spill.LiveBytes);
    }
}
