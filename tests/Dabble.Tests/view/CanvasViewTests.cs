using System.Numerics;
using Dabble.Engine;
using Dabble.view;
using Xunit;

namespace Dabble.Tests.view;

// Shares the screen size and scene with the GPU tests, so it runs in their collection.
[Collection("GPU")]
public class CanvasViewTests
{
    static CanvasView Fitted(int cw = 512, int ch = 512)
    {
        Screen.SetSizeForTests(1280, 800);
        var view = new CanvasView();
        view.New(cw, ch);
        return view;
    }

    [Theory]
    [InlineData(1.001f + 0.02f, 1.042441f)]
    [InlineData(0.999f - 0.02f, 0.958441f)]
    public void A_wheel_notch_applies_its_factor_twice_about_the_screen_centre(float factor, float expected)
    {
        var view = Fitted();
        var centreCanvas = (new Vector2(640, 400) - view.TexOffset) / view.TexScale;
        int notified = 0;
        view.AddScaleChangedDelegate(_ => notified++);
        view.Zoom(factor, false);
        Assert.Equal(1.5625f * expected, view.TexScale, 3);
        Assert.Equal(2, notified);
        var after = (new Vector2(640, 400) - view.TexOffset) / view.TexScale;
        Assert.Equal(centreCanvas.X, after.X, 2);
        Assert.Equal(centreCanvas.Y, after.Y, 2);
    }

    [Theory]
    [InlineData(-2f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_zoom_never_leaves_the_scale_zero_negative_or_not_finite(float factor)
    {
        var view = Fitted();
        view.Zoom(factor, false);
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
        view.Pan(new Vector2(-5000, 0));
        Assert.Equal(10f, view.TexOffset.X + 512 * view.TexScale, 2);
        view.Pan(new Vector2(10000, 0));
        Assert.Equal(1270f, view.TexOffset.X, 2);
        // Screen y is up: a positive pan moves the canvas up the screen.
        view.Pan(new Vector2(0, 5000));
        Assert.Equal(10f, view.TexOffset.Y + 512 * view.TexScale, 2);
    }

    [Theory]
    [InlineData(0, 240, 800, 0, 0)]
    [InlineData(0, 1040, 0, 512, 512)]
    [InlineData(0, 640, 400, 256, 256)]
    [InlineData(200, 240, 0, 0, 512)]
    [InlineData(200, 440, 800, 100, 112)]
    public void Window_points_become_canvas_pixels_counted_up_from_the_bottom_left(float zoomPercent, float wx, float wy, float cx, float cy)
    {
        var view = Fitted();
        if (zoomPercent > 0) view.SetZoom(zoomPercent);
        Assert.Equal(new Vector2(cx, cy), view.WindowToCanvas(new Vector2(wx, wy)));
    }

    [Fact]
    public void Typed_zoom_sets_the_percentage_from_the_top_left_corner()
    {
        var view = Fitted();
        var before = view.TexOffset;
        view.SetZoom(200);
        Assert.Equal(2f, view.TexScale);
        Assert.Equal(before, view.TexOffset);
        view.SetZoom(0.5f);
        Assert.Equal(0.005f, view.TexScale, 5);
    }
}
