/*
 * Drives the zoom field, the tool bar and the wheel through simulated input, and reads the results
 * from the canvas view's scale and the top layer's alpha. Each test builds its own Painter inside
 * gpu.Run, sets mouse, wheel or text, and runs frames to have them handled. Together they check
 * that input over a widget stays off the canvas.
 */
using Dabble.Engine.UI;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.view;

/// <summary>The zoom field as a user meets it: shown after a zoom, and typed into.</summary>
[Collection("GPU")]
public class ZoomDisplayTests(GpuThread gpu)
{
    /// <summary>
    /// An expected value of -1 means the scale must stay as the wheel left it. "0.5" gives 100/512,
    /// about 0.195, not 0.005; "NaN" and "Infinity" are refused although .NET can parse them as
    /// floats.
    /// </summary>
    [Theory]
    [InlineData("200", 2.0f)]
    [InlineData("0.5", 100f / 512)]
    [InlineData("75% (fit)", 0.75f)]
    [InlineData("abc", -1f)]
    [InlineData("NaN", -1f)]
    [InlineData("Infinity", -1f)]
    public void A_typed_percentage_sets_the_scale_and_anything_else_leaves_it(string typed, float expected)
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var before = p.Scene.CanvasView.TexScale;
            Assert.Null(UiSystem.FindShown("ZoomDisplay"));

            p.Input.Mouse = new(640, 400);
            // One notch lasts one frame, since polling the input sets the wheel back to 0.
            p.Input.Wheel = 1;
            Frames.Run(1);
            var field = UiSystem.FindShown("ZoomDisplay");
            Assert.NotNull(field);
            var zoomed = p.Scene.CanvasView.TexScale;
            // The cast cuts off the fraction, so a scale of 1.259 would show as 125%.
            Assert.Equal((int)(zoomed * 100) + "%", field.GetComponent<TextInput>()!.Text);
            Assert.True(zoomed > before);

            // Click the field, replace its text, press Enter.
            p.Input.Mouse = field.Rect.ScreenRect.Center;
            p.Input.Left = true;
            Frames.Run(1);
            p.Input.Left = false;
            Frames.Run(1);
            Assert.True(Current.Parts.ZoomDisplay!.Editing);
            // Emptied first, so the typed text stands alone and doesn't join the percentage shown.
            field.GetComponent<TextInput>()!.SetTextWithoutNotify("");
            p.Input.Text = typed;
            Frames.Run(1);
            p.Input.Text = "";
            p.Key(Raylib_cs.KeyboardKey.Enter);

            Assert.Equal(expected < 0 ? zoomed : expected, p.Scene.CanvasView.TexScale, 4);
            Assert.False(Current.Parts.ZoomDisplay!.Editing);
            // The field's press never reached the canvas.
            Assert.Equal(0f, Painter.AlphaAt(p.Top, 256, 20));
        });
    }

    [Fact]
    public void A_press_on_the_tool_bar_over_the_canvas_paints_nothing()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            // A new canvas lies below the bar; panned up 40 pixels, its top edge goes under it.
            p.Scene.CanvasView.Pan(new System.Numerics.Vector2(0, 40));
            Frames.Run(1);
            var overBar = p.Gui(250, 511);
            // Without this the drag might start on bare canvas and the test would prove nothing
            // about the bar.
            Assert.True(UiSystem.IsPointerOverWidget(overBar));
            p.Drag(overBar, p.Gui(250, 300));
            // Looks in the column the drag ran down, where a stroke would have left paint.
            Assert.Equal(0f, Painter.AlphaAt(p.Top, 250, 400));
        });
    }

    [Fact]
    public void The_wheel_over_a_widget_leaves_the_zoom_alone()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var scale = p.Scene.CanvasView.TexScale;
            p.Input.Mouse = new(640, 20);
            p.Input.Wheel = 1;
            Frames.Run(1);
            Assert.Equal(scale, p.Scene.CanvasView.TexScale);

            // The same notch over the canvas does zoom, which shows that the widget, not a dead
            // wheel, held the scale above.
            p.Input.Mouse = new(640, 400);
            p.Input.Wheel = 1;
            Frames.Run(1);
            Assert.True(p.Scene.CanvasView.TexScale > scale);
        });
    }
}
