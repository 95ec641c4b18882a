/*
 * Checks how AppOptions.Parse turns command-line arguments into a canvas size or a file to open,
 * and which message it throws for bad ones. In the theories a null error marks a row that must
 * parse; otherwise the exception message must contain the given text.
 */
using Dabble.Engine.Gpu;
using Xunit;

namespace Dabble.Tests;

public class AppOptionsTests
{
    /// <summary>
    /// The rows straddle the limit: 16384 passes, 16385 fails, and so does a side of 0.
    /// </summary>
    [Theory]
    [InlineData("16384x1", null)]
    [InlineData("16385x1", "needs WIDTHxHEIGHT with each side 1–16384")]
    [InlineData("20000x20000", "needs WIDTHxHEIGHT with each side 1–16384")]
    [InlineData("0x10", "needs WIDTHxHEIGHT with each side 1–16384")]
    public void The_canvas_option_takes_the_one_size_limit(string value, string? error)
    {
        if (error == null)
        {
            Assert.Equal((16384, 1), AppOptions.Parse(["--canvas", value]).Canvas);
            return;
        }
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--canvas", value]));
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void The_largest_square_canvas_is_refused_only_where_the_machine_cannot_hold_it()
    {
        // Which branch runs depends on the machine, so one run proves only one outcome. With a
        // side of 16384 the two layers need 536,870,912 pixels.
        long side = CanvasLimits.MaxSide;
        // A new drawing starts with two layers of the canvas's size.
        bool fits = 2 * side * side <= CanvasLimits.MaxPixels;
        if (fits) Assert.Equal(((int)side, (int)side), AppOptions.Parse(["--canvas", side + "x" + side]).Canvas);
        else Assert.Contains("more than this computer can hold", Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--canvas", side + "x" + side])).Message);
    }

    /// <summary>
    /// After "--" a leading dash no longer marks an option, so "-odd.png" is a file there and an
    /// error without it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "pic.ora" }, "pic.ora", null)]
    [InlineData(new[] { "--canvas", "10x10", "a b.png" }, "a b.png", null)]
    [InlineData(new[] { "--", "-odd.png" }, "-odd.png", null)]
    [InlineData(new[] { "-odd.png" }, null, "unknown option \"-odd.png\"")]
    [InlineData(new[] { "a.png", "b.png" }, null, "one file at a time")]
    public void A_file_to_open_is_taken_by_its_full_path(string[] args, string? file, string? error)
    {
        if (error != null)
        {
            Assert.Contains(error, Assert.Throws<ArgumentException>(() => AppOptions.Parse(args)).Message);
            return;
        }
        var o = AppOptions.Parse(args);
        Assert.Equal(Path.GetFullPath(file!), o.File);
        // A file opens in the drawing scene, as a canvas size does.
        Assert.Equal(Scenes.DrawingScene, o.StartScene);
    }
}
