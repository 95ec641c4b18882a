/*
 * Covers the navigator, the small window that shows the whole flattened picture. The geometry
 * tests call pure functions with plain numbers: default size, which part a press grabs, resizing
 * and the timing of a double click. The others run a real scene on the GPU thread, where Painter
 * supplies the input and Frames.Run lets the app respond. There a press takes effect only when
 * frames pass between changing the input and checking the window.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Testing;
using Dabble.view;
using Xunit;

namespace Dabble.Tests.view;

public class NavigatorGeometryTests
{
    [Theory]
    [InlineData(1000, 500, 120, 60)]
    [InlineData(500, 1000, 100, 200)]
    [InlineData(512, 512, 200, 200)]
    public void The_default_size_follows_the_canvas_shape(float cw, float ch, float w, float h) =>
        Assert.Equal(new Vector2(w, h), NavigatorGeometry.DefaultSize(cw, ch));

    /// <summary>
    /// A corner needs both coordinates near it. The points (5, 100) and (100, 5) are close to one
    /// edge only, so they move the window.
    /// </summary>
    [Theory]
    [InlineData(5, 5, NavigatorGrip.TopLeft)]
    [InlineData(5, 195, NavigatorGrip.BottomLeft)]
    [InlineData(195, 5, NavigatorGrip.TopRight)]
    [InlineData(195, 195, NavigatorGrip.BottomRight)]
    [InlineData(100, 100, NavigatorGrip.Move)]
    [InlineData(5, 100, NavigatorGrip.Move)]
    [InlineData(100, 5, NavigatorGrip.Move)]
    public void A_press_grabs_the_corner_zone_it_falls_in(float x, float y, NavigatorGrip grip) =>
        Assert.Equal(grip, NavigatorGeometry.Classify(new Rect(0, 0, 200, 200), new Vector2(x, y)));

    /// <summary>
    /// A quarter of 400 is 100. A quarter of 120 is 30, raised to 45. For 60 the minimum of 45 is
    /// itself cut to half the side, 30, so that opposite corners do not overlap.
    /// </summary>
    [Theory]
    [InlineData(400, 100)]
    [InlineData(120, 45)]
    [InlineData(60, 30)]
    public void Corner_zones_are_a_quarter_of_the_side_but_at_least_45_and_at_most_half(float side, float zone) =>
        Assert.Equal(zone, NavigatorGeometry.CornerZone(side, 45));

    [Fact]
    public void Dragging_the_bottom_left_corner_inwards_stops_at_90_wide_with_the_top_right_kept()
    {
        // The right edge is at 1120, so a pointer at 1110 asks for a width of 10. The minimum of
        // 90 applies, the 2 to 1 shape makes the height 45, and the left edge becomes 1120 - 90 =
        // 1030.
        var window = new Rect(1000, 100, 120, 60);
        var r = NavigatorGeometry.Resize(window, NavigatorGrip.BottomLeft, new Vector2(1110, 150), 1000, 500);
        Assert.Equal(new Rect(1030, 100, 90, 45), r);
    }

    [Fact]
    public void A_tall_canvas_resizes_by_height_and_keeps_its_shape()
    {
        // The bottom edge is at 300, so a pointer at y = 0 makes the height 300 and the shape
        // makes the width 150. The pointer's x, which would give 300, is not used.
        var window = new Rect(1000, 100, 100, 200);
        var r = NavigatorGeometry.Resize(window, NavigatorGrip.TopRight, new Vector2(1300, 0), 500, 1000);
        // The bottom-left corner stays; the height follows the pointer.
        Assert.Equal(new Rect(1000, 0, 150, 300), r);
    }

    [Theory]
    [InlineData(300, true)]
    [InlineData(349, true)]
    [InlineData(400, false)]
    public void Two_clicks_make_a_double_click_only_within_350_ms(int gap_ms, bool twice)
    {
        var first = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(twice, NavigatorGeometry.IsDoubleClick(true, first, first.AddMilliseconds(gap_ms), 350));
        // With false as the first argument the answer is no, however short the gap.
        Assert.False(NavigatorGeometry.IsDoubleClick(false, first, first.AddMilliseconds(gap_ms), 350));
    }
}

[Collection("GPU")]
public class NavigatorTests(GpuThread gpu)
{
    [Fact]
    public void The_flattened_picture_shows_a_long_stroke_whole_once_its_queued_dabs_are_drawn()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Scene.Brushes.BrushSizeChanged(4);
            // One long move: hundreds of dabs in one sample, all drawn in the frame it arrives.
            p.Drag(p.Gui(10, 100), p.Gui(500, 100), 1);
            Assert.Equal(0, p.Top.Stroke.QueuedCount);
            // Gives the flattened picture frames in which to catch up before its pixels are read.
            Frames.Run(40);
            var flat = Graphics.ReadPixels(p.Scene.Flattened!);
            // Samples near both ends and in the middle of the stroke, which runs from 10 to 500,
            // so a picture showing only part of it fails.
            Assert.All(new[] { 20, 250, 490 }, x => Assert.True(flat.GetPixel(x, 100).R < 0.5f, $"x {x}: {flat.GetPixel(x, 100)}"));
        });
    }

    [Fact]
    public void The_navigator_starts_hidden_and_a_double_click_hides_it_again()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var nav = Current.Parts.Layers.Navigator!;
            Assert.False(nav.SceneObject.ActiveSelf);
            nav.Toggle();
            Assert.True(nav.SceneObject.ActiveSelf);
            // The click times are passed in, so nothing has to wait. The second click comes 400 ms
            // after the first, too late to pair with it, but counts as a new first click: the
            // third follows it by 300 ms and hides the window.
            var t = DateTime.UtcNow;
            nav.Clicked(t);
            nav.Clicked(t.AddMilliseconds(400));
            Assert.True(nav.SceneObject.ActiveSelf);
            nav.Clicked(t.AddMilliseconds(700));
            Assert.False(nav.SceneObject.ActiveSelf);
            Assert.NotNull(p.Scene.Flattened);
            Assert.Same(p.Scene.Flattened, nav.ImageRaw.Texture);
        });
    }

    [Fact]
    public void A_quick_press_leaves_the_window_and_a_held_press_in_the_middle_moves_it_under_the_pointer()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var nav = Current.Parts.Layers.Navigator!;
            nav.Toggle();
            Frames.Run(2);
            var start = nav.Rect.ScreenRect;
            Assert.Equal(new Rect(1280 - 12 - 200, 105, 200, 200), start);

            // Pressed for two frames without moving: the window must stay exactly where it was.
            p.Input.Mouse = start.Center;
            p.Input.Left = true;
            Frames.Run(2);
            p.Input.Left = false;
            Frames.Run(2);
            Assert.Equal(start, nav.Rect.ScreenRect);

            p.Input.Left = true;
            Frames.Run(1);
            // Holds the button by the clock, not by a number of frames, because frames may run at
            // any speed. The pointer stays still until the hold is over.
            var until = Time.RealtimeSinceStartup + 0.3;
            while (Time.RealtimeSinceStartup < until) Frames.Run(1);
            for (int i = 1; i <= 10; i++)
            {
                // Ten steps of (-30, 20) add up to (-300, 200), and the window's centre must have
                // moved by exactly that with its size unchanged.
                p.Input.Mouse = start.Center + new Vector2(-30 * i, 20 * i);
                Frames.Run(1);
            }
            p.Input.Left = false;
            Frames.Run(1);
            var moved = nav.Rect.ScreenRect;
            Assert.Equal(start.Center + new Vector2(-300, 200), moved.Center);
            Assert.Equal((200f, 200f), (moved.Width, moved.Height));
        });
    }
}
