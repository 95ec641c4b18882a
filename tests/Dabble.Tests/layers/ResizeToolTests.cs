/*
 * Drives the resize tool through a live Painter scene on the GPU thread, in both its canvas and
 * its layer mode. Canvas builds the starting stack; a test then opens the tool, changes its box by
 * typed values or by dragging handles, and accepts or cancels. State takes a snapshot of the
 * layers before and after, and AssertSame compares two snapshots, which is how undo, redo, Cancel
 * and refusals are judged. Frames must run between an action and a check that depends on layout or
 * drawing. Box and layer offsets count y down from the top, while picture pixels count y up from
 * the bottom.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.layers;
using Dabble.paint;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.layers;

/// <summary>
/// The canvas resize and the layer transform in a real drawing scene: every layer read through its
/// own size and offset, the properties kept, undo and redo giving back the exact pixels, the pointer
/// on the handles, Cancel, and the size limit.
/// </summary>
[Collection("GPU")]
public class ResizeToolTests(GpuThread gpu)
{
    const int W = 120, H = 80;

    /// <summary>A pattern no two nearby pixels share, so a pixel in the wrong place shows.</summary>
    static CpuImage Pattern(int w, int h, int seed)
    {
        // Red steps by 5 per column and green by 7 per row, so a shift of one pixel either way
        // changes the colour by more than the tolerance of 1 in AssertNear. Different seeds keep
        // the background and the small layer apart.
        var img = new CpuImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                img.SetPixel(x, y, new Color((x * 5 + seed) % 256 / 255f, (y * 7 + seed * 3) % 256 / 255f, (x * 3 + y * 11) % 256 / 255f, 1));
        return img;
    }

    /// <summary>
    /// A 120 × 80 canvas: the patterned background, an own-size 30 × 20 layer at (70, 10) from the
    /// top-left corner, hidden, half opaque and locked, and on top an empty layer.
    /// </summary>
    static (Painter p, LayerSurface small) Canvas(int w = W, int h = H)
    {
        var p = new Painter();
        p.Scene.Projects.New(w, h, true);
        Frames.Run(2);
        var s = p.Scene;
        s.Layers.GetLayers()[0].DrawPicture(Pattern(w, h, 1));
        var small = s.Layers.CreateNewLayer(s.CanvasView, 30, 20);
        // The picture has the layer's own 30 × 20 size, not the canvas's, so code that assumes
        // canvas-sized layers gives wrong pixels.
        small.DrawPicture(Pattern(30, 20, 9));
        (small.OffsetX, small.OffsetY) = (70, 10);
        small.Props = new LayerProps("Small", 0.5f, false, true);
        // Index 1 puts the small layer between the background and the empty one; later checks read
        // it from State at that index.
        s.Layers.Move(small.Id, 1);
        s.LayerCommands.LayersPanel!.ShowStack();
        Frames.Run(2);
        return (p, small);
    }

    static ResizeTool Tool(Painter p) => p.Scene.Resize!.Tool;

    /// <summary>An opaque picture read between pixel centres (x, y), held to its edges.</summary>
    static Color Bilinear(CpuImage img, float x, float y)
    {
        // Whole coordinates are pixel centres here, so x = 13.25 takes three quarters of column 13
        // and one quarter of column 14. Neighbours past the edge repeat the edge pixel. Channels
        // are mixed without weighting by alpha, which is why the picture must be opaque.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color At(int i, int j) => img.GetPixel(Math.Clamp(i, 0, img.Width - 1), Math.Clamp(j, 0, img.Height - 1));
        Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
        return Mix(Mix(At(x0, y0), At(x0 + 1, y0), fx), Mix(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx), fy);
    }

    static void AssertNear(Color expected, Color actual)
    {
        // The largest difference over the four 8-bit channels decides; one step is allowed for
        // rounding between the filter on the GPU and the arithmetic here.
        int d = new[] { expected.R8 - actual.R8, expected.G8 - actual.G8, expected.B8 - actual.B8, expected.A8 - actual.A8 }.Max(Math.Abs);
        Assert.True(d <= 1, $"expected {expected}, got {actual}");
    }

    /// <summary>Each layer's size, offset, properties, id and exact stored pixels.</summary>
    static List<(int id, string name, bool visible, float opacity, bool locked, PixelRect rect, byte[] pixels)> State(Painter p) =>
        p.Scene.Layers.GetLayers().Select(l =>
        {
            // Queued strokes are drawn first, or the bytes read below could miss paint that is
            // already due.
            l.Stroke.DrawQueuedNow();
            var t = l.Target;
            // The buffer is sized from the target's own format and compared raw, so a change too
            // small to show in 8-bit colour still counts as a difference.
            var bytes = new byte[t.Width * t.Height * Graphics.BytesPerPixel(t)];
            Graphics.ReadRegion(t, new PixelRect(0, 0, t.Width, t.Height), bytes);
            return (l.Id, l.Props.Name, l.Props.Visible, l.Props.Opacity, l.Props.Locked, new PixelRect((int)l.OffsetX, (int)l.OffsetY, (int)l.Width, (int)l.Height), bytes);
        }).ToList();

    static void AssertSame(List<(int id, string name, bool visible, float opacity, bool locked, PixelRect rect, byte[] pixels)> a,
        List<(int id, string name, bool visible, float opacity, bool locked, PixelRect rect, byte[] pixels)> b)
    {
        // Comparing the counts first keeps the indexing of b below within its range.
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal((a[i].id, a[i].name, a[i].visible, a[i].opacity, a[i].locked, a[i].rect), (b[i].id, b[i].name, b[i].visible, b[i].opacity, b[i].locked, b[i].rect));
            Assert.True(a[i].pixels.AsSpan().SequenceEqual(b[i].pixels), $"layer {i} pixels differ");
        }
    }

    /// <summary>
    /// Each area is the new canvas in old canvas coordinates, from the top-left corner: X -100 with
    /// width 220 adds 100 columns on the left. The last area covers x 0 to 50 and y 40 to 80, while
    /// the small layer covers x 70 to 100 and y 10 to 30, so that layer must come out empty.
    /// </summary>
    public static TheoryData<string, PixelRect> Areas => new()
    {
        { "extend the left side by 100", new PixelRect(-100, 0, W + 100, H) },
        { "crop every side", new PixelRect(10, 8, W - 30, H - 20) },
        { "shift only", new PixelRect(50, -5, W, H) },
        { "extend right and bottom", new PixelRect(0, 0, W + 40, H + 30) },
        { "away from the small layer", new PixelRect(0, 40, 50, 40) },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void A_resize_maps_every_layer_through_its_own_place_and_undo_and_redo_give_the_exact_pixels(string name, PixelRect area)
    {
        _ = name;
        gpu.Run(() =>
        {
            var (p, _) = Canvas();
            // Pictures and offsets are kept from before the resize, in stack order, so that old[i]
            // is the source for layer i afterwards.
            var old = p.Scene.Layers.GetLayers().Select(l => (img: l.GetTexture2d().Clone(), x: (int)l.OffsetX, y: (int)l.OffsetY)).ToList();
            var before = State(p);
            var tool = Tool(p);
            tool.Open(ResizeTool.Mode.Canvas);
            // Setting a width or height leaves the top-left corner where it is, so the position
            // set here survives the next two calls.
            tool.Box.MoveTo(area.X, area.Y);
            tool.Box.SetWidth(area.Width);
            tool.Box.SetHeight(area.Height);
            tool.Accept();
            Assert.False(tool.Shown);
            Frames.Run(2);

            Assert.Equal((area.Width, area.Height), (p.Scene.Width, p.Scene.Height));
            Assert.Equal((area.Width, area.Height), (p.Scene.Layers.Width, p.Scene.Layers.Height));
            var layers = p.Scene.Layers.GetLayers();
            for (int i = 0; i < layers.Count; i++)
            {
                var l = layers[i];
                // A canvas resize leaves every layer exactly canvas-sized at offset zero, even the
                // one that was 30 × 20.
                Assert.Equal(new PixelRect(0, 0, area.Width, area.Height), new PixelRect((int)l.OffsetX, (int)l.OffsetY, (int)l.Width, (int)l.Height));
                var img = l.GetTexture2d();
                var (src, ox, oy) = old[i];
                // Every pixel, by hand: new (x, y up) → canvas top-down → the old layer's own pixels.
                for (int y = 0; y < area.Height; y++)
                    for (int x = 0; x < area.Width; x++)
                    {
                        // For the left extension, new pixel (170, 69) lies in row 80 - 1 - 69 = 10
                        // from the top and old column 170 - 100 = 70. That is the small layer's
                        // top-left corner: lx = 0 and ly = 20 - 1 - (10 - 10) = 19, its top row
                        // counted from the bottom.
                        int lx = x + area.X - ox, ly = src.Height - 1 - (area.Height - 1 - y + area.Y - oy);
                        bool inside = lx >= 0 && ly >= 0 && lx < src.Width && ly < src.Height;
                        var want = inside ? src.GetPixel(lx, ly) : Color.Clear;
                        Assert.True(want == img.GetPixel(x, y), $"{name}: layer {i} pixel ({x}, {y}) is {img.GetPixel(x, y)}, not {want}");
                    }
            }
            var after = State(p);
            // Names, visibility, opacity, locks and ids carry over, without two layers sharing an id.
            Assert.Equal(before.Select(b => (b.id, b.name, b.visible, b.opacity, b.locked)), after.Select(a => (a.id, a.name, a.visible, a.opacity, a.locked)));
            Assert.Equal(after.Count, after.Select(a => a.id).Distinct().Count());
            // The panel's rows must refer to the layers now in the stack, in the same order; a row
            // left on a replaced layer would act on the wrong surface.
            Assert.Equal(p.Scene.LayerCommands.LayersPanel!.Rows.Select(r => r.Layer), layers);
            // The view is fitted to the new canvas.
            var drawn = p.Scene.Layers.CanvasRectDrawn();
            // Only one direction has to reach the window's size, because a fitted canvas keeps its
            // proportions and the other side may fall short.
            Assert.True(MathF.Abs(drawn.Width - Screen.Width) < 1 || MathF.Abs(drawn.YMax - Screen.Height) < 1, $"not fitted: {drawn}");

            p.Scene.UnDoClicked();
            Frames.Run(2);
            AssertSame(before, State(p));
            Assert.Equal((W, H), (p.Scene.Width, p.Scene.Layers.Height == H ? p.Scene.Layers.Height : -1));
            p.Scene.ReDoClicked();
            Frames.Run(2);
            AssertSame(after, State(p));
        });
    }

    [Fact]
    public void The_new_area_takes_strokes_and_undo_takes_them_back_before_the_resize()
    {
        gpu.Run(() =>
        {
            var (p, _) = Canvas();
            var before = State(p);
            var tool = Tool(p);
            tool.Open(ResizeTool.Mode.Canvas);
            tool.Box.MoveTo(-100, 0);
            tool.Box.SetWidth(W + 100);
            tool.Accept();
            Frames.Run(2);
            // The top layer is fetched after the resize, and again after the undo below, so that
            // the checks read the surface then in the stack.
            var top = p.Top;
            p.Scene.Brushes.OnBrushTypeChanged(BrushTip.HardRound);
            p.Scene.Brushes.BrushSizeChanged(6);
            // Across the new columns on the left, 50 pixels from the new left edge.
            p.Drag(p.Gui(10, 40), p.Gui(60, 40), 8);
            Assert.True(Painter.AlphaAt(top, 30, 40) > 0.9f);
            // Column 30 is among the 100 added ones; the old background now starts at column 100,
            // so the background here is still clear.
            Assert.Equal(0f, Painter.AlphaAt(p.Background, 30, 40));
            p.Scene.UnDoClicked();
            Frames.Run(2);
            Assert.Equal(0f, Painter.AlphaAt(p.Top, 30, 40));
            // The first undo took back only the stroke; this second one takes back the resize, so
            // they are separate steps in that order.
            p.Scene.UnDoClicked();
            Frames.Run(2);
            AssertSame(before, State(p));
        });
    }

    /// <summary>
    /// The distances are in canvas pixels, y down; the test multiplies them by the view's scale to
    /// get pointer distances on screen.
    /// </summary>
    public static TheoryData<ResizeHandle, float, float> CornerDrags => new()
    {
        { ResizeHandle.BottomRight, -40, -5 },
        { ResizeHandle.BottomRight, 10, 30 },
        { ResizeHandle.TopLeft, 25, 2 },
        { ResizeHandle.TopRight, -3, 20 },
        { ResizeHandle.BottomLeft, -30, 12 },
    };

    [Theory]
    [MemberData(nameof(CornerDrags))]
    public void A_corner_dragged_with_the_shape_kept_stays_two_to_one(ResizeHandle corner, float dx, float dy)
    {
        gpu.Run(() =>
        {
            // The canvas starts at 160 × 80, so keeping its shape means 2:1 throughout.
            var (p, _) = Canvas(160, 80);
            var tool = Tool(p);
            tool.Open(ResizeTool.Mode.Canvas);
            // Opening the tool changes the zoom, so the frames must run before the handle's
            // position and the scale are read.
            Frames.Run(2);
            var at = Dabble.Tests.tools.ToolDriver.At("ResizeHandle" + corner);
            float s = p.Scene.CanvasView.TexScale;
            p.Drag(at, at + new Vector2(dx, dy) * s, 8);
            Assert.True(tool.Box.Changed);
            Assert.Equal(2 * tool.Box.Height, tool.Box.Width);
            tool.Accept();
            Frames.Run(2);
            Assert.Equal(2 * p.Scene.Height, p.Scene.Width);
            // Without Keep shape the corner goes where it is dragged.
            tool.Open(ResizeTool.Mode.Canvas);
            tool.KeepShape.IsOn = false;
            Frames.Run(2);
            // Position and scale are read again because the accepted resize and the reopened tool
            // have both changed the view.
            at = Dabble.Tests.tools.ToolDriver.At("ResizeHandleBottomRight");
            s = p.Scene.CanvasView.TexScale;
            p.Drag(at, at + new Vector2(-10, -20) * s, 8);
            Assert.Equal((p.Scene.Width - 10, p.Scene.Height - 20), (tool.Box.Width, tool.Box.Height));
            // The first half of the test counts on Keep shape being on without setting it, so it
            // is switched back before the tool closes.
            tool.KeepShape.IsOn = true;
            tool.Cancel();
        });
    }

    [Fact]
    public void Cancel_and_Escape_leave_the_exact_pixels_and_a_press_meanwhile_paints_nothing()
    {
        gpu.Run(() =>
        {
            var (p, _) = Canvas();
            var before = State(p);
            int steps = p.Scene.History!.StepCount;
            var tool = Tool(p);
            // Taken before the tool opens, since opening zooms out; Cancel has to bring back
            // exactly these values.
            var view = (p.Scene.CanvasView.TexScale, p.Scene.CanvasView.TexOffset);
            foreach (var mode in new[] { ResizeTool.Mode.Canvas, ResizeTool.Mode.Layer })
            {
                tool.Open(mode);
                Frames.Run(2);
                // The canvas fills the window, so the tool zooms out to leave room for the handles.
                Assert.True(p.Scene.CanvasView.TexScale < view.TexScale);
                var at = Dabble.Tests.tools.ToolDriver.At("ResizeHandleRight");
                p.Drag(at, at + new Vector2(-60, 0), 6);
                // Shows that the drag really reached the handle; otherwise the comparison after
                // Cancel would pass without anything having been cancelled.
                Assert.True(tool.Box.Changed);
                // A stroke across the canvas while the tool is up paints nothing.
                p.Drag(p.Gui(20, 40), p.Gui(60, 40), 6);
                tool.Cancel();
                Frames.Run(2);
                AssertSame(before, State(p));
                Assert.Null(p.Scene.Layers.ShownElsewhere);
                Assert.Equal(view, (p.Scene.CanvasView.TexScale, p.Scene.CanvasView.TexOffset));
            }
            // Escape closes the tool and undoes nothing.
            tool.Open(ResizeTool.Mode.Layer);
            Frames.Run(1);
            p.Key(Raylib_cs.KeyboardKey.Escape);
            Assert.False(tool.Shown);
            // An unchanged step count also shows that neither the cancelled tools nor the blocked
            // strokes above left a step in the history.
            Assert.Equal(steps, p.Scene.History.StepCount);
            Assert.True(p.Scene.History.CanUndo == (steps > 0));
            AssertSame(before, State(p));
        });
    }

    [Fact]
    public void A_layer_stretched_and_moved_is_one_step_and_undo_gives_back_its_exact_pixels()
    {
        gpu.Run(() =>
        {
            var (p, small) = Canvas();
            // Layer mode works on the selected layer, and this one is hidden and locked, so
            // neither state may stop the transform.
            p.Scene.LayerCommands.LayersPanel!.SelectLayerForce(small.Id);
            var source = small.GetTexture2d().Clone();
            var before = State(p);
            var tool = Tool(p);
            tool.Open(ResizeTool.Mode.Layer);
            // The box opens on the layer's own rectangle rather than on the canvas's.
            Assert.Equal(new PixelRect(70, 10, 30, 20), tool.Box.Rect);
            tool.Box.MoveTo(-5, 30);
            tool.Box.SetWidth(60);
            tool.Box.SetHeight(40);
            tool.Accept();
            Frames.Run(2);
            // Looked up by id, so the check does not depend on the same surface object surviving
            // the transform.
            var layer = p.Scene.Layers.GetLayerByID(small.Id)!;
            Assert.Equal(new PixelRect(-5, 30, 60, 40), new PixelRect((int)layer.OffsetX, (int)layer.OffsetY, (int)layer.Width, (int)layer.Height));
            // Twice the size, filtered: pixel 2x + 1 has its centre a quarter of an old pixel past old pixel x's.
            var img = layer.GetTexture2d();
            // New pixel 2x + 1 has its centre at 2x + 1.5, which is x + 0.75 in old pixels,
            // against x + 0.5 for old pixel x. The point (29, 19) is the last old pixel, so it
            // also tests how the filter treats the edge.
            foreach (var (x, y) in new[] { (0, 0), (13, 7), (29, 19), (17, 2) })
                AssertNear(Bilinear(source, x + 0.25f, y + 0.25f), img.GetPixel(2 * x + 1, 2 * y + 1));
            Assert.Equal(("Small", false, 0.5f, true), (layer.Props.Name, layer.Props.Visible, layer.Props.Opacity, layer.Props.Locked));
            var after = State(p);

            p.Scene.UnDoClicked();
            Frames.Run(2);
            AssertSame(before, State(p));
            p.Scene.ReDoClicked();
            Frames.Run(2);
            AssertSame(after, State(p));

            // A move alone keeps every pixel.
            tool.Open(ResizeTool.Mode.Layer);
            tool.Box.MoveBy(7, -3);
            tool.Accept();
            var moved = State(p);
            // The stored bytes must match exactly, which a move that resampled the layer would not
            // give; the offset goes from (-5, 30) to (2, 27).
            Assert.True(moved[1].pixels.AsSpan().SequenceEqual(after[1].pixels));
            Assert.Equal(new PixelRect(2, 27, 60, 40), moved[1].rect);
        });
    }

    [Fact]
    public void A_size_beyond_the_limit_or_during_a_save_is_refused_with_the_reason_and_nothing_changes()
    {
        gpu.Run(() =>
        {
            var (p, _) = Canvas();
            var before = State(p);
            int steps = p.Scene.History!.StepCount;
            var tool = Tool(p);
            foreach (var mode in new[] { ResizeTool.Mode.Canvas, ResizeTool.Mode.Layer })
            {
                tool.Open(mode);
                tool.Box.SetWidth(CanvasLimits.MaxSide + 1);
                tool.Accept();
                var dialog = p.Scene.Parts.Dialogs.Confirmation;
                Assert.True(dialog.IsOpen);
                Assert.Contains($"larger than {CanvasLimits.MaxSide} pixels a side", dialog.Text!.Text);
                // A refusal leaves the tool open, so the size can be corrected without starting
                // again.
                Assert.True(tool.Shown);
                dialog.Close();
                // Nor while a save reads the layers back.
                tool.Box.SetWidth(W / 2);
                p.Scene.Projects.Saving = true;
                tool.Accept();
                // Cleared straight after Accept, so that the Cancel below and the next mode run
                // without a save in progress.
                p.Scene.Projects.Saving = false;
                Assert.Equal(ResizeTool.WaitForSave, dialog.Text!.Text);
                Assert.True(tool.Shown);
                dialog.Close();
                tool.Cancel();
                Frames.Run(2);
                AssertSame(before, State(p));
                Assert.Equal(steps, p.Scene.History.StepCount);
            }
        });
    }
}
