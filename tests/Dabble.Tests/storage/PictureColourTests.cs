/*
 * Compares colour handling on import and export with ImageMagick's convert and identify, which
 * must be present under /usr/bin. The import test writes a picture tagged Rec. 2020, lets convert
 * make an sRGB reference from it, and measures the largest difference in a channel. The export
 * tests encode a small drawing and look for its colour tags in identify's report and, for PNG, in
 * the chunks themselves. CpuImage pixels run bottom row first, so pixels decoded directly with
 * Skia are flipped before the comparison.
 */
using System.Diagnostics;
using Dabble.Engine.Gpu;
using Dabble.storage;
using SkiaSharp;
using Xunit;

namespace Dabble.Tests.storage;

/// <summary>Colour profiles on the way in and out, held to ImageMagick.</summary>
public sealed class PictureColourTests : IDisposable
{
    const string Convert = "/usr/bin/convert", Identify = "/usr/bin/identify";

    readonly string dir = Directory.CreateTempSubdirectory("dabble-colour").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained at once. Reading one to its end while the tool fills the other
        // could leave the two processes waiting on each other.
        var output = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{tool} failed: {error}");
        return output.Result;
    }

    /// <summary>A grid of colours from dark to saturated, tagged with the profile of <paramref name="space"/>.</summary>
    static byte[] TaggedPicture(SKColorSpace space, SKEncodedImageFormat format)
    {
        const int side = 64;
        using var bmp = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Unpremul, space));
        var px = bmp.GetPixelSpan();
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                int i = (y * side + x) * 4;
                // With 64 columns and rows the largest values are 63 × 4 = 252 and (63 + 63) × 2 =
                // 252, so the casts to byte lose nothing.
                px[i] = (byte)(x * 4);
                px[i + 1] = (byte)(y * 4);
                px[i + 2] = (byte)((x + y) * 2);
                px[i + 3] = 255;
            }
        using var data = bmp.Encode(format, 100);
        return data.ToArray();
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public void A_Rec2020_picture_comes_in_as_ImageMagick_converts_it_to_sRGB(string kind)
    {
        var format = kind == "png" ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
        using var rec2020 = SKColorSpace.CreateRgb(SKColorSpaceTransferFn.Rec2020, SKColorSpaceXyz.Rec2020);
        string fixture = Path.Combine(dir, "rec2020." + kind), srgbProfile = Path.Combine(dir, "srgb.icc");
        string reference = Path.Combine(dir, "reference.png");
        File.WriteAllBytes(fixture, TaggedPicture(rec2020, format));
        // Skia writes its sRGB profile into a JPEG (a PNG gets the sRGB chunk instead).
        File.WriteAllBytes(Path.Combine(dir, "srgb.jpg"), TaggedPicture(SKColorSpace.CreateSrgb(), SKEncodedImageFormat.Jpeg));
        Assert.Contains("Profile-icc", Run(Identify, "-verbose", fixture));
        // Takes the sRGB profile out of the JPEG into its own file, which the next command needs
        // as its target.
        Run(Convert, Path.Combine(dir, "srgb.jpg"), srgbProfile);
        // The -profile step converts from the embedded Rec. 2020 profile to sRGB, and -strip must
        // follow it: the reference then holds sRGB values and no profile that could cause a second
        // conversion on load.
        Run(Convert, fixture, "-intent", "Relative", "-profile", srgbProfile, "-strip", "PNG32:" + reference);

        var imported = CpuImage.Load(fixture)!;
        var expected = CpuImage.Load(reference)!;
        var untouched = CpuImage.FromPixels(PixelsOf(fixture), 64, 64);
        int worst = 0, worstUntouched = 0;
        for (int i = 0; i < expected.Pixels.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(imported.Pixels[i] - expected.Pixels[i]));
            worstUntouched = Math.Max(worstUntouched, Math.Abs(untouched.Pixels[i] - expected.Pixels[i]));
        }
        // Guards the test itself: if the stored values were already near the reference, an import
        // that ignored the profile would pass too.
        Assert.True(worstUntouched > 20, $"the fixture's colours change in the conversion ({worstUntouched} levels)");
        Assert.True(worst <= 2, $"{worst} levels from ImageMagick");
    }

    /// <summary>The file's pixels as stored, bottom row first, with no conversion.</summary>
    static byte[] PixelsOf(string path)
    {
        using var codec = SKCodec.Create(path);
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        codec.GetPixels(info, bmp.GetPixels());
        var rows = bmp.GetPixelSpan().ToArray();
        int row = info.Width * 4;
        var flipped = new byte[rows.Length];
        for (int y = 0; y < info.Height; y++) rows.AsSpan(y * row, row).CopyTo(flipped.AsSpan((info.Height - 1 - y) * row, row));
        return flipped;
    }

    static List<string> ChunksOf(byte[] png)
    {
        var kinds = new List<string>();
        // A PNG starts with 8 signature bytes; a chunk is a 4-byte big-endian length, a 4-byte
        // type, the data and a 4-byte checksum, hence 12 plus the length. IHDR has 13 data bytes,
        // so the second chunk begins at 8 + 25 = 33.
        for (int at = 8; at < png.Length; at += 12 + System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at)))
            kinds.Add(System.Text.Encoding.ASCII.GetString(png, at + 4, 4));
        return kinds;
    }

    static CpuImage Drawing()
    {
        var img = new CpuImage(32, 16);
        img.Fill(Dabble.Engine.Core.Color.FromBytes(204, 51, 25));
        // One half-transparent pixel makes the PNG round trip cover alpha as well.
        img.SetPixel(3, 3, Dabble.Engine.Core.Color.FromBytes(0, 0, 255, 128));
        return img;
    }

    [Fact]
    public void An_exported_png_says_its_colours_are_sRGB()
    {
        string path = Path.Combine(dir, "out.png");
        File.WriteAllBytes(path, PictureExport.Encode(Drawing(), ExportFormat.Png, PictureExport.DefaultJpegQuality));
        // ImageMagick names sRGB for any PNG, so the chunks themselves are looked for too.
        string info = Run(Identify, "-verbose", path);
        Assert.Contains("png:sRGB: intent=0", info);
        Assert.Contains("png:gAMA: gamma=0.45455", info);
        Assert.Contains("png:cHRM: chunk was found", info);
        // The whole list is compared, so order counts: PNG requires these colour chunks to come
        // before IDAT.
        Assert.Equal(["IHDR", "sRGB", "gAMA", "cHRM", "IDAT", "IEND"], ChunksOf(File.ReadAllBytes(path)));
        Assert.Equal(Drawing().Pixels, CpuImage.Load(path)!.Pixels);
    }

    /// <summary>
    /// Qualities 90 and 89 sit on the two sides of the switch. 1x1 throughout stores colour at full
    /// resolution, while 2x2 for the first component leaves colour at half the width and height of
    /// the brightness.
    /// </summary>
    [Theory]
    [InlineData(100, "1x1,1x1,1x1")]
    [InlineData(90, "1x1,1x1,1x1")]
    [InlineData(89, "2x2,1x1,1x1")]
    [InlineData(40, "2x2,1x1,1x1")]
    public void An_exported_jpeg_carries_the_sRGB_profile_and_keeps_full_colour_from_quality_90(int quality, string sampling)
    {
        string path = Path.Combine(dir, "out.jpg");
        File.WriteAllBytes(path, PictureExport.Encode(Drawing(), ExportFormat.Jpeg, quality));
        string info = Run(Identify, "-verbose", path);
        Assert.Contains("jpeg:sampling-factor: " + sampling, info);
        Assert.Contains("Profile-icc", info);
        Assert.Matches(@"icc:description: .*sRGB", info);
    }
}
