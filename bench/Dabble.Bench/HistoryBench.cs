/*
 * Runs as a parent that gathers samples or as a child that measures one. The parent starts itself
 * again through BenchChild, reads one JSON object per child and reduces each field to a minimum, a
 * median and the raw samples. Child replays a scripted set of strokes from Lines as pointer input
 * and sorts the frame times by what the pointer did in each frame. The same parent then repeats
 * the scheme for the full-canvas cases measured by FullCanvasHistoryBench, and writes everything
 * to one file at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Engine.Devices;
using Dabble.Engine.Gpu;
using Dabble.Engine.Hosting;
using Dabble.scene;

namespace Dabble.Bench;

/// <summary>
/// History benchmark: on a 4096² layer of noise (so tiles do not pack to nothing), 14 strokes, each
/// a straight diagonal line of 1,000 canvas pixels at brush size 10, through the app's input path.
/// Measures the history's memory against 14 whole-layer copies (896 MB at 8 bits a channel), the
/// slowest frame between strokes and each stroke's first frame, both against the idle frame (a frame
/// forced with nothing changed). Each sample is its own process.
/// </summary>
static class HistoryBench
{
    const int Canvas = 4096, Strokes = 14, Length = 1000, Brush = 10, Samples = 5;
    /// <summary>
    /// One 4096 × 4096 layer at four bytes a pixel is 64 MB, and there is one copy for each of the
    /// 14 strokes. The 14 is written out here, so it must change along with Strokes.
    /// </summary>
    const double WholeCopiesMb = 14 * 64.0;

    public static int Run(string[] args)
    {
        // The child forms are recognised first. Anything that is neither a child call nor a
        // three-argument call with --out in the middle runs the parent with the default path.
        if (args.Length == 1 && args[0] == "--history-child") return Child();
        if (args.Length == 2 && args[0] == "--history-full-child") return FullCanvasHistoryBench.Child(args[1] == "painted");
        string output = args.Length == 3 && args[1] == "--out" ? args[2] : "bench/history-results.json";
        var runs = new List<JsonNode>();
        for (int i = 0; i < Samples; i++)
        {
            var r = BenchChild.Run("--history-child");
            // One failed child ends the whole run with exit code 1, before any results file is
            // written.
            if (r == null) return 1;
            Console.WriteLine(r.ToJsonString());
            runs.Add(r);
        }
        var document = IdleBench.Machine();
        document["canvas"] = Canvas;
        document["strokes"] = Strokes;
        document["stroke_length_px"] = Length;
        document["brush"] = Brush;
        // The names must match the keys Child prints; a missing one throws here.
        foreach (var key in new[] { "history_mb", "history_share_of_896_mb", "resident_growth_mb", "idle_frame_ms", "between_strokes_max_ms", "between_over_idle", "stroke_first_frame_max_ms", "first_frame_over_idle" })
            document[key] = Summary(runs.Select(r => r[key]!.GetValue<double>()).ToList());
        Console.WriteLine("                          min      median");
        foreach (var key in new[] { "history_mb", "history_share_of_896_mb", "between_over_idle", "first_frame_over_idle" })
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key,-26}{document[key]!["min"]!.GetValue<double>(),8:0.000}  {document[key]!["median"]!.GetValue<double>(),8:0.000}"));
        foreach (var (kind, key, description) in new[]
        {
            ("noise", "full_canvas_noise", "14 strokes each over every tile of a 4096² noise layer (500 px brush), history budget 256 MB"),
            ("painted", "full_canvas_painted", "14 strokes each over every tile of a painted 4096² layer (blobs over a gradient; 500 px brush), history budget 256 MB"),
        })
        {
            var full = new List<JsonNode>();
            for (int i = 0; i < Samples; i++)
            {
                var r = BenchChild.Run("--history-full-child", kind);
                if (r == null) return 1;
                Console.WriteLine(r.ToJsonString());
                full.Add(r);
            }
            var fullCase = new JsonObject { ["description"] = description };
            // The fields come from the first sample, so a number added to the child's result
            // reaches the file without a change here. Every field must be numeric, as each is read
            // as a double.
            foreach (var field in full[0]!.AsObject().Select(p => p.Key))
                fullCase[field] = Summary(full.Select(r => r[field]!.GetValue<double>()).ToList());
            document[key] = fullCase;
            Console.WriteLine($"full-canvas {kind,-14} min      median");
            foreach (var field in new[] { "history_mb", "spilled_mb", "held_share_of_896_mb", "resident_growth_mb", "managed_heap_mb", "managed_live_mb", "release_frame_median_ms", "release_frame_max_ms", "undo_done_ms", "undo_frame_max_ms", "redo_done_ms", "redo_frame_max_ms" })
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{field,-26}{fullCase[field]!["min"]!.GetValue<double>(),8:0.000}  {fullCase[field]!["median"]!.GetValue<double>(),8:0.000}"));
        }
        // Made absolute first, because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine("Wrote " + output);
        return 0;
    }

    /// <summary>
    /// Takes the middle of a sorted copy, index 2 of five. The samples list keeps the order of the
    /// runs, so a drift from run to run can still be seen.
    /// </summary>
    static JsonObject Summary(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return new JsonObject
        {
            ["min"] = Math.Round(sorted[0], 4),
            ["median"] = Math.Round(sorted[sorted.Count / 2], 4),
            ["samples"] = new JsonArray(values.Select(v => (JsonNode)Math.Round(v, 4)).ToArray()),
        };
    }

    static int Child()
    {
        try
        {
            var ds = BenchChild.OpenDrawing(Canvas, Canvas);
            ds.StrokeCapture.SetBrushSize(Brush);
            var layer = ds.Layers.GetSelectedLayer()!;
            var noise = new CpuImage(Canvas, Canvas);
            // Noise hardly compresses, so the history's size reflects the tiles it keeps; the
            // fixed seed gives each child the same picture.
            new Random(7).NextBytes(noise.Pixels);
            layer.DrawPicture(noise);
            noise.Destroy();
            // Lets the upload of the picture settle before the memory baseline and the idle times
            // are taken.
            for (int i = 0; i < 30; i++) FrameLoop.RunFrame();
            GlFinish.Run();
            var process = Process.GetCurrentProcess();
            process.Refresh();
            long residentBefore = process.WorkingSet64;

            var idle = new List<double>();
            // No input source is set yet, so these frames give the baseline that the stroke frames
            // are divided by.
            for (int i = 0; i < 100; i++) idle.Add(Timed(FrameLoop.RunFrame));

            var source = new Lines(ds);
            Input.Source = source;
            var between = new List<double>();
            var first = new List<double>();
            // Goes on after the last scripted frame until the stroke queue is empty and the
            // compositor has stopped, so late work is still timed.
            while (!source.Done || layer.Stroke.QueuedCount > 0 || ds.Compositor.Running)
            {
                double ms = Timed(FrameLoop.RunFrame);
                // The flags describe the frame just timed. The first frame with the button down
                // goes to first, and frames with it up, the release included, go to between. The
                // remaining frames of a stroke are in neither list.
                if (source.StrokeStartedThisFrame) first.Add(ms);
                else if (!source.PointerDownThisFrame) between.Add(ms);
            }
            Input.Source = null;
            if (Environment.GetEnvironmentVariable("DABBLE_BENCH_DEBUG") != null)
            {
                // Goes to the error stream because the parent parses the last line of standard
                // output. BenchChild prints that stream only when the child fails, so to see this,
                // run the child by hand.
                Console.Error.WriteLine("idle: " + string.Join(" ", idle.Select(b => b.ToString("0", CultureInfo.InvariantCulture))));
                Console.Error.WriteLine("between, slowest: " + string.Join(" ", between.Select((b, i) => (b, i)).OrderByDescending(x => x.b).Take(10).Select(x => $"#{x.i}={x.b:0}")));
            }
            // Waiting on Packed and running ten more frames lets outstanding work finish before
            // the history's size and the resident memory are read.
            ds.History!.Packed.Wait();
            for (int i = 0; i < 10; i++) FrameLoop.RunFrame();
            // Process caches its figures, so without this WorkingSet64 would still be the value
            // from before the strokes.
            process.Refresh();
            double idleMs = Median(idle);
            double historyMb = ds.History.Bytes / 1048576.0;
            var result = new JsonObject
            {
                ["steps"] = ds.History.StepCount,
                ["history_mb"] = historyMb,
                ["history_share_of_896_mb"] = historyMb / WholeCopiesMb,
                ["resident_growth_mb"] = (process.WorkingSet64 - residentBefore) / 1048576.0,
                ["idle_frame_ms"] = idleMs,
                ["between_strokes_max_ms"] = between.Max(),
                ["between_over_idle"] = between.Max() / idleMs,
                ["stroke_first_frame_max_ms"] = first.Max(),
                ["first_frame_over_idle"] = first.Max() / idleMs,
            };
            // Each line must have become exactly one history step. If strokes merged or were lost,
            // the figures would describe another workload, so this throws before they are printed.
            if (ds.History.StepCount != Strokes) throw new InvalidOperationException($"{ds.History.StepCount} steps, not {Strokes}");
            Console.WriteLine(result.ToJsonString());
            return 0;
        }
        finally { FrameLoop.CloseWindow(); }
    }

    static double Timed(Action a)
    {
        var t = Stopwatch.StartNew();
        a();
        return t.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// For the 100 idle frames this is index 50, the upper of the two middle values.
    /// </summary>
    static double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);

    /// <summary>14 diagonal lines of 1,000 canvas pixels, 40 frames each, with 30 frames of rest after each.</summary>
    sealed class Lines : IInputSource
    {
        const int FramesPerStroke = 40, RestFrames = 30;
        readonly List<(Vector2 pos, bool down)> frames = new();
        int next;
        bool wasDown;

        public Lines(DrawingScene ds)
        {
            var v = ds.CanvasView;
            // Turns canvas pixels into window pixels and flips y, since the two count it in
            // opposite directions. At scale 0.25 with no offset, canvas y 300 becomes (4096 - 300)
            // × 0.25 = 949.
            Vector2 Window(float cx, float cy) => new(v.TexOffset.X + cx * v.TexScale, v.TexOffset.Y + (Canvas - cy) * v.TexScale);
            // A diagonal of 1,000 pixels moves 1000 / √2, about 707, along each axis.
            float side = Length / MathF.Sqrt(2);
            // Starts lie on a grid four wide in steps of 900: stroke 13 runs from (1200, 3000) to
            // about (1907, 3707). No coordinate passes 3707, so every line stays on the canvas.
            for (int s = 0; s < Strokes; s++)
            {
                // Spread over the canvas so strokes share few tiles.
                float x0 = 300 + (s % 4) * 900, y0 = 300 + (s / 4) * 900;
                // Both ends are included, which makes 41 frames with the button down for each
                // stroke.
                for (int f = 0; f <= FramesPerStroke; f++)
                {
                    float t = (float)f / FramesPerStroke;
                    frames.Add((Window(x0 + side * t, y0 + side * t), true));
                }
                var end = frames[^1].pos;
                // The pointer stays at the end point with the button up, so these frames show only
                // the work left over from the stroke.
                for (int f = 0; f < RestFrames; f++) frames.Add((end, false));
            }
        }

        public bool Done => next >= frames.Count;
        public bool PointerDownThisFrame { get; private set; }
        public bool StrokeStartedThisFrame { get; private set; }

        public void Poll(InputFrame frame)
        {
            // Once the script is used up, the pointer stays where it is with the button up, so the
            // caller can go on running frames.
            var (pos, down) = Done ? (frame.MousePosition, false) : frames[next++];
            frame.MousePosition = pos;
            frame.Buttons[0] = down;
            PointerDownThisFrame = down;
            // True only on the change from up to down; wasDown must be updated after this line, or
            // no start would be seen.
            StrokeStartedThisFrame = down && !wasDown;
            wasDown = down;
        }
    }
}
