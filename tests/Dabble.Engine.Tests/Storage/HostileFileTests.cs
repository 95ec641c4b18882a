/*
 * Puts awkward files in a temporary folder and checks that ImageFile refuses each with a fitting
 * reason, whether it comes by path or as bytes. Make builds the file for a named case, and the
 * tests then open and decode it while watching how much memory is allocated. The last tests check
 * the size limits in CanvasLimits directly.
 */
using System.Runtime.Versioning;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;
using Dabble.Testing;
using Xunit;

namespace Dabble.Engine.Tests.Storage;

/// <summary>Files from outside the program are read only when they are plain files holding a whole picture within the limits.</summary>
[SupportedOSPlatform("linux")]
public sealed class HostileFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-hostile").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The first text selects a branch in Make and must match it exactly; the second is a part of
    /// the expected reason.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "link to /dev/zero", "is a link" },
        { "link to a good picture", "is a link" },
        { "named pipe", "is a named pipe" },
        { "folder", "is a folder" },
        { "missing", "is missing" },
        { "not a picture", "is not a PNG or JPEG picture" },
        { "header claims 100000 × 100000", "is 100000 × 100000 pixels, larger than 16384 pixels a side" },
        { "header claims 20000 × 20000", "is 20000 × 20000 pixels, larger than 16384 pixels a side" },
        { "cut short", "is cut short" },
        { "header lies about its data", "holds less picture data than its size needs" },
    };

    /// <summary>
    /// Returns the path of layer.png after building the named case there. A good picture is written
    /// beside it every time, because one case links to it and a test loads it afterwards. A name
    /// without a branch creates nothing and so behaves like "missing".
    /// </summary>
    string Make(string kind)
    {
        var path = Path.Combine(dir, "layer.png");
        var good = Path.Combine(dir, "good.png");
        File.WriteAllBytes(good, HostileFiles.Png(8, 8));
        switch (kind)
        {
            // This device never reaches an end, so reading through the link until the end would
            // not finish.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to a good picture": File.CreateSymbolicLink(path, good); break;
            case "named pipe": HostileFiles.NamedPipe(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "missing": break;
            case "not a picture": File.WriteAllText(path, "a text that says it is a picture"); break;
            // The product is 10,000,000,000 pixels, more than a 32-bit integer can hold.
            case "header claims 100000 × 100000": File.WriteAllBytes(path, HostileFiles.PngClaiming(100000, 100000)); break;
            case "header claims 20000 × 20000": File.WriteAllBytes(path, HostileFiles.PngClaiming(20000, 20000)); break;
            case "cut short": File.WriteAllBytes(path, HostileFiles.CutPng(300, 300)); break;
            // Both sides are within the limit here, so only comparing the data with the claimed
            // size can refuse it.
            case "header lies about its data": File.WriteAllBytes(path, HostileFiles.PngClaiming(4096, 4096)); break;
        }
        return path;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_file_is_refused_with_its_reason_before_any_pixel_memory_is_taken(string kind, string reason)
    {
        var path = Make(kind);
        // The counter covers managed memory allocated by this thread only, so opening and decoding
        // must stay on it for the check to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var refused = Assert.Throws<FileRefusedException>(() =>
        {
            // Either Open or Decode may refuse, since some faults show only when the data is read.
            using var file = ImageFile.Open(path);
            file.Decode().Destroy();
        });
        Assert.Contains(reason, refused.Reason);
        Assert.Equal("layer.png", refused.FileName);
        // The bound is 16 MiB. Pixels for 4096 × 4096 at four bytes each would take 64 MiB and go
        // over it.
        if (kind != "cut short") Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "pixel memory was taken for " + kind);
        // The loader that answers null says no the same way, and the good picture beside it still reads.
        Assert.Null(CpuImage.Load(path));
        var good = CpuImage.Load(Path.Combine(dir, "good.png"))!;
        Assert.Equal((8, 8), (good.Width, good.Height));
    }

    /// <summary>
    /// Only cases that leave an ordinary file are listed, because links, pipes and folders have no
    /// meaning for bytes in memory.
    /// </summary>
    [Theory]
    [InlineData("not a picture", "is not a PNG or JPEG picture")]
    [InlineData("header claims 20000 × 20000", "is 20000 × 20000 pixels, larger than 16384 pixels a side")]
    [InlineData("cut short", "is cut short")]
    [InlineData("header lies about its data", "holds less picture data than its size needs")]
    public void Picture_bytes_from_an_archive_or_a_download_are_refused_as_a_file_is(string kind, string reason)
    {
        var data = File.ReadAllBytes(Make(kind));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var refused = Assert.Throws<FileRefusedException>(() =>
        {
            using var picture = ImageFile.FromBytes(data, "entry.png");
            picture.Decode().Destroy();
        });
        // The whole reason must match here, and the name is the one handed to FromBytes.
        Assert.Equal((reason, "entry.png"), (refused.Reason, refused.FileName));
        if (kind != "cut short") Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "pixel memory was taken for " + kind);
        Assert.Null(CpuImage.Decode(data));
    }

    [Fact]
    public void A_plain_picture_is_read_whole_and_its_header_gives_the_size_before_decoding()
    {
        var path = Path.Combine(dir, "plain.png");
        File.WriteAllBytes(path, HostileFiles.Png(300, 200));
        using var file = ImageFile.Open(path);
        Assert.Equal((300, 200, true), (file.Width, file.Height, file.IsPng));
        var image = file.Decode();
        Assert.Equal((300, 200), (image.Width, image.Height));
        // Null means that nothing is wrong with the file.
        Assert.Null(RegularFile.Problem(path));
    }

    /// <summary>
    /// Half of 1 GiB is 512 MiB, which is 32 bytes for each of the 16,777,216 pixels in a 4096
    /// square. The first case therefore reaches the lower bound as long as a pixel costs at least
    /// 32 bytes.
    /// </summary>
    [Theory]
    [InlineData(1L << 30, 4096L * 4096)]
    [InlineData(24L << 30, (24L << 30) / 2 / CanvasLimits.BytesPerPixel)]
    [InlineData(256L << 30, (256L << 30) / 2 / CanvasLimits.BytesPerPixel)]
    public void The_pixel_limit_is_half_the_memory_at_its_cost_per_pixel_and_never_below_a_4096_square(long memory, long pixels) =>
        Assert.Equal(pixels, CanvasLimits.PixelsFor(memory));

    /// <summary>
    /// The limit is inclusive: 16384 passes with null and 16385 does not. The height is checked
    /// like the width, and a zero side gets its own reason.
    /// </summary>
    [Theory]
    [InlineData(16384, 1, null)]
    [InlineData(16385, 1, "larger than 16384 pixels a side")]
    [InlineData(1, 20000, "larger than 16384 pixels a side")]
    [InlineData(0, 10, "not a picture size")]
    public void A_size_is_checked_side_by_side(long width, long height, string? reason) =>
        Assert.Equal(reason, CanvasLimits.Check(width, height));
}
