/*
 * Runs the picture comparison on tiny grey images, with the reference and the failure pictures
 * kept in a temporary folder that is deleted after each test. One test goes through Check, from
 * passing cases to a failure with its message and files; the other calls Compare directly to read
 * the numbers.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Xunit;

namespace Dabble.Tests;

public sealed class ReferencePictureTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-reference").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static CpuImage Grey(byte level)
    {
        var img = new CpuImage(6, 4);
        img.Fill(Color.FromBytes(level, level, level));
        return img;
    }

    [Fact]
    public void Small_rounding_passes_and_a_real_difference_fails_leaving_the_actual_and_diff_pictures()
    {
        var reference = Path.Combine(dir, "grey.png");
        File.WriteAllBytes(reference, Grey(100).EncodePng());
        var failures = Path.Combine(dir, "failures");

        ReferencePicture.Check(Grey(100 + ReferencePicture.Tolerance), reference, failures);
        var few = Grey(100);
        // Eight white pixels, six in row 0 and two in row 1, reach MaxOffPixels exactly, and the
        // limit itself still passes.
        for (int i = 0; i < ReferencePicture.MaxOffPixels; i++) few.SetPixel(i % 6, i / 6, Color.White);
        ReferencePicture.Check(few, reference, failures);
        Assert.False(Directory.Exists(failures));

        var off = Grey(100);
        // Twelve pixels lose their alpha, a difference of 255, and one below is 40 off in green,
        // which makes 13. The worst is reported at (0, 0) because a later equal difference does
        // not replace the first.
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 2; y++) off.SetPixel(x, y, Color.FromBytes(100, 100, 100, 0));
        off.SetPixel(4, 3, Color.FromBytes(100, 140, 100));
        var e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => ReferencePicture.Check(off, reference, failures));
        string actual = Path.Combine(failures, "grey.actual.png"), diff = Path.Combine(failures, "grey.diff.png");
        Assert.Contains("13 pixels differ", e.Message);
        Assert.Contains("worst difference 255 at (0, 0)", e.Message);
        Assert.Contains(actual, e.Message);
        Assert.Contains(diff, e.Message);
        Assert.Equal(off.Pixels, CpuImage.Load(actual)!.Pixels);
        var marks = CpuImage.Load(diff)!;
        Assert.Equal(Color.FromBytes(255, 0, 0), marks.GetPixel(4, 3));
        Assert.NotEqual(Color.FromBytes(255, 0, 0), marks.GetPixel(4, 2));
    }

    [Fact]
    public void Fully_transparent_pixels_match_whatever_colour_they_keep()
    {
        var a = new CpuImage(2, 1);
        var b = new CpuImage(2, 1);
        b.SetPixel(0, 0, Color.FromBytes(200, 10, 60, 0));
        // An alpha of 3 against 0 makes the colour count, so red gives the worst difference, 200.
        b.SetPixel(1, 0, Color.FromBytes(200, 10, 60, 3));
        var d = ReferencePicture.Compare(a, b);
        Assert.Equal((1, 200, 1), (d.OffPixels, d.Worst, d.WorstX));
    }
}
