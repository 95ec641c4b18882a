/*
 * Opens the drawing scene with and without a requested size and checks its canvas, its layers, its
 * place in the window and the checkerboard behind it. Each scene test installs the test input and
 * registers the scenes before it loads one, then runs frames before it looks at the result.
 * Positions and colours are worked out for a 1280 × 800 window whose top bar takes 56 pixels. The
 * last test needs no scene and checks only the cell size calculation.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Hosting;
using Dabble.scene;
using Dabble.Testing;
using Dabble.ui;
using Xunit;

namespace Dabble.Tests.scene;

[Collection("GPU")]
public class StartUpTests(GpuThread gpu)
{
    [Fact]
    public void A_new_drawing_is_512_square_with_a_white_background_and_a_selected_empty_layer()
    {
        gpu.Run(() =>
        {
            TestInput.Install();
            Scenes.RegisterAll(new Dabble.online.Account(Standing.Client));
            SceneManager.LoadNow(Scenes.DrawingScene);
            Frames.Run(3);
            var ds = Current.Scene!;
            var layers = ds.Layers.GetLayers();
            Assert.Equal((512, 512), (ds.Width, ds.Height));
            // Layers are listed from the bottom up, so index 0 is the background.
            Assert.Equal(new[] { "Background", "Layer 2" }, layers.Select(l => l.Props.Name));
            Assert.Equal(layers[1].Id, ds.Layers.GetSelectedLayerID());
            Assert.Equal(new Color(1, 1, 1, 1), layers[0].GetTexture2d().GetPixel(0, 0));
            Assert.Equal(new Color(1, 1, 1, 1), layers[0].GetTexture2d().GetPixel(511, 511));
            Assert.Equal(Color.Clear, layers[1].GetTexture2d().GetPixel(256, 256));
            Assert.Equal(300, FrameLoop.TargetFrameRate);
            Assert.False(FrameLoop.VSync);
            // Fitted to the 1280 × 800 window below its top bar, and centred there.
            Assert.Equal(new Rect(268, 56, 744, 744), ds.Layers.WindowRect(layers[1]));
        });
    }

    [Fact]
    public void A_handed_over_size_is_used_once()
    {
        gpu.Run(() =>
        {
            TestInput.Install();
            var account = new Dabble.online.Account(Standing.Client);
            Scenes.RegisterAll(account);
            DrawingSceneRoot.OpenNow(new Dabble.scene.DrawingRequest(300, 200), account);
            Frames.Run(1);
            var ds = Current.Scene!;
            Assert.Equal((300, 200), (ds.Width, ds.Height));
            Assert.Equal((300f, 200f), (ds.Layers.GetLayers()[0].Width, ds.Layers.GetLayers()[0].Height));
            Assert.Equal(new Dabble.scene.DrawingRequest(300, 200), ds.Request);

            // This load passes no request, so a size left over from the one above would show as
            // 300 × 200 instead of the default.
            SceneManager.LoadNow(Scenes.DrawingScene);
            Frames.Run(1);
            Assert.Equal((512, 512), (Current.Scene!.Width, Current.Scene!.Height));
        });
    }

    [Fact]
    public void The_checkerboard_shows_through_a_hidden_background()
    {
        gpu.Run(() =>
        {
            TestInput.Install();
            var account = new Dabble.online.Account(Standing.Client);
            Scenes.RegisterAll(account);
            DrawingSceneRoot.OpenNow(new Dabble.scene.DrawingRequest(1000, 600), account);
            var ds = Current.Scene!;
            Frames.Run(1);
            // With the white background hidden and the layer above it empty, nothing covers the
            // checkerboard.
            ds.Layers.GetLayers()[0].Props = ds.Layers.GetLayers()[0].Props with { Visible = false };
            CpuImage? shot = null;
            void Grab() => shot = FrameLoop.CaptureWindow();
            // The window is captured once the frame is drawn. The handler is removed even if the
            // frame throws, or it would go on capturing in later tests.
            FrameLoop.AfterDraw += Grab;
            try { Frames.Run(1); } finally { FrameLoop.AfterDraw -= Grab; }
            // 1000 × 600 fits below the bar as 1240 × 744 at (20, 56); cells of 16 canvas pixels are 19.84 screen pixels.
            var rect = ds.Layers.WindowRect(ds.Layers.GetLayers()[1]);
            Assert.Equal(new Rect(20, 56, 1240, 744), rect);
            // The shot's rows run opposite to the rectangle's: its last row, 56 + 743 = 799,
            // becomes row 0 of the shot.
            int left = 20, bottom = 800 - 1 - (56 + 743);
            Assert.Equal(255, shot!.GetPixel(left + 2, bottom + 2).R8);
            // An offset of 23 is past the first cell's 19.84 pixels, so it lands in the second
            // cell, which is the darker one; the same holds upwards in the next check.
            Assert.Equal(153, shot.GetPixel(left + 23, bottom + 2).R8);
            Assert.Equal(153, shot.GetPixel(left + 2, bottom + 23).R8);
        });
    }

    /// <summary>
    /// The four cases fit (w + h) / 100 rounded down: 1600 gives 16, 1024 gives 10, 8192 gives 81,
    /// and 99 falls just short of 1.
    /// </summary>
    [Theory]
    [InlineData(1000, 600, 16)]
    [InlineData(512, 512, 10)]
    [InlineData(60, 39, 0)]
    [InlineData(4096, 4096, 81)]
    public void Checkerboard_cells_follow_the_canvas_size(int w, int h, int cell) =>
        Assert.Equal(cell, CanvasCheckerboard.CellSizeFor(w, h));
}
