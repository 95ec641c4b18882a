/*
 * Runs the scene's compositor on a real Painter and reads pixels back to check opacity, offset,
 * visibility, timing and queued requests. Compose serves the tests that need one finished
 * composite: it arranges the layers, lets earlier work end, then counts frames until the callback
 * delivers. The remaining tests follow the scene's own flattened picture through strokes, the last
 * comparing it with a composite made in one go.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.paint;

[Collection("GPU")]
public class CompositorTests(GpuThread gpu)
{
    /// <summary>
    /// The result stays null if no callback comes within ten frames, so callers that dereference it
    /// fail there.
    /// </summary>
    static (Painter p, Func<int> frames) Compose(Action<Painter> arrange, out RenderTarget? result)
    {
        var p = new Painter();
        arrange(p);
        // Let the start-up composite finish first.
        Frames.Run(3);
        // A lambda cannot capture an out parameter, so the callback writes to this local, which is
        // copied to the result after the loop.
        RenderTarget? got = null;
        int ran = 0;
        p.Scene.Compositor.Composite(p.Scene.Layers.GetLayers(), 512, 512, c => got = c);
        while (got == null && ran < 10) { Frames.Run(1); ran++; }
        result = got;
        return (p, () => ran);
    }

    /// <summary>
    /// Reads the whole target back for each pixel asked for, which is fine for a few samples but
    /// slow in a loop.
    /// </summary>
    static Color At(RenderTarget t, int x, int y) => Graphics.ReadPixels(t).GetPixel(x, y);

    [Fact]
    public void A_painted_layer_over_white_is_done_after_two_frames()
    {
        gpu.Run(() =>
        {
            var (_, frames) = Compose(p => p.Top.FillCanvas(new Color(1, 0, 0, 1)), out var result);
            // An exact count, so a composite that takes a frame more or less fails here even if
            // its pixels are right.
            Assert.Equal(2, frames());
            Assert.Equal(new Color(1, 0, 0, 1), At(result!, 10, 10));
        });
    }

    [Fact]
    public void Every_layer_enters_at_its_own_opacity_offset_and_visibility()
    {
        gpu.Run(() =>
        {
            Compose(p =>
            {
                p.Background.Props = p.Background.Props with { Opacity = 0.5f };
                var img = new CpuImage(512, 512);
                // Only column 0 is painted; with the offset of 100 it must show at x = 100, while
                // x = 0 keeps just the background at half opacity, 0.5 × 255 rounded to 128.
                for (int y = 0; y < 512; y++) img.SetPixel(0, y, new Color(0, 0, 1, 1));
                p.Top.DrawPicture(img);
                p.Top.OffsetX = 100;
            }, out var result);
            var half = At(result!, 300, 300);
            Assert.Equal(128, half.A8);
            Assert.Equal(new Color(0, 0, 1, 1), At(result!, 100, 200));
            Assert.Equal(128, At(result!, 0, 200).A8);

            // One layer is hidden and the other has zero opacity, so both ways of leaving a layer
            // out must give a clear picture.
            Compose(p => { p.Background.Props = p.Background.Props with { Visible = false }; p.Top.Props = p.Top.Props with { Opacity = 0 }; }, out var none);
            Assert.Equal(Color.Clear, At(none!, 300, 300));
        });
    }

    [Fact]
    public void A_request_made_while_one_runs_runs_after_it_with_the_newest_layers()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            Frames.Run(3);
            var results = new List<Color>();
            var c = p.Scene.Compositor;
            c.Composite(p.Scene.Layers.GetLayers(), 512, 512, t => results.Add(At(t, 5, 5)));
            p.Top.FillCanvas(new Color(0, 1, 0, 1));
            // No frame runs between the two requests, so the first is still pending here. Both
            // callbacks must fire, and the last must see the green fill.
            c.Composite(p.Scene.Layers.GetLayers(), 512, 512, t => results.Add(At(t, 5, 5)));
            Frames.Run(6);
            Assert.Equal(2, results.Count);
            Assert.Equal(new Color(0, 1, 0, 1), results[^1]);
        });
    }

    [Fact]
    public void The_scene_keeps_the_flattened_picture_current_after_a_stroke()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.StrokeAt(100);
            Frames.Run(4);
            var flat = Graphics.ReadPixels(p.Scene.Flattened!);
            Assert.Equal((512, 512), (flat.Width, flat.Height));
            // The stroke's row must be dark and a row far from it still white, so a stale picture
            // and a spoilt one both fail.
            Assert.True(flat.GetPixel(250, 100).R < 0.3f);
            Assert.Equal(Color.White, flat.GetPixel(250, 300));
        });
    }

    [Fact]
    public void A_picture_mended_over_each_strokes_tiles_equals_one_made_whole()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var small = p.Scene.Layers.CreateNewLayer(p.Scene.CanvasView, 200, 150);
            small.OffsetX = 250;
            small.OffsetY = 40;
            p.Scene.LayerCommands.LayersPanel!.AddLayerUI(small);
            p.Scene.UpdateThumbnail();
            // Lets the picture with the new layer finish first, so the strokes that follow change
            // an existing picture.
            Frames.Run(8);
            p.StrokeAt(420);
            // The second stroke goes to the background, so changes on different layers and in
            // separate places both have to reach the picture.
            p.Scene.LayerCommands.LayersPanel.SelectLayer(p.Background.Id);
            p.StrokeAt(100);
            Frames.Run(8);
            var mended = Graphics.ReadPixels(p.Scene.Flattened!).Pixels.ToArray();
            RenderTarget? whole = null;
            p.Scene.Compositor.Composite(p.Scene.Layers.GetLayers(), 512, 512, c => whole = c);
            Frames.Run(8);
            // Compared byte for byte with no tolerance, so a seam or a missed tile shows up even
            // at one level's difference.
            Assert.Equal(mended, Graphics.ReadPixels(whole!).Pixels);
        });
    }
}
