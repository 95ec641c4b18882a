/*
 * Draws a small scene and checks single pixels of the captured window for sibling order, group
 * alpha, clipping and hidden widgets. Capture hooks FrameLoop's shared AfterDraw event for one
 * frame, and At reads the image in GUI coordinates.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Hosting;
using Dabble.Engine.UI;
using Dabble.Testing;
using Xunit;

namespace Dabble.Engine.Tests.UI;

[Collection("GPU")]
public class RenderTests(GpuThread gpu)
{
    /// <summary>Runs one frame and returns the window as drawn.</summary>
    static CpuImage Capture()
    {
        CpuImage? shot = null;
        void Grab() => shot = FrameLoop.CaptureWindow();
        FrameLoop.AfterDraw += Grab;
        // The finally block unhooks the handler even if the frame throws, so later frames don't go
        // on capturing.
        try { Frames.Run(1); }
        finally { FrameLoop.AfterDraw -= Grab; }
        return shot!;
    }

    /// <summary>The window pixel at GUI point (x, y).</summary>
    static Color At(CpuImage shot, int x, int y) => shot.GetPixel(x, shot.Height - 1 - y);

    [Fact]
    public void Widgets_draw_in_sibling_order_with_group_alpha_clipping_and_hidden_ones_left_out()
    {
        gpu.Run(() =>
        {
            var w = new WidgetScene();
            // This backdrop lies behind every probed point, so anything not drawn reads as black
            // and half alpha gives about half brightness.
            var black = w.Box("Black", 0, 0, 400, 300);
            black.Color = Color.Black;
            w.Box("Red", 10, 10, 100, 100).Color = new Color(1, 0, 0);
            w.Box("Blue", 60, 10, 100, 100).Color = new Color(0, 0, 1);
            var faded = w.Box("Faded", 200, 10, 100, 100);
            faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var clip = w.Box("Clip", 10, 150, 50, 50);
            clip.Color = Color.Black;
            clip.AddComponent<RectMask>();
            w.Box("Overflowing", 0, 0, 150, 50, clip.SceneObject).Color = new Color(0, 1, 0);
            w.Box("Hidden", 300, 150, 50, 50).SceneObject.SetActive(false);

            var shot = Capture();
            Assert.Equal(new Color(1, 0, 0), At(shot, 30, 50));
            // x = 80 lies in both Red (10 to 110) and Blue (60 to 160); the later sibling wins.
            Assert.Equal(new Color(0, 0, 1), At(shot, 80, 50));
            Assert.Equal(128 / 255f, At(shot, 250, 50).R, 0.02f);
            Assert.Equal(new Color(0, 1, 0), At(shot, 40, 170));
            // Inside the green child (10 to 160) but past the clip's right edge at 60.
            Assert.Equal(Color.Black, At(shot, 100, 170));
            Assert.Equal(Color.Black, At(shot, 320, 170));
        });
    }
}
