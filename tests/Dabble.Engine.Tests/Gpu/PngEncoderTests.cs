using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Dabble.Engine.Gpu;
using Xunit;

namespace Dabble.Engine.Tests.Gpu;

/// <summary>Pictures written by the PNG encoder read back exactly, through another decoder, in one band or several.</summary>
public class PngEncoderTests
{
    /// <summary>A gradient with noise, transparent corners and a hard edge: every filter has work to do.</summary>
    static CpuImage Picture(int width, int height)
    {
        var img = new CpuImage(width, height);
        var rng = new Random(width * 31 + height);
        var px = img.Pixels;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                px[i] = (byte)(x * 255 / width);
                px[i + 1] = (byte)(y * 255 / height ^ rng.Next(4));
                px[i + 2] = (byte)(x < width / 2 ? 200 : 20);
                px[i + 3] = (byte)(x + y < 8 ? 0 : 255);
            }
        return img;
    }

    public static TheoryData<int, int, int, PngFilter> Cases() => new()
    {
        { 1, 1, 6, PngFilter.None },
        { 7, 3, 1, PngFilter.Sub },
        { 64, 48, 2, PngFilter.Up },
        { 33, 17, 9, PngFilter.Average },
        { 50, 40, 0, PngFilter.Paeth },
        // Several bands joined into one stream.
        { 1024, 3000, 2, PngFilter.Up },
        { 2100, 1500, 1, PngFilter.Paeth },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Encoded_pixels_decode_back_the_same_with_valid_checksums(int width, int height, int level, PngFilter filter)
    {
        var img = Picture(width, height);
        var png = PngEncoder.Encode(img.Pixels, width, height, level, filter);
        var parallel = await PngEncoder.EncodeAsync(img.Pixels, width, height, level, filter);
        Assert.Equal(png, parallel);

        var decoded = CpuImage.Decode(png)!;
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        Assert.Equal(img.Pixels, decoded.Pixels);

        // libpng (in the decode above) checks the chunk CRCs; zlib checks the joined stream's Adler-32.
        var idat = new MemoryStream();
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var kind = png.AsSpan(at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            if (Encoding.ASCII.GetString(kind) == "IDAT") idat.Write(data);
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        inflate.CopyTo(raw);
        Assert.Equal((long)height * (width * 4 + 1), raw.Length);
    }

    [Fact]
    public void Large_pictures_are_cut_into_bands_of_a_few_megabytes()
    {
        Assert.Equal(1, PngEncoder.BandCount(2, 2));
        Assert.Equal(4, PngEncoder.BandCount(2048, 2048));
        Assert.Equal(16, PngEncoder.BandCount(4096, 4096));
        // Never more bands than rows.
        Assert.Equal(2, PngEncoder.BandCount(2_000_000, 2));
    }
}
