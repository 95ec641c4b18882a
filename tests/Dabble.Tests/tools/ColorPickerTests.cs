/*
 * Follows a colour from the picker, the eyedropper or the palette swatches to the brush in
 * StrokeCapture, the toolbar's colour button and the painted pixels. Simulated input takes effect
 * as frames run. Two coordinate systems meet: widget rectangles and the mouse have y growing
 * downwards, while textures and layers count rows from the bottom. The picker holds a colour of
 * its own, which reaches the brush on OK or when another panel closes it.
 */
using System.Numerics;
using Dabble.Engine;
using Dabble.game;
using Dabble.paint;
using Dabble.scene;
using Dabble.Testing;
using Xunit;
using static Dabble.Tests.tools.ToolDriver;

namespace Dabble.Tests.tools;

[Collection("GPU")]
public class ColorPickerTests(GpuThread gpu)
{
    [Fact]
    public void A_colour_picked_with_the_hue_strip_and_the_square_paints_the_layer()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Click("BrushColorButton");
            Assert.True(Shown("ColorPicker"));
            // A third of the way up the strip is green; the square's top-right corner is full saturation and brightness.
            var strip = Widget("HueBox").Rect.ScreenRect;
            // YMax is the bottom edge, so going up means subtracting; a third of the strip is hue
            // 1/3, pure green.
            p.Tap(new Vector2(strip.Center.X, strip.YMax - strip.Height / 3));
            var square = Widget("BrightnessSaturationBox").Rect.ScreenRect;
            // The drag ends 40 pixels outside the corner, so saturation and brightness must clamp
            // to 1 without the test having to hit the corner exactly.
            p.Drag(square.Center, new Vector2(square.XMax + 40, square.Y - 40), 5);
            Assert.Equal("00FF00", Widget("HexInput").GetComponent<TextInput>()!.Text);
            Assert.Equal("255", Widget("GInput").GetComponent<TextInput>()!.Text);
            // The square is drawn on the GPU for the chosen hue: its top-right pixel is pure green.
            var drawn = Graphics.ReadPixels(Current.Parts.Tools.ColorPicker!.BrightSatBox.RenderTex!);
            // Rows count from the bottom: (255, 255) is full saturation and brightness, (128, 0)
            // has brightness 0 and is black, (0, 255) has saturation 0 and is white.
            AssertColor(new Color(0, 1, 0), drawn.GetPixel(255, 255), 2f / 255);
            AssertColor(new Color(0, 0, 0), drawn.GetPixel(128, 0), 2f / 255);
            AssertColor(new Color(1, 1, 1), drawn.GetPixel(0, 255), 2f / 255);

            p.Click("ColorOK");
            Assert.False(Shown("ColorPicker"));
            AssertColor(new Color(0, 1, 0), p.Scene.StrokeCapture.GetBrushColor());
            AssertColor(new Color(0, 1, 0), Current.Parts.Tools.ColorButton!.ColoredIcon.Color);

            p.Scene.Brushes.OnBrushTypeChanged(BrushTip.HardRound);
            p.StrokeAt(256);
            AssertColor(new Color(0, 1, 0), p.Top.GetTexture2d().GetPixel(250, 256));
        });
    }

    [Fact]
    public void The_eyedropper_takes_the_painted_colour_and_keeps_the_brush_opacity()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Scene.Brushes.OnBrushTypeChanged(BrushTip.HardRound);
            p.Scene.Brushes.ColorChanged(new Color(1, 0, 0), 1);
            p.StrokeAt(200);
            // Blue at half opacity differs from the painted red in both parts, so the final (1, 0,
            // 0, 0.5) has to be the canvas colour joined with the brush's own opacity.
            p.Scene.Brushes.ColorChanged(new Color(0, 0, 1), 0.5f);

            // A drag that stays on the button picks nothing.
            var button = At("BrushColorButton");
            p.Drag(button, button + new Vector2(12, 0), 4);
            Assert.False(Shown("EyeDropper"));
            AssertColor(new Color(0, 0, 1, 0.5f), p.Scene.StrokeCapture.GetBrushColor());

            // The mouse is moved by hand here because the eyedropper must be seen while the button
            // is still down.
            p.Input.Mouse = button;
            p.Input.Left = true;
            Frames.Run(1);
            var target = p.Gui(250, 200);
            for (int i = 1; i <= 10; i++)
            {
                p.Input.Mouse = Vector2.Lerp(button, target, i / 10f);
                Frames.Run(1);
            }
            Assert.True(Shown("EyeDropper"));
            p.Input.Left = false;
            Frames.Run(3);

            Assert.False(Shown("EyeDropper"));
            AssertColor(new Color(1, 0, 0, 0.5f), p.Scene.StrokeCapture.GetBrushColor());
            // The button's fill carries the opacity, its icon the opaque colour.
            AssertColor(new Color(1, 0, 0, 0.5f), Current.Parts.Tools.ColorButton!.ColoredFill!.Color);
            AssertColor(new Color(1, 0, 0, 1), Current.Parts.Tools.ColorButton!.ColoredIcon.Color);
            // The drag across the canvas painted nothing.
            var halfway = Vector2.Lerp(button, target, 0.8f);
            var canvas = p.Scene.CanvasView;
            // 0.8 is the pointer's eighth stop in the loop. To get from window to canvas, take off
            // the offset, divide by the scale, then flip y, as layer rows start at the bottom.
            int x = (int)((halfway.X - canvas.TexOffset.X) / canvas.TexScale);
            int y = (int)(p.Scene.Height - (halfway.Y - canvas.TexOffset.Y) / canvas.TexScale);
            Assert.Equal(0f, Painter.AlphaAt(p.Top, x, y));
        });
    }

    [Fact]
    public void Typed_hex_and_channels_set_the_colour_and_only_OK_or_closing_from_outside_applies_it()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var picker = Current.Parts.Tools.ColorPicker!;
            p.Click("BrushColorButton");
            Assert.Equal("1A1A1A", Widget("HexInput").GetComponent<TextInput>()!.Text);

            p.TypeInto("HexInput", " ff8000 ");
            AssertColor(new Color(1, 128 / 255f, 0), picker.Color);
            // The hue of FF8000 lies in the first sixth of the circle: green's share, 128/255,
            // divided by 6, about 0.0837.
            Assert.Equal(128 / 255f / 6, picker.H, 4);
            Assert.Equal(1f, picker.BrightSatBox.Saturation, 3);
            Assert.Equal(picker.H, picker.HueBox.Hue, 4);

            // Four digits are refused: the colour stays and the field shows it again.
            p.TypeInto("HexInput", "ff80");
            AssertColor(new Color(1, 128 / 255f, 0), picker.Color);
            Assert.Equal("FF8000", Widget("HexInput").GetComponent<TextInput>()!.Text);

            p.TypeInto("GInput", "300");
            AssertColor(new Color(1, 1, 0), picker.Color);
            Assert.Equal("255", Widget("GInput").GetComponent<TextInput>()!.Text);
            Assert.Equal("FFFF00", Widget("HexInput").GetComponent<TextInput>()!.Text);

            // Cancel drops the picker's yellow, and the brush keeps its default 0.1 grey.
            p.Click("ColorCancel");
            AssertColor(new Color(0.1f, 0.1f, 0.1f), p.Scene.StrokeCapture.GetBrushColor());

            p.Click("BrushColorButton");
            p.TypeInto("HexInput", "0000FF");
            // Opening another panel closes the picker and applies what it shows.
            p.Click("BrushTypeButton");
            Assert.False(Shown("ColorPicker"));
            Assert.True(Shown("BrushTypePanel"));
            AssertColor(new Color(0, 0, 1), p.Scene.StrokeCapture.GetBrushColor());

            p.Scene.Brushes.ColorChanged(new Color(0, 0, 1), 0.5f);
            p.Click("BrushColorButton");
            Assert.Equal("50 %", Widget("OpacitySlider/value").GetComponent<Label>()!.Text);
            Assert.Equal(0.5f, Widget("OpacitySlider").GetComponent<Slider>()!.Value);
            p.Click("OpacitySlider", 0.25f);
            p.Click("ColorOK");
            // The click lands near a quarter of the slider, not exactly on it, hence a range.
            Assert.InRange(p.Scene.StrokeCapture.GetBrushColor().A, 0.2f, 0.3f);
        });
    }

    [Fact]
    public void In_a_palette_game_only_palette_colours_can_be_chosen_or_picked()
    {
        gpu.Run(() =>
        {
            {
                var palette = new Dabble.game.Topic("Sea==#00FFFF#0000FF#FFFFFF", 1, null, 0);
                var p = new Painter(new DrawingRequest(Round: new GameRound([], ConstraintColors: palette)));
                // The first palette colour is the brush colour from the start.
                AssertColor(new Color(0, 1, 1), p.Scene.StrokeCapture.GetBrushColor());
                p.Click("BrushColorButton");
                Assert.True(Shown("ColorPickerSwatches"));
                Assert.False(Shown("ColorPicker"));
                var swatches = Current.Parts.Tools.Swatches!;
                // Index 1 is the second colour in the topic text, blue.
                p.Tap(swatches.ColorSwatches[1].SceneObject.Rect.ScreenRect.Center);
                p.Click("SwatchesOK");
                AssertColor(new Color(0, 0, 1), p.Scene.StrokeCapture.GetBrushColor());

                // OK without a tap must keep blue and not fall back to the first colour.
                p.Click("BrushColorButton");
                p.Click("SwatchesOK");
                AssertColor(new Color(0, 0, 1), p.Scene.StrokeCapture.GetBrushColor());

                // A colour off the palette on the canvas is picked as the nearest palette colour.
                p.Scene.Brushes.OnBrushTypeChanged(BrushTip.HardRound);
                // ColorChanged itself takes an off-palette colour, which lets the test paint one.
                // Setting the brush to blue afterwards shows that the cyan at the end was picked:
                // in squared distance the painted colour is about 0.06 from cyan and 0.66 from
                // blue.
                p.Scene.Brushes.ColorChanged(new Color(0.1f, 0.8f, 0.9f), 1);
                p.StrokeAt(200);
                p.Scene.Brushes.ColorChanged(new Color(0, 0, 1), 1);
                p.Drag(At("BrushColorButton"), p.Gui(250, 200), 10);
                AssertColor(new Color(0, 1, 1), p.Scene.StrokeCapture.GetBrushColor());
            }
        });
    }
}
