using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.Gpu;
using Dabble.Engine.Hosting;
using Dabble.paint;

namespace Dabble.Bench;

/// <summary>
/// Dab throughput through the app's real path (pointer input, stroke capture, the layer, the
/// screen), with libmypaint painting the same stroke in the same run; and resident memory of a
/// drawing with two empty layers. Each case is a child process.
/// </summary>
static class ThroughputBench
{
    const int Samples = 5;
    const string PeerScript = "/work/shared/peer-bench/run-mypaint.sh";

    public static JsonNode? RunThroughput(int canvas, int diameter, int perFrame) =>
        BenchChild.Run("--throughput-child", S(canvas), S(diameter), S(perFrame));

    public static JsonNode? RunMemory(int canvas) => BenchChild.Run("--memory-child", S(canvas));

    static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The peer's dabs per second in one process (one core: libmypaint paints on one thread); null
    /// when it cannot run here (no libmypaint and no way to install it).
    /// </summary>
    public static double? Peer(int canvas, int diameter)
    {
        if (!File.Exists(PeerScript)) return null;
        var psi = new ProcessStartInfo(PeerScript) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { S(canvas), S(canvas), S(diameter) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadToEnd().Trim().Split('\n').Last();
        p.WaitForExit();
        if (p.ExitCode != 0 || !line.StartsWith('{'))
        {
            Console.Error.WriteLine("peer did not run: " + err.Result);
            return null;
        }
        return JsonNode.Parse(line)!["dabs_per_second"]!.GetValue<double>();
    }

    /// <summary>
    /// The zig-zag through the pointer input, <paramref name="perFrame"/> events a frame: dabs per
    /// second from the frame after the press to the frame that shows the last dab (the GPU
    /// finished), and to the frame that has merged the whole stroke into the layer (the release frame,
    /// or the last of the frames a large stroke's end is spread over).
    /// </summary>
    public static int ThroughputChild(int canvas, int diameter, int perFrame)
    {
        try
        {
            var ds = BenchChild.OpenDrawing(canvas, canvas);
            ds.Brushes.OnBrushTypeChanged(BrushTip.SoftRound);
            ds.Brushes.BrushSizeChanged(diameter);
            ds.Brushes.ColorChanged(new Color(0.1f, 0.1f, 0.1f, 1), 1);
            for (int i = 0; i < 5; i++) FrameLoop.RunFrame();
            var layer = ds.Layers.GetSelectedLayer()!;
            var view = ds.CanvasView;
            Vector2 ToWindow(Vector2 c) => new(view.TexOffset.X + c.X * view.TexScale, view.TexOffset.Y + (canvas - c.Y) * view.TexScale);
            var shown = new List<double>();
            var merged = new List<double>();
            // Merged dabs per second of the process's CPU time (every thread), and the cores that kept busy.
            var perCore = new List<double>();
            var cores = new List<double>();
            using var self = Process.GetCurrentProcess();
            long dabsPerStroke = 0;
            int frames = 0;
            // Warm-up strokes (the JIT's second tier arrives after a few), then the measured ones.
            const int WarmUp = 3;
            for (int s = 1 - WarmUp; s <= Samples; s++)
            {
                var source = new ZigZagSource(canvas, canvas, ToWindow, perFrame);
                Input.Source = source;
                // The press frame (one dab, the undo snapshot) is the stroke's first frame, timed with the frame times.
                FrameLoop.RunFrame();
                GlFinish.Run();
                long before = layer.Stroke.DabsDrawn;
                self.Refresh();
                var cpuBefore = self.TotalProcessorTime;
                var t = Stopwatch.StartNew();
                frames = 0;
                while (!source.AllDelivered) { FrameLoop.RunFrame(); frames++; }
                GlFinish.Run();
                double toShown = t.Elapsed.TotalSeconds;
                while (!source.Done) FrameLoop.RunFrame();
                // A large stroke's end is spread over frames: merged once all of it is in the layer.
                while (layer.Stroke.Merging) FrameLoop.RunFrame();
                GlFinish.Run();
                double toMerged = t.Elapsed.TotalSeconds;
                self.Refresh();
                double cpu = (self.TotalProcessorTime - cpuBefore).TotalSeconds;
                dabsPerStroke = layer.Stroke.DabsDrawn - before;
                if (s > 0)
                {
                    shown.Add(dabsPerStroke / toShown);
                    merged.Add(dabsPerStroke / toMerged);
                    perCore.Add(dabsPerStroke / cpu);
                    cores.Add(cpu / toMerged);
                }
                Input.Source = null;
                // Between strokes the navigator's composite runs; it is not the stroke's.
                for (int i = 0; i < 20; i++) FrameLoop.RunFrame();
            }
            var result = new JsonObject
            {
                ["canvas"] = canvas,
                ["diameter"] = diameter,
                ["events_per_frame"] = perFrame,
                ["frames_per_stroke"] = frames,
                ["dabs_per_stroke"] = dabsPerStroke,
                ["shown"] = IdleBench.Summary(shown),
                ["merged"] = IdleBench.Summary(merged),
                ["merged_per_cpu_second"] = IdleBench.Summary(perCore),
                ["cores_busy"] = IdleBench.Summary(cores),
            };
            Console.WriteLine(result.ToJsonString());
            return 0;
        }
        finally { FrameLoop.CloseWindow(); }
    }

    public static int MemoryChild(int canvas)
    {
        try
        {
            var ds = BenchChild.OpenDrawing(canvas, canvas);
            while (ds.Layers.GetLayers().Count < 2) ds.Layers.CreateNewLayer(ds.CanvasView);
            for (int i = 0; i < 30; i++) FrameLoop.RunFrame();
            GlFinish.Run();
            var p = Process.GetCurrentProcess();
            p.Refresh();
            var result = new JsonObject
            {
                ["canvas"] = canvas,
                ["layers"] = ds.Layers.GetLayers().Count,
                ["render_targets"] = RenderTarget.LiveCount,
                ["resident_mb"] = Math.Round(p.WorkingSet64 / 1048576.0, 1),
                ["peak_mb"] = Math.Round(p.PeakWorkingSet64 / 1048576.0, 1),
            };
            Console.WriteLine(result.ToJsonString());
            return 0;
        }
        finally { FrameLoop.CloseWindow(); }
    }
}
