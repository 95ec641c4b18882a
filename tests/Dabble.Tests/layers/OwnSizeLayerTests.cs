using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Hosting;
using Dabble.paint;
using Dabble.Testing;
using Dabble.Tests.storage;
using Xunit;

namespace Dabble.Tests.layers;

/// <summary>
/// Layers smaller than the canvas and offset from its corner (as every import is): strokes,
/// duplicates, the eyedropper and the checkerboard each take a layer at its own size and place.
/// </summary>
[Collection("GPU")]
public class OwnSizeLayerTests(GpuThread gpu)
{
    const int W = 128, H = 96;
    static readonly Color red = new(1, 0, 0, 1);

    /// <summary>
    /// A small canvas with, at the bottom of the stack, a 30 × 20 layer (so no layer's height is the
    /// canvas's), and on top the selected 48 × 36 layer at (70, 10) from the top-left corner.
    /// </summary>
    static (Painter p, LayerSurface small) Canvas()
    {
        var p = new Painter();
        p.Scene.Projects.New(W, H, true);
        Frames.Run(2);
        var s = p.Scene;
        var bottom = s.Layers.CreateNewLayer(s.CanvasView, 30, 20);
        bottom.OffsetX = 4;
        bottom.OffsetY = 70;
        s.Layers.Move(bottom.Id, 0);
        var small = s.Layers.CreateNewLayer(s.CanvasView, 48, 36);
        small.OffsetX = 70;
        small.OffsetY = 10;
        s.LayerCommands.LayersPanel!.ShowStack();
        s.LayerCommands.LayersPanel.SelectLayerForce(small.Id);
        Frames.Run(2);
        return (p, small);
    }

    /// <summary>The bounds of the pixels of a canvas-sized picture that are red.</summary>
    static PixelRect RedBounds(CpuImage picture)
    {
        PixelRect found = default;
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                var c = picture.GetPixel(x, y);
                if (c.R > 0.9f && c.G < 0.1f && c.A > 0.9f) found = found.Union(new PixelRect(x, y, 1, 1));
            }
        return found;
    }

    [Fact]
    public void The_stroke_the_eyedropper_the_history_the_compositor_and_the_flattener_put_an_offset_layer_in_one_place()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var (p, small) = Canvas();
            // 48 × 36 at (70, 10) from the top-left of a 96-high canvas: its bottom row is canvas row 50.
            var expected = new PixelRect(70, 50, 48, 36);
            Assert.Equal(expected, LayerPlacement.Of(small, W, H).CanvasRect);

            // One stroke of a square brush larger than the layer covers all of it.
            p.Scene.Brushes.OnBrushTypeChanged(BrushTip.Square);
            p.Scene.Brushes.BrushSizeChanged(120);
            p.Scene.Brushes.ColorChanged(red, 1);
            p.Drag(p.Gui(90, 66), p.Gui(98, 70), 2);
            Assert.Equal(expected, p.Scene.History!.StrokeCanvasRect());
            Assert.Equal(new PixelRect(0, 0, 48, 36), RedBounds(small.GetTexture2d()));

            // The eyedropper reads the layer inside its rectangle only.
            foreach (var (x, y, inside) in new[] { (70, 50, true), (117, 85, true), (69, 60, false), (118, 60, false), (90, 49, false), (90, 86, false) })
                Assert.Equal(inside, p.Scene.Layers.GetColorAtPt(new Vector2(x + 0.5f, y + 0.5f)) == red);

            Assert.Equal(expected, RedBounds(p.Flatten()));

            var flattener = new CpuFlattener(W, H);
            foreach (var layer in p.Scene.Layers.GetLayers().Where(l => l.Props.Visible))
                flattener.Add(new FlatLayer(Task.FromResult(layer.GetTexture2d().Pixels.ToArray()), LayerPlacement.Of(layer, W, H), layer.Props.Opacity, layer.Props.Mode));
            Assert.Equal(expected, RedBounds(CpuImage.FromPixels(flattener.Finish().Result, W, H)));
        });
    }

    /// <summary>A canvas point in a layer's pixels, by hand: x from the left edge, y up from its bottom edge.</summary>
    static Vector2 InLayer(LayerSurface l, float cx, float cy) => new(cx - l.OffsetX, cy - (H - l.OffsetY - l.Height));

    static CpuImage Flattened(Painter p)
    {
        p.Scene.UpdateThumbnail();
        Frames.Run(10);
        return Graphics.ReadPixels(p.Scene.Flattened!);
    }

    [Fact]
    public void A_stroke_lands_under_the_pointer_in_the_layers_own_pixels()
    {
        gpu.Run(() =>
        {
            var (p, small) = Canvas();
            p.Scene.Brushes.OnBrushTypeChanged(BrushTip.HardRound);
            p.Scene.Brushes.BrushSizeChanged(6);
            p.Scene.Brushes.ColorChanged(red, 1);
            p.Drag(p.Gui(74, 56), p.Gui(112, 80), 10);
            var pt = InLayer(small, 93, 68);
            Assert.True(Painter.AlphaAt(small, (int)pt.X, (int)pt.Y) > 0.9f);
            ReferencePicture.AssertMatches(small.GetTexture2d(), "own_size_stroke");
        });
    }

    [Fact]
    public void A_duplicate_keeps_size_offset_opacity_lock_visibility_and_pixels()
    {
        gpu.Run(() =>
        {
            var (p, small) = Canvas();
            p.Scene.Brushes.OnBrushTypeChanged(BrushTip.HardRound);
            p.Scene.Brushes.BrushSizeChanged(8);
            p.Scene.Brushes.ColorChanged(red, 1);
            p.Drag(p.Gui(74, 56), p.Gui(112, 80), 10);
            small.Props = small.Props with { Opacity = 0.5f };
            small.Props = small.Props with { Locked = true };
            var copy = p.Scene.LayerCommands.DuplicateLayerFromBtn()!;
            Assert.Equal((small.Width, small.Height, small.OffsetX, small.OffsetY), (copy.Width, copy.Height, copy.OffsetX, copy.OffsetY));
            Assert.Equal((0.5f, true, true), (copy.Props.Opacity, copy.Props.Locked, copy.Props.Visible));
            Assert.Equal(small.GetTexture2d().Pixels, copy.GetTexture2d().Pixels);
            // The copy lies exactly over its source: two half-strength strokes over white.
            ReferencePicture.AssertMatches(Flattened(p), "own_size_duplicate");
        });
    }

    public static TheoryData<float, float, Color> Points => new()
    {
        // Inside the small layer, painted red at 50 %: red half over the white background.
        { 90, 70, new Color(1, 0.5f, 0.5f, 1) },
        // Inside the small layer's rectangle as the canvas's corner would place it, but outside the layer.
        { 20, 80, Color.White },
        // Over the small bottom layer, painted blue: it lies under the opaque background, unseen.
        { 10, 10, Color.White },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_eyedropper_takes_the_colour_a_viewer_sees(float cx, float cy, Color expected)
    {
        gpu.Run(() =>
        {
            var (p, small) = Canvas();
            var bottom = p.Scene.Layers.GetLayers()[0];
            bottom.FillCanvas(new Color(0, 0, 1, 1));
            small.FillCanvas(red);
            small.Props = small.Props with { Opacity = 0.5f };
            // A hidden layer over everything is not seen.
            var hidden = p.Scene.Layers.CreateNewLayer(p.Scene.CanvasView);
            hidden.FillCanvas(new Color(0, 1, 0, 1));
            hidden.Props = hidden.Props with { Visible = false };
            p.Scene.Brushes.ColorChanged(new Color(0.3f, 0.3f, 0.3f, 1), 1);
            // A drag from the colour button onto the canvas is the eyedropper.
            p.Drag(Dabble.Tests.tools.ToolDriver.At("BrushColorButton"), p.Gui(cx, cy), 8);
            var c = p.Scene.StrokeCapture.GetBrushColor();
            Assert.Equal(expected.R, c.R, 0.02f);
            Assert.Equal(expected.G, c.G, 0.02f);
            Assert.Equal(expected.B, c.B, 0.02f);
        });
    }

    [Fact]
    public void The_checkerboard_lies_under_the_whole_canvas_whatever_is_selected_or_hidden()
    {
        gpu.Run(() =>
        {
            var (p, small) = Canvas();
            small.FillCanvas(red);
            p.Scene.LayerCommands.LayersPanel!.Rows.Single(r => r.Layer == p.Scene.Layers.GetLayers()[1]).VisibleToggle();
            Assert.False(p.Scene.Layers.GetLayers()[1].Props.Visible);
            // The name pill over the canvas's top edge is not the checkerboard's to show.
            p.Scene.LayerCommands.LayersPanel.TxtLayerNameAboveCanvas!.SceneObject.Parent!.SetActive(false);
            CpuImage? window = null;
            void Grab() => window = FrameLoop.CaptureWindow();
            FrameLoop.AfterDraw += Grab;
            try { Frames.Run(1); }
            finally { FrameLoop.AfterDraw -= Grab; }
            var r = p.Scene.Layers.CanvasRectDrawn();
            int x0 = (int)MathF.Ceiling(r.X), y0 = (int)MathF.Ceiling(r.Y), w = (int)r.Width - 1, h = (int)r.Height - 1;
            // The canvas's part of the window, shrunk to the canvas size, bottom row first.
            var canvas = new CpuImage(W, H);
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    int wx = x0 + x * w / W, wy = y0 + (H - 1 - y) * h / H;
                    canvas.SetPixel(x, y, window!.GetPixel(wx, window.Height - 1 - wy));
                }
            // Far from the small layer, the checkerboard's light and dark cells both show.
            var corner = Enumerable.Range(0, 20).Select(i => canvas.GetPixel(2 + i, 5)).Distinct().ToList();
            Assert.True(corner.Count >= 2, "checkerboard cells under the canvas corner");
            ReferencePicture.AssertMatches(canvas, "own_size_checkerboard");
        });
    }
}
