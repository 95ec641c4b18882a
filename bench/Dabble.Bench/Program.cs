using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Engine;

namespace Dabble.Bench;

/// <summary>
/// Painting benchmark. Each canvas size and brush size runs in its own process (so peak memory is
/// that run's own); then the app at rest and its start (<see cref="IdleBench"/>). The parent prints
/// a table and writes JSON with the commit, the CPU and the date.
/// </summary>
public static class Program
{
    static readonly int[] canvasSizes = [512, 2048, 4096];
    static readonly int[] brushSizes = [10, 100];
    const int SteadyPointer = 6;
    // Window pixels a frame: a quick flick across a 4096² canvas shown whole in the window.
    const int FastPointer = 60;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--storage") return StorageBench.Run(args);
        if (args.Length is 1 or 2 && args[0] == "--gallery") return GalleryBench.Run(args.Length == 2 ? args[1] : "bench/gallery-results.json");
        int Arg(int i) => int.Parse(args[i], CultureInfo.InvariantCulture);
        if (args.Length is 1 or 2 && args[0] == "--idle")
        {
            if (args.Length == 2) IdleBench.AppBinary = Path.GetFullPath(args[1]);
            IdleBench.Print(IdleBench.Measure());
            return 0;
        }
        if (args.Length == 4 && args[0] == "--child") return Child(Arg(1), Arg(2), Arg(3));
        if (args.Length == 3 && args[0] == "--throughput-child") return ThroughputBench.ThroughputChild(Arg(1), Arg(2));
        if (args.Length == 2 && args[0] == "--memory-child") return ThroughputBench.MemoryChild(Arg(1));
        string output = args.Length == 2 && args[0] == "--out" ? args[1] : "bench/paint-results.json";
        return Parent(output);
    }

    static int Parent(string output)
    {
        var results = new JsonArray();
        string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        var runs = canvasSizes.SelectMany(c => brushSizes.Select(b => (c, b, SteadyPointer))).Append((4096, 10, FastPointer)).ToList();
        foreach (var (canvas, brush, speed) in runs)
        {
            var result = BenchChild.Run("--child", S(canvas), S(brush), S(speed));
            if (result == null) return 1;
            results.Add(result);
        }
        var extra = new JsonArray();
        foreach (var diameter in brushSizes)
        {
            var result = ThroughputBench.RunThroughput(2048, diameter);
            if (result == null) return 1;
            extra.Add(result);
        }
        var memory = ThroughputBench.RunMemory(4096);
        if (memory == null) return 1;
        extra.Add(memory);

        Console.WriteLine("Frame times in ms. paint: frames with the pointer down inside a stroke; start: a stroke's first frame");
        Console.WriteLine("(it snapshots the layer for undo); between: frames between strokes (navigator compositing).");
        Console.WriteLine("canvas  brush  pointer  idle med  paint med  paint p99  paint max  start med  start max  between max  dabs/s  latency frames  own frame  peak MB");
        foreach (var r in results)
        {
            double D(string key) => r![key]!.GetValue<double>();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{D("canvas"),6}  {D("brush"),5}  {D("pointer_px_per_frame"),7}  {D("idle_median_ms"),8:0.00}  {D("paint_median_ms"),9:0.00}  {D("paint_p99_ms"),9:0.00}  {D("paint_max_ms"),9:0.00}  {D("stroke_start_median_ms"),9:0.00}  {D("stroke_start_max_ms"),9:0.00}  {D("between_strokes_max_ms"),11:0.00}  {D("dabs_per_second"),6:0}  {D("latency_median_frames"),7}/{D("latency_max_frames"),-6}  {D("own_frame_share"),5:0.00}  {D("peak_mb"),7:0}"));
        }
        foreach (var r in extra)
        {
            Console.WriteLine(r!.ToJsonString());
            results.Add(r.DeepClone());
        }
        var idle = IdleBench.Measure();
        IdleBench.Print(idle);
        var document = IdleBench.Machine();
        foreach (var (key, value) in idle) document[key] = value?.DeepClone();
        document["cases"] = results;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine("Wrote " + output);
        return 0;
    }

    static int Child(int canvas, int brush, int pixelsPerFrame)
    {
        try
        {
            var ds = BenchChild.OpenDrawing(canvas, canvas);
            ds.StrokeCapture.SetBrushSize(brush);
            for (int i = 0; i < 30; i++) FrameLoop.RunFrame();

            var idle = Time(200, () => FrameLoop.RunFrame());

            var layer = ds.Layers.GetSelectedLayer()!;
            var source = new StrokeSource(layer.RectDrawn(), strokes: 6, framesPerStroke: 120, pixelsPerFrame: pixelsPerFrame);
            Input.Source = source;
            var paint = new List<double>();
            var strokeStart = new List<double>();
            var between = new List<double>();
            var latencies = new List<int>();
            var pending = new Queue<(long frame, long dabs)>();
            long startDabs = layer.DabsDrawn;
            var watch = Stopwatch.StartNew();
            long frame = 0;
            while (!source.Done || layer.BufferedPointCount > 0 || ds.Compositor.Running)
            {
                var t = Stopwatch.StartNew();
                FrameLoop.RunFrame();
                double ms = t.Elapsed.TotalMilliseconds;
                if (source.StrokeStartedThisFrame) strokeStart.Add(ms);
                else if (source.PointerDownThisFrame) paint.Add(ms);
                else between.Add(ms);
                frame++;
                // A sample's dabs are on the layer once everything recorded up to it has been drawn.
                if (source.PointerDownThisFrame) pending.Enqueue((frame, layer.DabsDrawn + layer.BufferedPointCount));
                while (pending.Count > 0 && layer.DabsDrawn >= pending.Peek().dabs)
                    latencies.Add((int)(frame - pending.Dequeue().frame) + 1);
            }
            double seconds = watch.Elapsed.TotalSeconds;
            if (Environment.GetEnvironmentVariable("DABBLE_BENCH_DEBUG") != null)
                Console.Error.WriteLine("slowest frames: " + string.Join(", ", paint.Select((v, i) => (v, i)).OrderByDescending(x => x.v).Take(8).Select(x => $"#{x.i}={x.v:0.0}")));
            long dabs = layer.DabsDrawn - startDabs;
            var result = new JsonObject
            {
                ["canvas"] = canvas,
                ["brush"] = brush,
                ["pointer_px_per_frame"] = pixelsPerFrame,
                ["idle_median_ms"] = Percentile(idle, 50),
                ["paint_median_ms"] = Percentile(paint, 50),
                ["paint_p99_ms"] = Percentile(paint, 99),
                ["paint_max_ms"] = paint.Max(),
                ["stroke_start_median_ms"] = Percentile(strokeStart, 50),
                ["stroke_start_max_ms"] = strokeStart.Max(),
                ["between_strokes_max_ms"] = between.Count > 0 ? between.Max() : 0,
                ["dabs"] = dabs,
                ["dabs_per_second"] = dabs / seconds,
                ["latency_median_frames"] = (int)Percentile(latencies.Select(l => (double)l).ToList(), 50),
                ["latency_max_frames"] = latencies.Count > 0 ? latencies.Max() : 0,
                // Samples whose dabs were on the layer in the frame the sample arrived.
                ["own_frame_share"] = latencies.Count > 0 ? latencies.Count(l => l == 1) / (double)latencies.Count : 0,
                ["peak_mb"] = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0,
            };
            Console.WriteLine(result.ToJsonString());
            return 0;
        }
        finally { FrameLoop.CloseWindow(); }
    }

    static List<double> Time(int frames, Action body)
    {
        var list = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            var t = Stopwatch.StartNew();
            body();
            list.Add(t.Elapsed.TotalMilliseconds);
        }
        return list;
    }

    static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        int i = (int)Math.Ceiling(p / 100 * sorted.Count) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Count - 1)];
    }
}
