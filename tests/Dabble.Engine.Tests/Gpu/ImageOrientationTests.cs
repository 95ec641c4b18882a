using Dabble.Engine.Gpu;
using SkiaSharp;
using Xunit;

namespace Dabble.Engine.Tests.Gpu;

/// <summary>Photos carry an orientation tag; decoding must give the picture the way the camera meant it.</summary>
public class ImageOrientationTests
{
    // A 64 × 32 picture, stored as the sensor saw it: a red 16-pixel square in its top-left corner,
    // the rest blue (squares that big keep JPEG's colour smoothing away from the sampled points).
    static byte[] Jpeg(ushort orientation)
    {
        using var bmp = new SKBitmap(new SKImageInfo(64, 32, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(new SKColor(0, 0, 255));
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++) bmp.SetPixel(x, y, new SKColor(255, 0, 0));
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 100);
        var jpeg = data.ToArray();
        // An APP1 "Exif" segment with one big-endian TIFF entry: orientation (0x0112), a SHORT.
        byte[] exif =
        [
            0xFF, 0xE1, 0x00, 0x22, (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0,
            (byte)'M', (byte)'M', 0x00, 0x2A, 0x00, 0x00, 0x00, 0x08,
            0x00, 0x01,
            0x01, 0x12, 0x00, 0x03, 0x00, 0x00, 0x00, 0x01, (byte)(orientation >> 8), (byte)orientation, 0x00, 0x00,
            0x00, 0x00, 0x00, 0x00,
        ];
        return [.. jpeg[..2], .. exif, .. jpeg[2..]];
    }

    [Theory]
    // tag, decoded size, the corner that is red (left or right, top or bottom)
    [InlineData(1, 64, 32, false, false)]
    [InlineData(2, 64, 32, true, false)]
    [InlineData(3, 64, 32, true, true)]
    [InlineData(4, 64, 32, false, true)]
    [InlineData(5, 32, 64, false, false)]
    [InlineData(6, 32, 64, true, false)]
    [InlineData(7, 32, 64, true, true)]
    [InlineData(8, 32, 64, false, true)]
    public void A_tagged_photo_decodes_upright(ushort tag, int width, int height, bool redRight, bool redBottom)
    {
        var img = CpuImage.Decode(Jpeg(tag))!;
        Assert.Equal((width, height), (img.Width, img.Height));
        foreach (var (right, bottom) in new[] { (false, false), (true, false), (false, true), (true, true) })
        {
            int x = right ? width - 6 : 5, yFromTop = bottom ? height - 6 : 5;
            var c = img.GetPixel(x, height - 1 - yFromTop);
            bool red = right == redRight && bottom == redBottom;
            Assert.True(red ? c.R > 0.8f && c.B < 0.2f : c.B > 0.8f && c.R < 0.2f, $"tag {tag}: corner ({x}, {yFromTop} from top) is {c}");
        }
    }
}
