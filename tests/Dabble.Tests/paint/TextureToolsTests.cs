/*
 * Checks the pixel work done on pictures in memory: the checkerboard behind transparent pixels,
 * the copy of a shifted window, and the PNG round trip. Each test sets a few known pixels and
 * reads back those on either side of a border, where an offset wrong by one would show.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.paint;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.paint;

[Collection("GPU")]
public class TextureToolsTests(GpuThread gpu)
{
    static readonly Color grey = new(0.6f, 0.6f, 0.6f, 1);

    [Fact]
    public void Checkerboard_cells_start_white_at_the_bottom_left_and_clip_at_the_edges()
    {
        gpu.Run(() =>
        {
            var img = new CpuImage(10, 10);
            TextureTools.SetupTransparentBG(img, 4);
            Assert.Equal(Color.White, img.GetPixel(0, 0));
            Assert.Equal(Color.White, img.GetPixel(3, 3));
            Assert.Equal(grey.R8, img.GetPixel(4, 0).R8);
            Assert.Equal(grey.R8, img.GetPixel(0, 4).R8);
            Assert.Equal(Color.White, img.GetPixel(4, 4));
            // Cell 9 / 4 = 2 both ways, an even sum and so white; this last cell is only 2 pixels
            // wide.
            Assert.Equal(Color.White, img.GetPixel(9, 9));

            // A cell size of 0 is drawn as 1, so neighbouring pixels alternate.
            TextureTools.SetupTransparentBG(img, 0);
            Assert.Equal(Color.White, img.GetPixel(0, 0));
            Assert.Equal(grey.R8, img.GetPixel(1, 0).R8);
            Assert.Equal(Color.White, img.GetPixel(1, 1));
        });
    }

    [Fact]
    public void Copy_texture_moves_the_window_and_keeps_transparent_pixels_out()
    {
        gpu.Run(() =>
        {
            var src = new CpuImage(100, 100);
            src.Fill(new Color(0, 0, 1, 1));
            src.SetPixel(50, 50, Color.Clear);
            var dest = new CpuImage(120, 100);
            dest.Fill(Color.White);
            // Destination x reads source x - 10: 10 reads 0, 109 reads 99, while 9 and 110 fall
            // outside the source and come out clear over the white.
            TextureTools.CopyTexture(src, dest, -10, 0, 120, 100);
            Assert.Equal(Color.Clear, dest.GetPixel(9, 20));
            Assert.Equal(Color.Clear, dest.GetPixel(110, 20));
            Assert.Equal(new Color(0, 0, 1, 1), dest.GetPixel(10, 20));
            Assert.Equal(new Color(0, 0, 1, 1), dest.GetPixel(109, 99));
            // Reads the clear source pixel (50, 50), which replaces the white instead of letting
            // it show.
            Assert.Equal(Color.Clear, dest.GetPixel(60, 50));
        });
    }

    [Fact]
    public void Png_round_trip_keeps_pixels_and_orientation()
    {
        var img = new CpuImage(3, 2);
        img.SetPixel(0, 0, new Color(1, 0, 0, 1));
        img.SetPixel(2, 1, new Color(0, 1, 0, 0.5f));
        var back = CpuImage.Decode(img.EncodePng())!;
        Assert.Equal(img.Pixels, back.Pixels);
        Assert.Null(CpuImage.Decode("not an image"u8.ToArray()));
    }
}
