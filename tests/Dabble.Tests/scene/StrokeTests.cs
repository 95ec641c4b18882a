using Dabble.Engine;
using Dabble.Testing;
using Dabble.view;
using Xunit;

namespace Dabble.Tests.scene;

/// <summary>Strokes painted through the real frame loop, pointer to layer pixels.</summary>
[Collection("GPU")]
public class StrokeTests(GpuThread gpu)
{
    [Fact]
    public void A_drag_leaves_dabs_along_the_path_and_nowhere_else()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Drag(p.Gui(100, 200), p.Gui(400, 200));
            foreach (var x in new[] { 100, 150, 250, 399 })
                Assert.True(Painter.AlphaAt(p.Top, x, 200) > 0.5f, $"no paint at ({x}, 200)");
            foreach (var (x, y) in new[] { (100, 215), (250, 185), (80, 200), (420, 200), (250, 400) })
                Assert.Equal(0f, Painter.AlphaAt(p.Top, x, y));
            var c = p.Top.GetTexture2d().GetPixel(250, 200);
            Assert.True(c.R < 0.2f && c.G < 0.2f && c.B < 0.2f, $"stroke colour {c}");
            Assert.Equal(1f, Painter.AlphaAt(p.Background, 250, 200));
        });
    }

    [Fact]
    public void Undo_takes_the_whole_stroke_down_to_its_first_dab()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Drag(p.Gui(100, 200), p.Gui(300, 200));
            Assert.True(Painter.AlphaAt(p.Top, 100, 200) > 0.5f);
            p.Scene.UnDoClicked();
            Frames.Run(2);
            // The snapshot is taken before the first dab is queued, or the press would survive the undo.
            Assert.Equal(0f, Painter.AlphaAt(p.Top, 100, 200));
            Assert.Equal(0f, Painter.AlphaAt(p.Top, 200, 200));
        });
    }

    [Fact]
    public void Eraser_lowers_alpha_and_the_transparency_lock_keeps_it()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Scene.Layers.SetSelectedLayer(p.Background.Id);
            p.Scene.StrokeCapture.SetUsingEraser(true);
            p.Drag(p.Gui(100, 100), p.Gui(300, 100));
            Assert.True(Painter.AlphaAt(p.Background, 200, 100) < 0.2f);
            Assert.Equal(1f, Painter.AlphaAt(p.Background, 200, 300));

            p.Scene.StrokeCapture.SetUsingEraser(false);
            p.Scene.StrokeCapture.SetBrushColor(new Color(1, 0, 0, 1));
            p.Background.TransparentPixelsLocked = true;
            p.Drag(p.Gui(200, 50), p.Gui(200, 300));
            // Where the eraser cleared the layer it stays clear; elsewhere it turns red at full alpha.
            Assert.True(Painter.AlphaAt(p.Background, 200, 100) < 0.2f);
            var red = p.Background.GetTexture2d().GetPixel(200, 250);
            Assert.Equal(1f, red.A);
            Assert.True(red.R > 0.9f && red.G < 0.2f, $"locked stroke {red}");
        });
    }

    [Theory]
    [InlineData(true, false, 180, 40, 180, 90)]
    [InlineData(false, true, 100, 90, 180, 90)]
    public void Axis_locks_draw_straight_lines_through_the_press(bool lockX, bool lockY, int onX, int onY, int offX, int offY)
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Scene.StrokeCapture.LockX = lockX;
            p.Scene.StrokeCapture.LockY = lockY;
            p.Drag(p.Gui(100, 40), p.Gui(180, 90));
            Assert.True(Painter.AlphaAt(p.Top, onX, onY) > 0.5f, $"no paint at ({onX}, {onY})");
            Assert.Equal(0f, Painter.AlphaAt(p.Top, offX, offY));
        });
    }

    [Fact]
    public void A_press_that_closes_a_panel_or_starts_off_the_canvas_paints_nothing()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            bool panelOpen = true;
            p.Scene.AddPanelToCloseOnPress(() => { bool was = panelOpen; panelOpen = false; return was; });
            p.Drag(p.Gui(100, 100), p.Gui(300, 100));
            Assert.False(panelOpen);
            Assert.Equal(0f, Painter.AlphaAt(p.Top, 200, 100));

            // Begins 20 canvas pixels left of the canvas: more than half the 10-pixel brush.
            p.Drag(p.Gui(-20, 300), p.Gui(200, 300));
            Assert.Equal(0f, Painter.AlphaAt(p.Top, 100, 300));

            p.Drag(p.Gui(100, 100), p.Gui(300, 100));
            Assert.True(Painter.AlphaAt(p.Top, 200, 100) > 0.5f);
        });
    }

    [Fact]
    public void The_wheel_during_a_stroke_leaves_the_view_alone()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var scale = p.Scene.CanvasView.TexScale;
            p.Input.Mouse = p.Gui(100, 100);
            p.Input.Left = true;
            Frames.Run(2);
            p.Input.Wheel = 3;
            Frames.Run(2);
            Assert.Equal(scale, p.Scene.CanvasView.TexScale);
            p.Input.Left = false;
            Frames.Run(1);
            p.Input.Wheel = 1;
            Frames.Run(1);
            Assert.Equal(scale * CanvasView.ZoomStep, p.Scene.CanvasView.TexScale, 3);
            Assert.Equal(p.Scene.CanvasView.TexScale, p.Top.Scale);
        });
    }

    [Fact]
    public void A_stroke_on_a_hidden_layer_goes_to_the_highest_visible_one()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Top.Visible = false;
            p.Drag(p.Gui(100, 100), p.Gui(300, 100));
            Assert.Equal(p.Background.Id, p.Scene.Layers.GetSelectedLayerID());
            var c = p.Background.GetTexture2d().GetPixel(200, 100);
            Assert.True(c.R < 0.3f, $"background at stroke {c}");
        });
    }
}
