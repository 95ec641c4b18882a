using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Hosting;
using Dabble.paint;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.paint;

/// <summary>The flattened images the screen and the navigator show, against the CPU flattener and the window.</summary>
[Collection("GPU")]
public class CanvasProjectionTests(GpuThread gpu)
{
    /// <summary>
    /// Five layers of every kind over the white background: half opacity, its own size and place,
    /// hidden, soft alpha; the one at <paramref name="selected"/> is selected and painted.
    /// </summary>
    static Painter Stack(int selected)
    {
        var p = new Painter();
        var layers = p.Scene.Layers;
        var panel = p.Scene.LayerCommands.LayersPanel!;
        LayerSurface Add(int w, int h)
        {
            var l = layers.CreateNewLayer(p.Scene.CanvasView, w, h);
            panel.AddLayerUI(l);
            return l;
        }
        p.Top.FillCanvas(new Color(0.9f, 0.1f, 0.1f, 0.7f));
        p.Top.Props = p.Top.Props with { Opacity = 0.5f };
        var small = Add(200, 150);
        small.FillCanvas(new Color(0.1f, 0.6f, 0.9f, 1));
        small.OffsetX = 250;
        small.OffsetY = 40;
        Add(512, 512).FillCanvas(new Color(0, 1, 0, 1));
        layers.GetLayers()[^1].Props = layers.GetLayers()[^1].Props with { Visible = false };
        var soft = new CpuImage(512, 512);
        for (int y = 0; y < 512; y++)
            for (int x = 0; x < 512; x++) soft.SetPixel(x, y, new Color(x / 511f, 0.3f, y / 511f, ((x + y) % 256) / 255f));
        Add(512, 512).DrawPicture(soft);
        Frames.Run(3);
        panel.SelectLayer(layers.GetLayers()[selected].Id);
        Frames.Run(2);
        p.StrokeAt(200);
        return p;
    }

    /// <summary>Runs frames until the caches hold all their layers.</summary>
    static void Settle(Painter p)
    {
        for (int i = 0; i < 200 && !p.Scene.Layers.Projection.Settled; i++) Frames.Run(1);
        Assert.True(p.Scene.Layers.Projection.Settled);
    }

    static byte[] CpuFlattened(Painter p)
    {
        var layers = p.Scene.Layers;
        var flattener = new CpuFlattener(layers.Width, layers.Height);
        foreach (var l in layers.GetLayers().Where(l => l.Props.Visible))
            flattener.Add(new FlatLayer(Task.FromResult(l.GetTexture2d().Pixels.ToArray()), LayerPlacement.Of(l, layers.Width, layers.Height), l.Props.Opacity, l.Props.Mode));
        return flattener.Finish().Result;
    }

    static void AssertClose(byte[] expected, byte[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        int worst = 0, at = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            int d = Math.Abs(expected[i] - actual[i]);
            if (d > worst) (worst, at) = (d, i);
        }
        Assert.True(worst <= 1, $"byte {at} (pixel {at / 4}): {expected[at]} flattened, {actual[at]} cached");
    }

    public static TheoryData<int, string> Selections => new()
    {
        { 0, "" }, { 2, "" }, { 4, "" },
        // A stroke undone from another layer, which selects the stroke's layer again.
        { 0, "undo" }, { 4, "undo" },
        // Pixels written into a layer cached below or above the selected one.
        { 2, "fill below" }, { 2, "fill above" },
        // Another layer selected and painted at once, while its caches are still being built.
        { 2, "select and paint" },
        // Layers of other blend modes below, above and as the selected one.
        { 0, "modes" }, { 2, "modes" }, { 4, "modes" },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void The_cached_picture_is_the_saved_flattened_picture(int selected, string then)
    {
        gpu.Run(() =>
        {
            var p = Stack(selected);
            var layers = p.Scene.Layers.GetLayers();
            if (then == "undo")
            {
                p.Scene.LayerCommands.LayersPanel!.SelectLayer(layers[2].Id);
                Frames.Run(2);
                p.Scene.UnDoClicked();
            }
            if (then == "select and paint")
            {
                p.Scene.LayerCommands.LayersPanel!.SelectLayer(layers[4].Id);
                p.StrokeAt(300);
            }
            if (then == "modes")
            {
                layers[1].Props = layers[1].Props with { Mode = BlendMode.Multiply };
                layers[2].Props = layers[2].Props with { Mode = BlendMode.Difference };
                layers[4].Props = layers[4].Props with { Mode = BlendMode.Screen };
            }
            if (then == "fill below") layers[1].FillCanvas(new Color(0.2f, 0.2f, 0.8f, 0.6f));
            if (then == "fill above") layers[4].FillCanvas(new Color(0.5f, 0.9f, 0.1f, 0.3f));
            Frames.Run(2);
            Settle(p);
            AssertClose(CpuFlattened(p), Graphics.ReadPixels(p.Scene.Layers.Projection.Picture).Pixels);
            // The navigator shows the same picture.
            Assert.Same(p.Scene.Layers.Projection.Picture, p.Scene.Flattened);
        });
    }

    static int PassesOfOneStroke(int layerCount)
    {
        var p = new Painter();
        for (int i = 2; i < layerCount; i++) p.Scene.AddLayerFromBtn();
        p.Scene.LayerCommands.LayersPanel!.SelectLayer(p.Scene.Layers.GetLayers()[layerCount / 2].Id);
        Frames.Run(3);
        Settle(p);
        int before = Graphics.PassCount;
        p.StrokeAt(300);
        return Graphics.PassCount - before;
    }

    [Fact]
    public void A_stroke_costs_the_same_passes_under_thirty_layers_as_under_three()
    {
        gpu.Run(() => Assert.Equal(PassesOfOneStroke(3), PassesOfOneStroke(30)));
    }

    [Fact]
    public void A_frame_with_nothing_changed_remakes_nothing()
    {
        gpu.Run(() =>
        {
            var p = Stack(2);
            Settle(p);
            int before = Graphics.PassCount;
            Frames.Run(3);
            Assert.Equal(before, Graphics.PassCount);
        });
    }

    [Fact]
    public void A_thin_line_at_fit_zoom_of_a_large_canvas_shows_ink_in_every_window_column_it_crosses()
    {
        gpu.Run(() =>
        {
            const int side = 4096;
            var p = new Painter();
            p.Scene.Projects.New(side, side, true);
            Frames.Run(2);
            // A line 3 px thick, gently sloped so it crosses pixel rows and columns at every phase.
            var line = new CpuImage(side, side);
            for (int x = 40; x < side - 40; x++)
            {
                int y0 = 1500 + x * 1000 / side;
                for (int y = y0; y < y0 + 3; y++) line.SetPixel(x, y, new Color(0, 0, 0, 1));
            }
            p.Top.DrawPicture(line);
            Assert.True(p.Scene.CanvasView.TexScale < 0.25f);
            CpuImage? window = null;
            void Capture() => window ??= FrameLoop.CaptureWindow();
            Frames.Run(2);
            Settle(p);
            FrameLoop.AfterDraw += Capture;
            try { Frames.Run(1); }
            finally { FrameLoop.AfterDraw -= Capture; }
            var start = p.Gui(41, 1500);
            var end = p.Gui(side - 41, 1500 + 1000);
            int missing = 0;
            for (int wx = (int)MathF.Ceiling(start.X); wx <= (int)end.X; wx++)
            {
                int darkest = 255;
                // Window rows top down; the window image keeps its bottom row first.
                for (int wy = (int)end.Y - 4; wy <= (int)start.Y + 4; wy++)
                    darkest = Math.Min(darkest, window!.GetPixel(wx, window.Height - 1 - wy).R8);
                if (255 - darkest < 8) missing++;
            }
            Assert.Equal(0, missing);
        });
    }
}
