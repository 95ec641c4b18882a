/*
 * Drives the brush toolbar with simulated clicks, typing, drags and key taps, then compares the
 * brush state in the scene's StrokeCapture with what the widgets show. Tests that need the app
 * build a new Painter inside gpu.Run and so start from a brush of size 10; later steps in a test
 * build on earlier ones. The key repeat and slider arithmetic is checked without a Painter, by
 * calling SizeSteps and BrushSizePanel directly.
 */
using System.Globalization;
using System.Numerics;
using Dabble.Engine.UI;
using Dabble.paint;
using Dabble.Testing;
using Dabble.tools;
using Raylib_cs;
using Xunit;
using static Dabble.Tests.tools.ToolDriver;

namespace Dabble.Tests.tools;

[Collection("GPU")]
public class BrushPanelTests(GpuThread gpu)
{
    [Fact]
    public void Panels_open_one_at_a_time_and_a_press_on_the_canvas_only_closes_them()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            Assert.False(Shown("BrushTypePanel") || Shown("BrushSizePanel") || Shown("ColorPicker"));
            p.Click("BrushTypeButton");
            Assert.True(Shown("BrushTypePanel"));
            p.Click("BrushSizeButton");
            Assert.True(Shown("BrushSizePanel"));
            Assert.False(Shown("BrushTypePanel"));
            p.Click("BrushColorButton");
            Assert.True(Shown("ColorPicker"));
            Assert.False(Shown("BrushSizePanel"));
            p.Click("BrushColorButton");
            Assert.False(Shown("ColorPicker"));

            // Low enough on the canvas that the press starts below the open brush panel.
            p.Click("BrushTypeButton");
            // The same stroke runs twice. The first is used up by closing the panel and leaves
            // alpha 0; the second paints, which shows that the first zero was not just a stroke
            // that missed the pixel.
            p.StrokeAt(200);
            Assert.False(Shown("BrushTypePanel"));
            Assert.Equal(0f, Painter.AlphaAt(p.Top, 250, 200));
            p.StrokeAt(200);
            Assert.True(Painter.AlphaAt(p.Top, 250, 200) > 0.5f);
        });
    }

    [Fact]
    public void Tips_set_type_and_hardness_and_the_axis_locks_exclude_each_other()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var brush = p.Scene.StrokeCapture;
            p.Click("BrushTypeButton");
            p.Click("TipHard");
            Assert.Equal((BrushTip.HardRound, 1f), (brush.GetBrushType(), brush.GetBrushHardness()));
            p.Click("TipSquare");
            Assert.Equal((BrushTip.Square, 1f), (brush.GetBrushType(), brush.GetBrushHardness()));
            p.Click("TipSoft");
            Assert.Equal((BrushTip.SoftRound, 0f), (brush.GetBrushType(), brush.GetBrushHardness()));
            var panel = p.Scene.Brushes.BrushTypePanel!;
            Assert.Equal(panel.BtnBrushCircleSoft, panel.BtnSelected);
            Assert.Equal(panel.ImgCircleSoft.Texture, panel.BrushTypeBtnThumbnail!.Texture);

            p.Click("LockY");
            Assert.True(brush.LockY);
            // Turning on LockX has to switch LockY off in the brush and in its toggle widget. A
            // second click leaves both off, so having no lock is a valid state.
            p.Click("LockX");
            Assert.True(brush.LockX);
            Assert.False(brush.LockY);
            Assert.False(panel.ToggleLockY.IsOn);
            p.Click("LockX");
            Assert.False(brush.LockX || brush.LockY);
        });
    }

    [Fact]
    public void The_eraser_hovers_like_its_neighbours_and_shows_the_accent_only_while_on()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            // Puts the pointer on the button, or parks it at (640, 500), and runs two frames so
            // the move is processed before the tint is read. The qualified name keeps this Color
            // apart from Raylib_cs's.
            Engine.Core.Color Tint(string name, bool over)
            {
                p.Input.Mouse = over ? At(name) : new Vector2(640, 500);
                Frames.Run(2);
                return Widget(name).GetComponent<Button>()!.TargetGraphic!.StateTint;
            }
            var neighbour_hover = Tint("BrushTypeButton", over: true);
            Assert.Equal(neighbour_hover, Tint("EraserButton", over: true));

            p.Click("EraserButton");
            Assert.True(p.Scene.StrokeCapture.Brush.Eraser);
            var on = Tint("EraserButton", over: false);
            Assert.NotEqual(neighbour_hover, on);
            Assert.Equal(on, Tint("EraserButton", over: true));

            p.Click("EraserButton");
            Assert.NotEqual(on, Tint("EraserButton", over: false));
            Assert.Equal(neighbour_hover, Tint("EraserButton", over: true));
        });
    }

    [Fact]
    public void Size_fields_clamp_and_the_slider_limits_refuse_an_empty_range()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Click("BrushSizeButton");
            p.TypeInto("SizeInput", "5000");
            Assert.Equal(1024, p.Scene.StrokeCapture.GetBrushSize());
            Assert.Equal("1024 px", Text("BrushSizeButton"));

            // A narrower range pulls the size into it.
            p.TypeInto("SizeMaxInput", "100");
            Assert.Equal(100, p.Scene.StrokeCapture.GetBrushSize());
            Assert.Equal("100 px", Text("BrushSizeButton"));
            p.TypeInto("SizeInput", "300");
            Assert.Equal(100, p.Scene.StrokeCapture.GetBrushSize());

            // The limits are now 1 to 100. A minimum of 100 would meet the maximum, so it is
            // refused and the field returns to 1, as it does for text that is no number. A maximum
            // of 1 is refused likewise.
            p.TypeInto("SizeMinInput", "100");
            Assert.Equal("1", Widget("SizeMinInput").GetComponent<TextInput>()!.Text);
            p.TypeInto("SizeMinInput", "abc");
            Assert.Equal("1", Widget("SizeMinInput").GetComponent<TextInput>()!.Text);
            p.TypeInto("SizeMaxInput", "1");
            Assert.Equal("100", Widget("SizeMaxInput").GetComponent<TextInput>()!.Text);

            // One step down from 100 gives 91. Two steps up end at 100 because the narrowed
            // maximum holds; in the full range a bracket key goes from 100 to 110.
            p.Click("SizeMinus");
            Assert.Equal(91, p.Scene.StrokeCapture.GetBrushSize());
            Assert.Equal("91", Widget("SizeInput").GetComponent<TextInput>()!.Text);
            p.Click("SizePlus");
            p.Click("SizePlus");
            Assert.Equal(100, p.Scene.StrokeCapture.GetBrushSize());
        });
    }

    [Fact]
    public void Dragging_the_size_button_35_right_and_5_up_adds_4()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var start = At("BrushSizeButton");
            // Both directions count: 35 right plus 5 up is 40 pixels, and ten pixels make one
            // size, so 10 becomes 14. The way back, 20 left plus 21 down, is 41 pixels and takes
            // off 4.
            p.Drag(start, start + new Vector2(35, -5), 7);
            Assert.Equal(14, p.Scene.StrokeCapture.GetBrushSize());
            Assert.Equal("14 px", Text("BrushSizeButton"));
            Assert.False(Shown("BrushSizePanel"));
            p.Drag(start, start + new Vector2(-20, 21), 7);
            Assert.Equal(10, p.Scene.StrokeCapture.GetBrushSize());
        });
    }

    [Fact]
    public void A_tap_of_a_bracket_key_is_one_step_and_E_switches_the_eraser()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            (KeyboardKey key, int from, int to)[] taps = [(KeyboardKey.RightBracket, 10, 11), (KeyboardKey.RightBracket, 100, 110),
                (KeyboardKey.LeftBracket, 100, 91), (KeyboardKey.LeftBracket, 2, 1), (KeyboardKey.LeftBracket, 1, 1), (KeyboardKey.RightBracket, 1024, 1024)];
            foreach (var (key, from, to) in taps)
            {
                p.Scene.Brushes.BrushSize!.SetBrushSize(from);
                p.Key(key);
                // Key and starting size stand on both sides so that a failure message names the
                // row that broke.
                Assert.Equal((key, from, to), (key, from, p.Scene.StrokeCapture.GetBrushSize()));
            }
            p.Key(KeyboardKey.E);
            Assert.True(p.Scene.StrokeCapture.Brush.Eraser);
            p.Key(KeyboardKey.E);
            Assert.False(p.Scene.StrokeCapture.Brush.Eraser);
        });
    }

    /// <summary>
    /// RepeatsWithin takes the seconds held and leaves out the press's own step. There is no repeat
    /// by 0.39 s and there are 13 by 1 s; the two seconds after that add 40 each.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.39, 0)]
    [InlineData(0.45, 1)]
    [InlineData(0.55, 2)]
    [InlineData(1.0, 13)]
    [InlineData(2.0, 53)]
    [InlineData(3.0, 93)]
    public void A_held_key_repeats_after_a_pause_and_ever_faster(double held, int repeats)
    {
        Assert.Equal(repeats, SizeSteps.RepeatsWithin(held));
    }

    [Fact]
    public void Held_from_10_the_size_reaches_500_within_about_two_seconds()
    {
        int size = 10, steps = 0;
        while (size < 500) { size = SizeSteps.Up(size); steps++; }
        // The press's own step, then the repeats: how long until the step that gets there.
        double seconds = 0;
        while (SizeSteps.RepeatsWithin(seconds) + 1 < steps) seconds += 0.01;
        // By the table above, 1 s gives 13 repeats plus the press, 14 steps, and 2 s gives 54. The
        // loop finds the time in hundredths of a second.
        Assert.InRange(seconds, 1.0, 2.5);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 32)]
    [InlineData(1f, 1024)]
    [InlineData(0.1f, 2)]
    [InlineData(0.9f, 512)]
    public void The_size_slider_multiplies_the_size_evenly_along_its_length(float position, int size)
    {
        // From 1 to 1024 is ten doublings, so each tenth of the length doubles the size: 0.1 gives
        // 2, 0.5 gives 32, 0.9 gives 512. The reverse is compared to two decimals.
        Assert.Equal(size, BrushSizePanel.SizeAt(position, 1, 1024));
        Assert.Equal(position, BrushSizePanel.PositionOf(size, 1, 1024), 2);
    }

    [Fact]
    public void Brush_and_eraser_keep_their_own_sizes()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Click("EraserButton");
            Assert.True(p.Scene.StrokeCapture.Brush.Eraser);
            p.Click("BrushSizeButton");
            // Typed while the eraser is on, so 30 belongs to the eraser: back on the brush, size,
            // label and slider must return to 10.
            p.TypeInto("SizeInput", "30");
            p.Click("EraserButton");
            Assert.False(p.Scene.StrokeCapture.Brush.Eraser);
            Assert.Equal(10, p.Scene.StrokeCapture.GetBrushSize());
            Assert.Equal("10 px", Text("BrushSizeButton"));
            Assert.Equal(10, Current.Parts.Tools.SizePanel!.SliderSize);
            p.Click("EraserButton");
            Assert.Equal(30, p.Scene.StrokeCapture.GetBrushSize());
            Assert.Equal("30 px", Text("BrushSizeButton"));
            // On, the eraser button wears the theme's highlighted colour.
            Assert.NotEqual(p.Scene.Brushes.BrushTypePanel!.BtnEraserTheme!.Theme!.BackgroundColors[0], Widget("EraserButton").GetComponent<Button>()!.Colors.Normal);
        });
    }

    [Fact]
    public void Recent_sizes_follow_the_10_20_10_rule_and_a_tap_sets_the_size_without_reordering()
    {
        gpu.Run(() =>
        {
            var culture = CultureInfo.CurrentCulture;
            // CurrentCulture belongs to the thread, so it is set inside the lambda and restored in
            // the finally block; otherwise de-DE would stay in force for later work on that
            // thread.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            try
            {
                var p = new Painter();
                var row = Current.Parts.Tools.RecentSizes!;
                Assert.Equal("1;5;10;25;50;100;250", row.GetSizesAsString());
                // A stroke moves its size to the front: 10 leaves third place, and a second stroke
                // with it changes nothing. Below, 20 is new, so 250 drops off the end and the row
                // stays at seven.
                p.StrokeAt(100);
                p.StrokeAt(110);
                Assert.Equal("10;1;5;25;50;100;250", row.GetSizesAsString());
                p.Scene.Brushes.BrushSize!.SetBrushSize(20);
                p.StrokeAt(120);
                Assert.Equal("20;10;1;5;25;50;100", row.GetSizesAsString());
                p.Scene.Brushes.BrushSize.SetBrushSize(10);
                p.StrokeAt(130);
                Assert.Equal("10;20;1;5;25;50;100", row.GetSizesAsString());

                p.Click("BrushSizeButton");
                // The number counts from zero, so RecentSize4 is the fifth entry, 25.
                p.Click("RecentSize4");
                Assert.Equal(25, p.Scene.StrokeCapture.GetBrushSize());
                Assert.Equal("10;20;1;5;25;50;100", row.GetSizesAsString());
            }
            finally { CultureInfo.CurrentCulture = culture; }
        });
    }

    /// <summary>
    /// An entry replaces the default at its own position if it is a whole number in range. In the
    /// fourth row x, -2, 5000 and 1.5 leave 1, 10, 25 and 50 standing. A single entry changes
    /// nothing, and entries beyond the seventh are ignored.
    /// </summary>
    [Theory]
    [InlineData("", "1;5;10;25;50;100;250")]
    [InlineData("7", "1;5;10;25;50;100;250")]
    [InlineData("2;3", "2;3;10;25;50;100;250")]
    [InlineData("x;4;-2;5000;1.5;6", "1;4;10;25;50;6;250")]
    [InlineData("9;8;7;6;5;4;3;2;1", "9;8;7;6;5;4;3")]
    public void Stored_recent_sizes_set_the_buttons_they_name(string stored, string row)
    {
        gpu.Run(() =>
        {
            _ = new Painter();
            var recent = Current.Parts.Tools.RecentSizes!;
            recent.SetSizesFromString(stored);
            Assert.Equal(row, recent.GetSizesAsString());
        });
    }
}
