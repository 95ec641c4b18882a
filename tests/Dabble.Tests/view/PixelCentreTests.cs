/*
 * Checks, on the GPU thread, that window positions map to exact canvas pixels, once by painting
 * and once by picking colours. Both tests start from AtHundredPercent and aim the mouse with
 * WindowPixel, then set input and run frames so the app reacts as it would to a user. Input has to
 * be set before the frame that should see it. A failed assertion inside gpu.Run is rethrown on the
 * test's own thread.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.paint;
using Dabble.Testing;
using Dabble.Tests.storage;
using Dabble.tools;
using Xunit;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Dabble.Tests.view;

/// <summary>
/// The pointer lands on the centre of the canvas pixel a window pixel shows: at 100 % a 1 px brush
/// along a window row paints one canvas row, and the eyedropper reaches every edge of the canvas.
/// </summary>
[Collection("GPU")]
public class PixelCentreTests(GpuThread gpu)
{
    /// <summary>
    /// Row lies away from the canvas edges, so Row - 1 and Row + 1 can both be read.
    /// </summary>
    const int W = 256, H = 128, Row = 40;

    /// <summary>A new canvas shown at 100 % with Ctrl+1.</summary>
    static Painter AtHundredPercent()
    {
        var p = new Painter();
        p.Scene.Projects.New(W, H, true);
        Frames.Run(2);
        p.Key(KeyboardKey.One, ctrl: true);
        // WindowPixel adds canvas pixels to the offset unscaled, which holds only at scale 1.
        Assert.Equal(1f, p.Scene.CanvasView.TexScale);
        return p;
    }

    /// <summary>The window pixel that shows canvas pixel (x, y), counted from the bottom-left.</summary>
    static Vector2 WindowPixel(Painter p, int x, int y)
    {
        var offset = p.Scene.CanvasView.TexOffset;
        // Window y grows downwards and canvas y upwards, hence the flip: row 40 of 128 lies 87
        // pixels below the offset, row 127 lies 0 below it.
        return new Vector2(offset.X + x, offset.Y + H - 1 - y);
    }

    [Theory]
    [InlineData(BrushTip.HardRound)]
    [InlineData(BrushTip.Square)]
    public void A_one_pixel_brush_along_a_window_row_at_100_percent_paints_one_whole_canvas_row(BrushTip tip)
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = AtHundredPercent();
            p.Scene.Brushes.OnBrushTypeChanged(tip);
            p.Scene.Brushes.BrushSizeChanged(1);
            p.Scene.Brushes.ColorChanged(new Color(0.15f, 0.3f, 0.9f, 1), 1);
            const int x0 = 20, x1 = 220;
            // The press gets a frame of its own at x0, so the stroke starts there and not at the
            // first move.
            p.Input.Mouse = WindowPixel(p, x0, Row);
            p.Input.Left = true;
            Frames.Run(1);
            // Four window pixels a frame, as a steady hand moves.
            for (int x = x0 + 4; x <= x1; x += 4)
            {
                p.Input.Mouse = WindowPixel(p, x, Row);
                Frames.Run(1);
            }
            p.Input.Left = false;
            Frames.Run(4);
            var img = p.Top.GetTexture2d();
            // Both ends count: columns 20 to 220 are 201 pixels, though the mouse stopped only at
            // every fourth, so the gaps must be filled too.
            var weak = Enumerable.Range(x0, x1 - x0 + 1).Where(x => img.GetPixel(x, Row).A8 < 250).ToList();
            Assert.True(weak.Count == 0, $"{weak.Count} of {x1 - x0 + 1} columns below 250 in the row, e.g. x = {string.Join(", ", weak.Take(5))}: {string.Join(", ", weak.Take(5).Select(x => img.GetPixel(x, Row).A8))}");
            // A brush off the pixel centre would spill into a neighbouring row, so the strongest
            // alpha there over the full width must stay near 0.
            int beside = Enumerable.Range(0, W).Max(x => Math.Max(img.GetPixel(x, Row - 1).A8, img.GetPixel(x, Row + 1).A8));
            Assert.True(beside <= 5, $"the rows beside reach alpha {beside}");
        });
    }

    [Fact]
    public void Ctrl_click_on_each_edge_row_and_column_of_the_canvas_picks_its_colour()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = AtHundredPercent();
            Color red = new(1, 0, 0, 1), green = new(0, 1, 0, 1), blue = new(0, 0, 1, 1), yellow = new(1, 1, 0, 1);
            var img = new CpuImage(W, H);
            // Rows are tested before columns, so the corners are red or green; the picks at x =
            // 100 and y = 60 keep clear of them.
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                    img.SetPixel(x, y, y == H - 1 ? red : y == 0 ? green : x == 0 ? blue : x == W - 1 ? yellow : Color.White);
            p.Top.DrawPicture(img);
            var picks = new (string Edge, int X, int Y, Color Colour)[]
            {
                ("top row", 100, H - 1, red), ("bottom row", 100, 0, green), ("left column", 0, 60, blue), ("right column", W - 1, 60, yellow),
            };
            foreach (var (edge, x, y, colour) in picks)
            {
                // Grey is none of the edge colours, so a pick that does nothing fails instead of
                // passing on an old colour.
                p.Scene.StrokeCapture.SetBrushColor(new Color(0.5f, 0.5f, 0.5f, 1));
                p.Input.Keys.Add(KeyboardKey.LeftControl);
                p.Input.Mouse = WindowPixel(p, x, y);
                p.Input.Left = true;
                Frames.Run(2);
                // The button goes up a frame before Ctrl, so no frame sees a press without Ctrl.
                p.Input.Left = false;
                Frames.Run(1);
                p.Input.Keys.Clear();
                Frames.Run(1);
                var picked = p.Scene.StrokeCapture.GetBrushColor();
                Assert.True(ColorMath.AreEqual(picked, colour), $"{edge}: picked {picked}, the canvas holds {colour} there");
            }
        });
    }
}
