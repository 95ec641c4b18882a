using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Dabble.Engine.Devices;
using Dabble.Engine.Gpu;
using Dabble.Engine.Hosting;
using Dabble.scene;

namespace Dabble.Bench;

/// <summary>
/// The history at full size: on a 4096² layer of noise, or of a painting (blobs of colour over a
/// gradient, as <see cref="StorageBench"/> saves), 14 strokes that each touch every tile (a
/// zig-zag of a 500 px brush over the whole canvas), with the history's budget at 256 MB so its
/// spill file is used. Measures the release frames, the memory held, spilled and resident, the
/// managed heap, and undo and redo of a whole-canvas step (the call and the frames until its tiles
/// are read back). One process a sample.
/// </summary>
static class FullCanvasHistoryBench
{
    const int Canvas = 4096, Strokes = 14, Brush = 500, BudgetMb = 256, RestFrames = 40;

    public static int Child(bool painted)
    {
        try
        {
            var ds = BenchChild.OpenDrawing(Canvas, Canvas);
            ds.StrokeCapture.SetBrushSize(Brush);
            var history = ds.History!;
            history.BudgetBytes = (long)BudgetMb << 20;
            var layer = ds.Layers.GetSelectedLayer()!;
            CpuImage picture;
            if (painted) picture = StorageBench.Picture(Canvas, new Random(7));
            else
            {
                picture = new CpuImage(Canvas, Canvas);
                new Random(7).NextBytes(picture.Pixels);
            }
            layer.DrawPicture(picture);
            picture.Destroy();
            for (int i = 0; i < 30; i++) FrameLoop.RunFrame();
            GlFinish.Run();
            GC.Collect();
            var process = Process.GetCurrentProcess();
            process.Refresh();
            long residentBefore = process.WorkingSet64;

            var release = new List<double>();
            var afterRelease = new List<double>();
            for (int s = 0; s < Strokes; s++)
            {
                var source = new ZigZag(ds, s);
                Input.Source = source;
                while (!source.Done) FrameLoop.RunFrame();
                // The pointer is up: this frame ends the stroke.
                release.Add(Timed(FrameLoop.RunFrame));
                double worst = 0;
                for (int i = 0; i < RestFrames; i++) worst = Math.Max(worst, Timed(FrameLoop.RunFrame));
                afterRelease.Add(worst);
                Input.Source = null;
            }
            history.Packed.Wait();
            for (int i = 0; i < 10; i++) FrameLoop.RunFrame();
            history.Packed.Wait();
            process.Refresh();
            long residentAfter = process.WorkingSet64;
            var heap = GC.GetGCMemoryInfo();
            long held = history.Bytes, spilled = history.SpilledBytes;
            double liveMb = GC.GetTotalMemory(true) / 1048576.0;

            var undo = UndoOrRedo(history.UnDoClicked, history);
            var redo = UndoOrRedo(history.ReDoClicked, history);
            var result = new JsonObject
            {
                ["steps"] = history.StepCount,
                ["history_mb"] = held / 1048576.0,
                ["spilled_mb"] = spilled / 1048576.0,
                ["held_share_of_896_mb"] = (held + spilled) / 1048576.0 / (14 * 64.0),
                ["budget_mb"] = BudgetMb,
                ["resident_growth_mb"] = (residentAfter - residentBefore) / 1048576.0,
                ["managed_heap_mb"] = heap.HeapSizeBytes / 1048576.0,
                ["managed_committed_mb"] = heap.TotalCommittedBytes / 1048576.0,
                ["managed_live_mb"] = liveMb,
                ["release_frame_median_ms"] = Median(release),
                ["release_frame_max_ms"] = release.Max(),
                ["after_release_max_ms"] = afterRelease.Max(),
                ["undo_call_ms"] = undo.Call,
                ["undo_done_ms"] = undo.Done,
                ["undo_frame_max_ms"] = undo.WorstFrame,
                ["redo_call_ms"] = redo.Call,
                ["redo_done_ms"] = redo.Done,
                ["redo_frame_max_ms"] = redo.WorstFrame,
            };
            Console.WriteLine(result.ToJsonString());
            return 0;
        }
        finally { FrameLoop.CloseWindow(); }
    }

    /// <summary>The call's time (it runs inside a frame's update in the app), then frames until the step's tiles are read back.</summary>
    static (double Call, double Done, double WorstFrame) UndoOrRedo(Action act, Dabble.layers.History history)
    {
        GlFinish.Run();
        var t = Stopwatch.StartNew();
        act();
        double call = t.Elapsed.TotalMilliseconds;
        double worst = call;
        do worst = Math.Max(worst, Timed(FrameLoop.RunFrame));
        while (history.HasUnread);
        GlFinish.Run();
        return (call, t.Elapsed.TotalMilliseconds, worst);
    }

    static double Timed(Action a)
    {
        var t = Stopwatch.StartNew();
        a();
        return t.Elapsed.TotalMilliseconds;
    }

    static double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);

    /// <summary>Rows 450 px apart across the whole canvas, 12 frames a row, the pointer held down throughout.</summary>
    sealed class ZigZag : IInputSource
    {
        readonly List<Vector2> frames = new();
        int next;

        public ZigZag(DrawingScene ds, int stroke)
        {
            var v = ds.CanvasView;
            Vector2 Window(float cx, float cy) => new(v.TexOffset.X + cx * v.TexScale, v.TexOffset.Y + (Canvas - cy) * v.TexScale);
            // Each stroke a little lower, so no two leave the same tiles.
            for (float y = 100 + stroke * 20; y < Canvas; y += 450)
            {
                bool right = frames.Count / 13 % 2 == 0;
                for (int f = 0; f <= 12; f++)
                {
                    float x = Canvas * f / 12f;
                    frames.Add(Window(right ? x : Canvas - x, y));
                }
            }
        }

        public bool Done => next > frames.Count;

        public void Poll(InputFrame frame)
        {
            bool down = next < frames.Count;
            frame.MousePosition = down ? frames[next] : frames[^1];
            frame.Buttons[0] = down;
            next++;
        }
    }
}
