using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Hosting;
using Dabble.Testing;
using Raylib_cs;
using Xunit;

namespace Dabble.Tests.scene;

/// <summary>The drawing scene under the frame loop that rests while nothing changes.</summary>
[Collection("GPU")]
public class RestingTests(GpuThread gpu)
{
    /// <summary>Lets the loop run until it rests and keeps resting. GPU thread only.</summary>
    static void SettleToRest()
    {
        var until = Time.RealtimeSinceStartup + 20;
        int restsInARow = 0;
        while (restsInARow < 20 && Time.RealtimeSinceStartup < until)
            restsInARow = FrameLoop.RunFrameIfWanted() ? 0 : restsInARow + 1;
        Assert.True(restsInARow == 20, "the drawing scene never came to rest");
    }

    [Fact]
    public void The_drawing_scene_comes_to_rest_and_a_stroke_through_the_resting_loop_lands_whole()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            SettleToRest();

            // Every step of the pointer is a frame, as without rests.
            Vector2 from = p.Gui(60, 256), to = p.Gui(450, 256);
            p.Input.Mouse = from;
            p.Input.Left = true;
            Assert.True(FrameLoop.RunFrameIfWanted());
            for (int i = 1; i <= 20; i++)
            {
                p.Input.Mouse = Vector2.Lerp(from, to, i / 20f);
                Assert.True(FrameLoop.RunFrameIfWanted());
            }
            p.Input.Left = false;
            SettleToRest();

            Assert.Equal(0, p.Top.Stroke.QueuedCount);
            foreach (int x in new[] { 70, 256, 440 }) Assert.True(Painter.AlphaAt(p.Top, x, 256) > 0.5f, $"no paint at x {x}");
            // The navigator's picture was flattened after the stroke, before the loop rested.
            var flat = Graphics.ReadPixels(p.Scene.Flattened!);
            Assert.True(flat.GetPixel(flat.Width / 2, flat.Height / 2).R < 0.5f);
        });
    }

    [Fact]
    public void Holding_a_size_key_keeps_frames_coming_and_after_its_release_the_scene_rests()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Scene.Brushes.BrushSize!.SetBrushSize(40);
            SettleToRest();
            p.Input.Keys.Add(KeyboardKey.RightBracket);
            var until = Time.RealtimeSinceStartup + 0.5;
            while (Time.RealtimeSinceStartup < until) Assert.True(FrameLoop.RunFrameIfWanted());
            p.Input.Keys.Clear();
            SettleToRest();
            // The press's own step (40 → 44), a repeat at 0.4 s (48), perhaps one at 0.5 s (53).
            Assert.InRange(p.Scene.StrokeCapture.GetBrushSize(), 48, 53);
        });
    }
}
