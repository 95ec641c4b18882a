/*
 * Drives the pointer, keys and wheel through real frames and checks what the strokes leave in the
 * layers and on the window. Most tests make a Painter, turn canvas points into pointer positions
 * with Gui, drag or step the pointer, and read back the alpha or colour of single pixels. The
 * tests that look inside a running stroke set the mouse and button themselves, one frame at a
 * time. Shot captures the window and itself runs a frame, so it also moves a running stroke on.
 */
using System.Numerics;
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
            // These points lie 15 pixels to either side of the line, 20 beyond each end and far
            // off, all outside the reach of a 10-pixel brush.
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
            // Shows that the first dab was there, so its absence after the undo means something.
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
            // The background is opaque, so a loss of alpha can be measured on it; the empty top
            // layer would show none.
            p.Scene.Layers.SetSelectedLayer(p.Background.Id);
            p.Scene.StrokeCapture.SetUsingEraser(true);
            p.Drag(p.Gui(100, 100), p.Gui(300, 100));
            Assert.True(Painter.AlphaAt(p.Background, 200, 100) < 0.2f);
            Assert.Equal(1f, Painter.AlphaAt(p.Background, 200, 300));

            p.Scene.StrokeCapture.SetUsingEraser(false);
            p.Scene.StrokeCapture.SetBrushColor(new Color(1, 0, 0, 1));
            // The lock is set only after the erasing. The next drag runs down x = 200 and so
            // crosses the erased row 100 as well as opaque pixels.
            p.Background.Props = p.Background.Props with { Locked = true };
            p.Drag(p.Gui(200, 50), p.Gui(200, 300));
            // Where the eraser cleared the layer it stays clear; elsewhere it turns red at full alpha.
            Assert.True(Painter.AlphaAt(p.Background, 200, 100) < 0.2f);
            var red = p.Background.GetTexture2d().GetPixel(200, 250);
            Assert.Equal(1f, red.A);
            Assert.True(red.R > 0.9f && red.G < 0.2f, $"locked stroke {red}");
        });
    }

    /// <summary>
    /// The drag goes from (100, 40) to (180, 90). LockX holds y at 40, so paint reaches (180, 40);
    /// LockY holds x at 100, so it reaches (100, 90). The release point itself stays clear in both
    /// cases.
    /// </summary>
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
    public void A_press_that_closes_a_panel_paints_nothing_and_one_off_the_canvas_paints_from_the_edge()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            bool panelOpen = true;
            // The callback tells whether it had a panel to close. It returns true for the first
            // press, which is then used up, and false for later ones.
            p.Scene.AddPanelToCloseOnPress(() => { bool was = panelOpen; panelOpen = false; return was; });
            p.Drag(p.Gui(100, 100), p.Gui(300, 100));
            Assert.False(panelOpen);
            Assert.Equal(0f, Painter.AlphaAt(p.Top, 200, 100));

            // Begins 20 canvas pixels left of the canvas, more than half the 10-pixel brush, and comes in.
            p.Drag(p.Gui(-20, 300), p.Gui(200, 300));
            Assert.True(Painter.AlphaAt(p.Top, 100, 300) > 0.5f);
            // The pointer was beyond the edge when pressed, yet the outermost pixel is painted, so
            // the line is carried on from outside the canvas.
            Assert.True(Painter.AlphaAt(p.Top, 0, 300) > 0.5f);

            // The same path as the first drag, which now paints because no panel is open any more.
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
            // The press is given its frames first, so that the wheel turns while a stroke is
            // already running.
            Frames.Run(2);
            p.Input.Wheel = 3;
            Frames.Run(2);
            Assert.Equal(scale, p.Scene.CanvasView.TexScale);
            p.Input.Left = false;
            Frames.Run(1);
            p.Input.Wheel = 1;
            Frames.Run(1);
            // With the button up one notch zooms by one step, which shows that it was the stroke
            // that held the wheel back before.
            Assert.Equal(scale * CanvasView.ZoomStep, p.Scene.CanvasView.TexScale, 3);
            // The layers have to be drawn at the view's scale, or the picture and the pointer
            // positions would part.
            Assert.Equal(p.Scene.CanvasView.TexScale, p.Scene.Layers.Scale);
        });
    }

    [Fact]
    public void A_stroke_on_a_hidden_layer_goes_to_the_highest_visible_one()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Top.Props = p.Top.Props with { Visible = false };
            p.Drag(p.Gui(100, 100), p.Gui(300, 100));
            // The selection moves along with the paint, so later strokes go to the same visible
            // layer.
            Assert.Equal(p.Background.Id, p.Scene.Layers.GetSelectedLayerID());
            var c = p.Background.GetTexture2d().GetPixel(200, 100);
            // The background is white, so a low red value means that the dark stroke landed on it.
            Assert.True(c.R < 0.3f, $"background at stroke {c}");
        });
    }

    /// <summary>The window as this frame drew it.</summary>
    static CpuImage Shot()
    {
        CpuImage? shot = null;
        void Grab() => shot = FrameLoop.CaptureWindow();
        // Captured after drawing, so the shot holds the frame that is run here and not the one
        // before.
        FrameLoop.AfterDraw += Grab;
        // The handler comes off even if the frame throws; left on, it would capture in every later
        // frame.
        try { Frames.Run(1); } finally { FrameLoop.AfterDraw -= Grab; }
        return shot!;
    }

    /// <summary>
    /// While the button is down the stroke is shown over its layer, and on release it is merged
    /// into it. The cases check that painting, painting with the transparency locked and erasing
    /// look the same before and after.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_live_stroke_on_screen_is_what_its_merge_leaves(bool eraser, bool locked)
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            // Half-transparent green on the left half of the top layer, shown at 70 %.
            var picture = new CpuImage(512, 512);
            for (int y = 0; y < 512; y++)
                for (int x = 0; x < 256; x++) picture.SetPixel(x, y, new Color(0.1f, 0.7f, 0.2f, 0.5f));
            // The stroke will cross from half-transparent paint to clear pixels, on a layer that
            // is itself shown at reduced opacity, so errors in the blending order can show.
            p.Top.DrawPicture(picture);
            p.Top.Props = p.Top.Props with { Opacity = 0.7f };
            p.Top.Props = p.Top.Props with { Locked = locked };
            p.Scene.Brushes.OnBrushTypeChanged(Dabble.paint.BrushTip.SoftRound);
            p.Scene.Brushes.BrushSizeChanged(40);
            p.Scene.Brushes.ColorChanged(new Color(0.9f, 0.2f, 0.1f, 1), 0.5f);
            p.Scene.StrokeCapture.SetUsingEraser(eraser);
            // The eraser keeps a size of its own.
            p.Scene.Brushes.BrushSizeChanged(40);
            // Across the edge of the green, and back over itself.
            p.Input.Mouse = p.Gui(150, 250);
            p.Input.Left = true;
            Frames.Run(1);
            // The second term bends the path: x 200 and 300 give y 250, while 250 and 350 give
            // 260. The way back covers dabs already laid, where half-opaque paint could build up
            // differently.
            foreach (var x in new[] { 200, 250, 300, 350, 300, 250 })
            {
                p.Input.Mouse = p.Gui(x, 250 + (x % 100) / 5);
                Frames.Run(1);
            }
            // Shot runs another frame with the button still down, so the stroke is still unmerged
            // in the picture it returns.
            Assert.True(p.Top.Stroke.Live);
            var live = Shot();
            p.Input.Left = false;
            // The release is handled in this frame, and the merge has to be finished by its end.
            Frames.Run(1);
            Assert.False(p.Top.Stroke.Live);
            var merged = Shot();
            // Canvas row 300 has the smaller window y, so this corner is where both loops start.
            // The area reaches past the stroke on each side.
            var from = p.Gui(120, 300);
            var to = p.Gui(380, 200);
            int off = 0, painted = 0;
            for (int y = (int)from.Y; y < (int)to.Y; y++)
                for (int x = (int)from.X; x < (int)to.X; x++)
                {
                    // Window shots are top row first; the window is 800 high.
                    var a = live.GetPixel(x, 799 - y);
                    var b = merged.GetPixel(x, 799 - y);
                    // The largest difference of the three colour channels, of which up to 3 is
                    // allowed for rounding.
                    int d = Math.Max(Math.Abs(a.R8 - b.R8), Math.Max(Math.Abs(a.G8 - b.G8), Math.Abs(a.B8 - b.B8)));
                    if (d > 3) off++;
                }
            for (int x = 160; x < 340; x++)
                if (Painter.AlphaAt(p.Top, x, 250) != (x < 256 ? 0.5f : 0f)) painted++;
            // This alone would also pass if nothing had been painted, which is why changed pixels
            // are counted too.
            Assert.True(off == 0, $"{off} window pixels differ between the live stroke and its merge");
            // The stroke did something (a locked stroke outside the green changes nothing there).
            if (!locked) Assert.True(painted > 50, $"{painted} changed pixels on the stroke's row");
        });
    }

    [Fact]
    public void A_samples_dabs_are_on_screen_in_the_frame_it_arrives()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Input.Mouse = p.Gui(100, 200);
            p.Input.Left = true;
            Frames.Run(1);
            var end = p.Gui(400, 200);
            p.Input.Mouse = end;
            // The frame run inside Shot is the first to see the new position, so dabs that came a
            // frame late would be missing from the picture.
            var shot = Shot();
            // The stroke is dark on white; the window shot is top row first.
            foreach (var x in new[] { 200f, 300f, 399f })
            {
                var at = p.Gui(x, 200);
                // The shot's rows run opposite to the pointer's y, so y becomes 799 − y in a
                // window 800 pixels high.
                Assert.True(shot.GetPixel((int)at.X, 799 - (int)at.Y).R8 < 100, $"no stroke on screen at canvas ({x}, 200)");
            }
            // The stroke is ended within the test, so no button is left held down.
            p.Input.Left = false;
            Frames.Run(1);
        });
    }
    [Fact]
    public void Growing_the_brush_mid_stroke_keeps_the_line_whole_to_the_release_point()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            // Read before the press, as the size that the whole stroke has to keep.
            int size = p.Scene.StrokeCapture.GetBrushSize();
            p.Input.Mouse = p.Gui(60, 200);
            p.Input.Left = true;
            Frames.Run(1);
            // "]" tapped while the button is held: the brush grows many times over.
            for (int i = 0; i < 30; i++) p.Key(Raylib_cs.KeyboardKey.RightBracket);
            // Makes sure the key presses took effect during the stroke; otherwise the rest would
            // prove nothing.
            Assert.True(p.Scene.StrokeCapture.GetBrushSize() > size * 10);
            var from = p.Gui(60, 200);
            var to = p.Gui(440, 200);
            // Each step is 380 / 40 = 9.5 canvas pixels. Dabs spaced for the grown brush, more
            // than ten times as large, would leave gaps along the row.
            for (int i = 1; i <= 40; i++)
            {
                p.Input.Mouse = Vector2.Lerp(from, to, i / 40f);
                Frames.Run(1);
            }
            p.Input.Left = false;
            Frames.Run(4);
            // The row is checked from the press to half a brush short of the release; with size 10
            // that is 375 pixels, x 60 to 434. The last few are left out because the final dab may
            // fall a little short of the release.
            var gaps = Enumerable.Range(60, 440 - 60 - size / 2).Where(x => Painter.AlphaAt(p.Top, x, 200) < 0.5f).ToList();
            Assert.True(gaps.Count == 0, "unpainted along the row at x = " + string.Join(", ", gaps.Take(20)));
            // The dabs keep the press's size.
            Assert.Equal(0f, Painter.AlphaAt(p.Top, 250, 200 + size));
        });
    }
}
