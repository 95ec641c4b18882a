using Dabble.Engine.Gpu;
using Dabble.Tests.storage;
using Xunit;
using static Dabble.Tests.storage.ScriptedApp;

namespace Dabble.Tests.EndToEnd;

/// <summary>The real window resized from outside, as a user dragging its border would, with the canvas fitted or zoomed.</summary>
public sealed class WindowResizeEndToEndTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-window-resize").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    const int Bar = (int)Dabble.ui.DrawingScreen.BarHeight;

    /// <summary>Where the white canvas shows below the bar (whose brush button is white too): left, top, right, bottom (exclusive), y down.</summary>
    static (int left, int top, int right, int bottom) CanvasIn(string screenshot)
    {
        var image = CpuImage.Load(screenshot)!;
        int left = int.MaxValue, top = int.MaxValue, right = 0, bottom = 0;
        for (int row = 0; row < image.Height - Bar; row++)
            for (int x = 0; x < image.Width; x++)
            {
                int i = (row * image.Width + x) * 4;
                if (image.Pixels[i] < 250 || image.Pixels[i + 1] < 250 || image.Pixels[i + 2] < 250) continue;
                int y = image.Height - 1 - row;
                left = Math.Min(left, x);
                right = Math.Max(right, x + 1);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y + 1);
            }
        return (left, top, right, bottom);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resized_window_fits_the_canvas_again_unless_it_was_zoomed(bool zoomed)
    {
        var app = new ScriptedApp(dir);
        string ready = Path.Combine(dir, "ready.png"), small = Path.Combine(dir, "small.png"), large = Path.Combine(dir, "large.png");
        var steps = new List<string> { WaitFrames(5), Move(1270, 790) };
        if (zoomed) steps.Add(Ctrl("Equal"));
        steps.AddRange([WaitFrames(3), Screenshot(ready), """{"op":"wait","window":"640x480"}""", WaitFrames(3), Screenshot(small),
            """{"op":"wait","window":"1280x800"}""", WaitFrames(3), Screenshot(large), Quit]);
        var r = app.RunWithActions(steps, [],
            (() => File.Exists(ready), pid => Assert.True(X11Windows.Resize(pid, 640, 480), "the app has no window to resize")),
            (() => File.Exists(small), pid => Assert.True(X11Windows.Resize(pid, 1280, 800), "the app has no window to resize")));
        Assert.True(r.ExitCode == 0, r.StdErr);

        var shrunk = CanvasIn(small);
        if (zoomed)
        {
            // Zoomed in, the canvas keeps its zoom and place: the window only shows less of it.
            Assert.Equal((CanvasIn(ready).left, Bar, 640, 480), shrunk);
        }
        else
        {
            // The 512² canvas fills the height below the bar, centred.
            int side = 480 - Bar;
            Assert.Equal(((640 - side) / 2, Bar, (640 + side) / 2, 480), shrunk, new Near(1));
        }
        // Back at the first size, the canvas is where it was.
        Assert.Equal(CanvasIn(ready), CanvasIn(large), new Near(1));
    }

    /// <summary>Rectangles equal to within a pixel or so: a fit's centre may round either way.</summary>
    sealed class Near(int pixels) : IEqualityComparer<(int, int, int, int)>
    {
        public bool Equals((int, int, int, int) a, (int, int, int, int) b) =>
            Math.Abs(a.Item1 - b.Item1) <= pixels && Math.Abs(a.Item2 - b.Item2) <= pixels
            && Math.Abs(a.Item3 - b.Item3) <= pixels && Math.Abs(a.Item4 - b.Item4) <= pixels;

        public int GetHashCode((int, int, int, int) r) => 0;
    }
}
