/*
 * Checks how zooming, panning and touch move the canvas on a screen of 1280 by 800. The view's
 * state is a scale and an offset, and a window point p lies over the canvas point (p - offset) /
 * scale; most tests take that point before a change and expect it again after. Some call the
 * view's methods directly, others feed the shared Input and call Update as a frame would. Those
 * must reset Input afterwards, or later tests would see the same wheel or fingers.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.view;
using Xunit;

namespace Dabble.Tests.view;

// Shares the screen size and scene with the GPU tests, so it runs in their collection.
[Collection("GPU")]
public class CanvasViewTests
{
    /// <summary>
    /// With the default canvas the scale is 800 / 512 = 1.5625 and the offset is (240, 0), figures
    /// that many expectations below rely on.
    /// </summary>
    static CanvasView Fitted(int cw = 512, int ch = 512)
    {
        Screen.SetSizeForTests(1280, 800);
        var view = new CanvasView();
        view.New(cw, ch);
        return view;
    }

    [Theory]
    [InlineData(1f, 640, 400)]
    [InlineData(-1f, 640, 400)]
    [InlineData(0.25f, 300, 200)]
    [InlineData(3f, 1000, 700)]
    public void The_wheel_zooms_by_its_step_per_notch_about_the_pointer(float notches, float px, float py)
    {
        var view = Fitted();
        var pointer = new Vector2(px, py);
        var under = (pointer - view.TexOffset) / view.TexScale;
        // The step is raised to the number of notches, so three notches multiply the scale by 1.2
        // three times and -1 divides it by 1.2 once.
        view.ZoomAbout(MathF.Pow(CanvasView.ZoomStep, notches), pointer);
        Assert.Equal(1.5625f * MathF.Pow(1.2f, notches), view.TexScale, 4);
        var after = (pointer - view.TexOffset) / view.TexScale;
        Assert.Equal(under.X, after.X, 2);
        Assert.Equal(under.Y, after.Y, 2);
    }

    [Theory]
    [InlineData(512, 512, 100f / 512)]
    [InlineData(4000, 100, 100f / 4000)]
    [InlineData(60, 40, 100f / 60)]
    public void Zooming_far_out_stops_before_the_canvas_is_a_speck_and_far_in_at_the_largest_square(int cw, int ch, float smallest)
    {
        var view = Fitted(cw, ch);
        // Two hundred halvings are far more than needed to reach the limit, where the canvas's
        // longer side measures 100 pixels: 100 / 4000 = 0.025 for the widest canvas here.
        for (int i = 0; i < 200; i++) view.ZoomAbout(0.5f, new Vector2(640, 400));
        Assert.Equal(smallest, view.TexScale, 5);
        for (int i = 0; i < 200; i++) view.ZoomAbout(2f, new Vector2(640, 400));
        Assert.Equal(CanvasView.MaxScale, view.TexScale);
    }

    [Theory]
    [InlineData(-2f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_zoom_never_leaves_the_scale_zero_negative_or_not_finite(float factor)
    {
        // The test leaves open whether a bad factor is ignored or clamped. It demands only that
        // scale and offset stay usable, since a NaN in either would spread to everything computed
        // from them.
        var view = Fitted();
        view.Zoom(factor);
        view.ZoomAbout(factor, new Vector2(100, 100));
        Assert.True(view.TexScale > 0 && float.IsFinite(view.TexScale), $"scale {view.TexScale}");
        view.SetZoom(float.NaN);
        view.SetZoom(float.PositiveInfinity);
        Assert.True(view.TexScale > 0 && float.IsFinite(view.TexScale));
        Assert.True(float.IsFinite(view.TexOffset.X) && float.IsFinite(view.TexOffset.Y));
    }

    [Fact]
    public void Panning_far_away_keeps_ten_pixels_of_canvas_on_screen()
    {
        var view = Fitted();
        // Left by 5000 stops with the canvas's right edge at x = 10. The next pan starts from
        // there, and 10000 to the right stops with the left edge at 1280 - 10 = 1270.
        view.Pan(new Vector2(-5000, 0));
        Assert.Equal(10f, view.TexOffset.X + 512 * view.TexScale, 2);
        view.Pan(new Vector2(10000, 0));
        Assert.Equal(1270f, view.TexOffset.X, 2);
        // Screen y is up: a positive pan moves the canvas up the screen.
        view.Pan(new Vector2(0, 5000));
        // The offset is measured down from the top, so panning up lowers it: the canvas is 800
        // high and stops at -790, with its bottom edge at 10.
        Assert.Equal(10f, view.TexOffset.Y + 512 * view.TexScale, 2);
    }

    [Theory]
    // Fitted at 156.25 %, the canvas's corners at window (240, 0) and (1040, 800).
    [InlineData(0, 240, 799, 0.32f, 0.32f)]
    [InlineData(0, 1039, 0, 511.68f, 511.68f)]
    [InlineData(0, 640, 400, 256.32f, 255.68f)]
    // At 100 % each window pixel is one canvas pixel, its centre on the canvas pixel's centre.
    [InlineData(100, 384, 655, 0.5f, 0.5f)]
    [InlineData(100, 384, 144, 0.5f, 511.5f)]
    [InlineData(100, 895, 144, 511.5f, 511.5f)]
    [InlineData(200, 128, 400, 0.25f, 255.75f)]
    [InlineData(200, 328, 799, 100.25f, 56.25f)]
    public void A_window_pixel_becomes_the_canvas_point_at_its_centre_counted_up_from_the_bottom_left(float zoomPercent, float wx, float wy, float cx, float cy)
    {
        // Zero in the data means the fitted scale is kept. Window pixel (240, 799) has its centre
        // at (240.5, 799.5), half a pixel from the canvas's bottom left corner, and 0.5 / 1.5625 =
        // 0.32. At 200 % the canvas reaches down to 912, so row 400 gives (912 - 400.5) / 2 =
        // 255.75.
        var view = Fitted();
        if (zoomPercent > 0) view.SetZoom(zoomPercent);
        var c = view.WindowToCanvas(new Vector2(wx, wy));
        Assert.Equal(cx, c.X, 3);
        Assert.Equal(cy, c.Y, 3);
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(200f)]
    [InlineData(300f)]
    public void At_a_whole_zoom_canvas_pixels_sit_on_window_pixels(float zoomPercent)
    {
        Screen.SetSizeForTests(1280, 800);
        // A bar of an odd height leaves the fitted canvas between window pixels.
        var view = new CanvasView { CoveredTop = 37 };
        view.New(300, 211);
        // Adds a fraction to the offset before the zoom is set, so that whole numbers afterwards
        // must come from SetZoom.
        view.Pan(new Vector2(0.3f, -0.6f));
        view.SetZoom(zoomPercent);
        Assert.Equal(MathF.Round(view.TexOffset.X), view.TexOffset.X);
        Assert.Equal(MathF.Round(view.TexOffset.Y), view.TexOffset.Y);
        // Multiplying by the scale gives the distance from the canvas's corner in window pixels. A
        // fraction of one half means that the pixel's centre lies half a pixel past a whole one,
        // so the two grids coincide.
        var c = view.WindowToCanvas(new Vector2(700, 410)) * view.TexScale;
        Assert.Equal(0.5f, c.X - MathF.Floor(c.X), 4);
        Assert.Equal(0.5f, c.Y - MathF.Floor(c.Y), 4);
    }

    [Theory]
    [InlineData(1f, 640, 400)]
    [InlineData(-2f, 300, 200)]
    [InlineData(3f, 1000, 700)]
    public void The_wheel_keeps_the_canvas_point_under_the_pointers_pixel(float notches, float px, float py)
    {
        var view = Fitted();
        var pointer = new Vector2(px, py);
        // WindowToCanvas works from the centre of the pointer's pixel, so that centre is what has
        // to stay over the same canvas point.
        var under = view.WindowToCanvas(pointer);
        try
        {
            Input.Feed(f => { f.MousePosition = pointer; f.WheelDelta = notches; });
            view.Update();
        }
        finally
        {
            Input.Reset();
        }
        Assert.Equal(1.5625f * MathF.Pow(1.2f, notches), view.TexScale, 4);
        var after = view.WindowToCanvas(pointer);
        Assert.Equal(under.X, after.X, 3);
        Assert.Equal(under.Y, after.Y, 3);
    }

    [Fact]
    public void Typed_zoom_keeps_the_window_centre_and_fit_puts_the_canvas_back()
    {
        var view = Fitted();
        var fitted = (view.TexScale, view.TexOffset);
        var centre = new Vector2(640, 400);
        var under = (centre - view.TexOffset) / view.TexScale;
        // SetZoom takes a percentage: 200 gives a scale of 2, and 0.5 would give 0.005, below the
        // minimum of 100 / 512, so the minimum is used.
        view.SetZoom(200);
        Assert.Equal(2f, view.TexScale);
        Assert.Equal(under, (centre - view.TexOffset) / view.TexScale);
        view.SetZoom(0.5f);
        Assert.Equal(view.MinScale, view.TexScale, 5);
        view.Pan(new Vector2(-300, 120));
        view.Fit();
        // Compared exactly: Fit has to arrive at the same numbers as New did, whatever zooming and
        // panning came between.
        Assert.Equal(fitted, (view.TexScale, view.TexOffset));
    }

    [Theory]
    // Spread apart, pinched together, moved without a change of spread, turned about the middle.
    [InlineData(600, 400, 700, 400, 550, 420, 750, 420)]
    [InlineData(500, 300, 800, 500, 600, 380, 700, 450)]
    [InlineData(600, 400, 700, 400, 900, 100, 1000, 100)]
    [InlineData(600, 400, 700, 400, 650, 350, 650, 450)]
    public void Two_fingers_keep_the_canvas_point_under_their_midpoint_and_scale_with_their_spread(
        float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy)
    {
        var view = Fitted();
        var (a, b, c, d) = (new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy), new Vector2(dx, dy));
        float s0 = view.TexScale;
        var under = ((a + b) / 2 - view.TexOffset) / s0;
        try
        {
            // In steps, as frames bring them.
            for (int i = 0; i <= 5; i++)
            {
                // Step 0 puts the fingers at their starting points, which gives the gesture its
                // baseline; five equal moves follow. In the turning case the spread shrinks on the
                // way and is 100 again at the end, so the scale must return to where it began.
                float t = i / 5f;
                var p = Vector2.Lerp(a, c, t);
                var q = Vector2.Lerp(b, d, t);
                // The list is emptied first, and each finger keeps its id, 0 or 1, so that every
                // frame shows the same two touches moved.
                Input.Feed(f => { f.Touches.Clear(); f.Touches.Add(new TouchPoint(0, p, default)); f.Touches.Add(new TouchPoint(1, q, default)); });
                view.Update();
                Assert.True(view.ZoomingOrPanning);
            }
            // In the first row the spread grows from 100 to 200, so the scale doubles from 1.5625
            // to 3.125.
            Assert.Equal(s0 * Vector2.Distance(c, d) / Vector2.Distance(a, b), view.TexScale, 3);
            var now = ((c + d) / 2 - view.TexOffset) / view.TexScale;
            Assert.Equal(under.X, now.X, 2);
            Assert.Equal(under.Y, now.Y, 2);
        }
        finally
        {
            Input.Reset();
        }
        // With Input reset there are no touches left, and one more update has to end the gesture.
        view.Update();
        Assert.False(view.ZoomingOrPanning);
    }
}
