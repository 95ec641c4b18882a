/*
 * Serves as the entry point of the benchmark tool and also as a worker process of it. Main picks a
 * mode from the first argument; with no arguments it calls Parent, which gathers frame times,
 * fast-pointer latency, throughput, memory and idle figures into one JSON document. Frame times
 * come from processes run with --child, where Child opens a drawing, plays strokes and prints its
 * result as JSON. Parent reads the keys Child writes, so the two must change together. A worker
 * that gives no result ends Parent with code 1 before the file is written.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Engine.Devices;
using Dabble.Engine.Hosting;

namespace Dabble.Bench;

/// <summary>
/// Painting benchmark. Every sample of every case runs in its own process (so memory is that run's
/// own): frame times, the share of samples drawn in their own frame at a fast pointer, throughput
/// through the app's path beside libmypaint, memory with two empty layers; then the app at rest
/// and its start (<see cref="IdleBench"/>). The parent prints tables (min / median over the
/// samples) and writes JSON with the commit, the CPU and the date.
/// </summary>
public static class Program
{
    /// <summary>
    /// Canvas sides in pixels. Crossed with the diameters they make six cases, so the frame-time
    /// table takes 6 × 3 = 18 processes and the throughput table 6 × 5 = 30 pairs.
    /// </summary>
    static readonly int[] canvasSizes = [512, 2048, 4096];
    static readonly int[] diameters = [10, 100];
    /// <summary>
    /// Processes per case for frame times, latency and memory. An odd count gives the median a true
    /// middle value: index 3 / 2 = 1 of the sorted three.
    /// </summary>
    const int Samples = 3;
    /// <summary>
    /// Passed to the child as its pixels per frame for the frame-time table, a tenth of the fast
    /// pointer's step.
    /// </summary>
    const int SteadyPointer = 6;
    // Window pixels a frame: a quick flick across a 4096² canvas shown whole in the window (about
    // 330 canvas pixels a frame).
    const int FastPointer = 60;
    // Pointer events a frame in the throughput run: all of them, so the engine takes them as fast as it can.
    const int AllEvents = 1_000_000;
    /// <summary>
    /// These are both the keys looked up in a child's JSON and the column heads of the table. A
    /// name added here must also be written by Child, or reading it fails.
    /// </summary>
    static readonly string[] frameKeys = ["idle", "paint_median", "paint_p99", "stroke_start", "stroke_end", "between_max"];

    /// <summary>
    /// The modes are tried from top to bottom, and most of them also check the number of arguments.
    /// A list that fits none of them falls through to the full run at the end. The return value is
    /// the process's exit code.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--storage") return StorageBench.Run(args);
        if (args.Length > 0 && args[0] is "--history" or "--history-child" or "--history-full-child") return HistoryBench.Run(args);
        if (args.Length is 1 or 2 && args[0] == "--gallery") return GalleryBench.Run(args.Length == 2 ? args[1] : "bench/gallery-results.json");
        if (args.Length is 1 or 2 && args[0] == "--gallery-paging") return GalleryPagingBench.Run(args.Length == 2 ? args[1] : "bench/gallery-paging-results.json");
        if (args.Length is 1 or 2 && args[0] == "--openraster") return OpenRasterBench.Run(args.Length == 2 ? args[1] : "bench/openraster-results.json");
        if (args.Length is 1 or 2 && args[0] == "--layers") return LayersBench.Run(args.Length == 2 ? args[1] : "bench/layers-results.json");
        // The child modes take their case as plain numbers in a fixed order, which must match the
        // order the parent side passes them in.
        if (args.Length is 3 or 4 && args[0] == "--layers-child") return LayersBench.Child(Arg(1), Arg(2), args.Length == 4 && args[3] == "modes");
        if (args.Length is 1 or 2 && args[0] == "--scale") return ScaleBench.Run(args.Length == 2 ? args[1] : "bench/scale-results.json");
        if (args.Length > 0 && args[0] == "--server") return ServerBench.Run(args);
        if (args.Length > 0 && args[0] == "--server-cpu") return ServerCpuBench.Run(args);
        if (args.Length > 0 && args[0] == "--scaleout") return ScaleOutBench.Run(args);
        if (args.Length is 1 or 2 && args[0] == "--codec") return CodecBench.Run(args.Length == 2 ? args[1] : "bench/codec-results.json");
        // Reads an argument as a culture-independent integer, the counterpart of S, which writes
        // it. Text that is not a number throws.
        int Arg(int i) => int.Parse(args[i], CultureInfo.InvariantCulture);
        if (args.Length is 1 or 2 && args[0] == "--idle")
        {
            // The binary has to be set before Measure, which starts it for every sample.
            if (args.Length == 2) IdleBench.AppBinary = Path.GetFullPath(args[1]);
            IdleBench.Print(IdleBench.Measure());
            return 0;
        }
        if (args.Length == 4 && args[0] == "--child") return Child(Arg(1), Arg(2), Arg(3));
        if (args.Length == 4 && args[0] == "--throughput-child") return ThroughputBench.ThroughputChild(Arg(1), Arg(2), Arg(3));
        if (args.Length == 2 && args[0] == "--memory-child") return ThroughputBench.MemoryChild(Arg(1));
        if (args.Length is 1 or 2 && args[0] == "--throughput")
        {
            // Null means one of our own runs gave no result; the exit code is then 1 and no file
            // is written.
            if (Throughput() is not { } pairs) return 1;
            var document = IdleBench.Machine();
            document["throughput"] = pairs;
            string to = args.Length == 2 ? args[1] : "bench/paint-throughput-results.json";
            File.WriteAllText(to, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            Console.WriteLine("Wrote " + to);
            return 0;
        }
        string output = args.Length == 2 && args[0] == "--out" ? args[1] : "bench/paint-results.json";
        return Parent(output);
    }

    /// <summary>Pairs a case (see <see cref="Throughput"/>); each pair one process of ours, then one of the peer.</summary>
    const int Pairs = 5;

    /// <summary>
    /// Throughput beside the peer in interleaved pairs, so both see the same load: for each case,
    /// five times one process of ours (its median over its strokes) then one of libmypaint's; the
    /// ratio of the medians over the pairs, and the per-core figure beside it (ours per second of
    /// CPU time, against the peer's one core).
    /// </summary>
    static JsonArray? Throughput()
    {
        var throughput = new JsonArray();
        Console.WriteLine($"Throughput, dabs/s, min / median over {Pairs} interleaved pairs (ours: one process, its median of 5 strokes; then one libmypaint process):");
        Console.WriteLine("the zig-zag through the pointer input, all events in one frame; merged (the headline, what libmypaint's figure counts):");
        Console.WriteLine("until the whole stroke is in the layer; shown: until the frame showing the last dab; per core: merged dabs per CPU second (libmypaint uses one core).");
        Console.WriteLine("canvas  diam  dabble merged        dabble shown         libmypaint           ratio merged  ratio shown  per core  cores busy");
        foreach (var canvas in canvasSizes)
            foreach (var diameter in diameters)
            {
                // Both lists gather one figure per pair, but peer may end up shorter than ours,
                // since a missing peer result does not stop the loop.
                var ours = new List<JsonNode>();
                var peer = new List<double>();
                for (int pair = 0; pair < Pairs; pair++)
                {
                    var r = ThroughputBench.RunThroughput(canvas, diameter, AllEvents);
                    // A failure of our own process gives up the whole table, including the cases
                    // already measured.
                    if (r == null) return null;
                    ours.Add(r);
                    if (ThroughputBench.Peer(canvas, diameter) is { } rate) peer.Add(rate);
                }
                // Each process already reports a median over its strokes, so this summarises five
                // medians: "min" is the lowest of them and "median" the third lowest.
                JsonObject Over(string key) => IdleBench.Summary(ours.Select(o => D(o[key]!, "median")).ToList());
                var merged = Over("merged");
                var shown = Over("shown");
                var perCore = Over("merged_per_cpu_second");
                var cores = Over("cores_busy");
                // The peer counts only if it answered in all pairs. With four of five its summary
                // is null, the JSON ratios are null and the table shows dashes, while our own
                // figures are still reported.
                var peerSummary = peer.Count == Pairs ? IdleBench.Summary(peer) : null;
                double? peerMedian = peerSummary == null ? null : D(peerSummary, "median");
                // Our median divided by the peer's, so above 1 means we are faster: 1500 against
                // 1000 dabs per second gives 1.5. It compares the two medians and is not a median
                // of per-pair ratios.
                double? Ratio(JsonObject o) => peerMedian is { } pm ? Math.Round(D(o, "median") / pm, 3) : null;
                // The last two fields are taken from the first run. They are cloned because a
                // JsonNode can have just one parent, and these still belong to that run's result.
                var entry = new JsonObject
                {
                    ["canvas"] = canvas,
                    ["diameter"] = diameter,
                    ["pairs"] = Pairs,
                    ["dabble_dabs_per_s"] = Math.Round(D(merged, "median")),
                    ["peer_dabs_per_s"] = peerMedian is { } p ? Math.Round(p) : null,
                    ["ratio"] = Ratio(merged),
                    ["ratio_shown"] = Ratio(shown),
                    ["ratio_per_core"] = Ratio(perCore),
                    ["dabble_shown"] = shown,
                    ["dabble_merged"] = merged,
                    ["dabble_merged_per_cpu_second"] = perCore,
                    ["dabble_cores_busy"] = cores,
                    ["peer"] = peerSummary,
                    ["dabs_per_stroke"] = ours[0]["dabs_per_stroke"]!.DeepClone(),
                    ["frames_per_stroke"] = ours[0]["frames_per_stroke"]!.DeepClone(),
                };
                throughput.Add(entry);
                string Pair(JsonNode? n) => n == null ? "—" : $"{F(D(n, "min"))} / {F(D(n, "median"))}";
                string R(double? v) => v is { } x ? F(x) : "—";
                Console.WriteLine($"{canvas,6}  {diameter,4}  {Pair(merged),-19}  {Pair(shown),-19}  {Pair(peerSummary),-19}  {R(Ratio(merged)),-12}  {R(Ratio(shown)),-11}  {R(Ratio(perCore)),-8}  {F(D(cores, "median"))}");
            }
        return throughput;
    }

    static string S(int v) => v.ToString(CultureInfo.InvariantCulture);
    static double D(JsonNode n, string key) => n[key]!.GetValue<double>();
    /// <summary>
    /// Two decimals below 100 and none from 100 up, so 4.5 prints as 4.50 and 123.4 as 123; this
    /// keeps the columns narrow.
    /// </summary>
    static string F(double v) => v.ToString(v >= 100 ? "0" : "0.00", CultureInfo.InvariantCulture);

    static int Parent(string output)
    {
        // Starts from the commit, CPU, core count and date, and the sections below are added to
        // it. The file is written once at the very end, so an early return leaves an existing
        // result file as it was.
        var document = IdleBench.Machine();

        // Frame times and the share of samples in their own frame at a steady pointer.
        var frameMs = new JsonObject();
        Console.WriteLine($"Frame times in ms, min / median over {Samples} runs (each 6 strokes of 120 frames).");
        Console.WriteLine("idle: a frame forced with nothing changed; paint: frames inside a stroke; start/end: a stroke's first");
        Console.WriteLine("(undo snapshot) and release frame (its merge begins; a large stroke's goes on in the next frames), median over the strokes; between: the worst frame between strokes.");
        Console.WriteLine("canvas  diam  " + string.Join("  ", frameKeys.Select(k => $"{k,17}")));
        foreach (var canvas in canvasSizes)
        {
            var byDiameter = new JsonObject();
            foreach (var diameter in diameters)
            {
                var runs = new List<JsonNode>();
                for (int i = 0; i < Samples; i++)
                {
                    var r = BenchChild.Run("--child", S(canvas), S(diameter), S(SteadyPointer));
                    if (r == null) return 1;
                    runs.Add(r);
                }
                // Every frame key is reduced over the runs, so the "median" of paint_p99 is the
                // middle one of three 99th percentiles, not a percentile of the pooled frames.
                var entry = new JsonObject();
                foreach (var key in frameKeys) entry[key] = IdleBench.Summary(runs.Select(r => D(r, key)).ToList());
                // Summarised apart from frameKeys because it is a share from 0 to 1 and not a
                // time, and it has no column in the table.
                entry["own_frame_share"] = IdleBench.Summary(runs.Select(r => D(r, "own_frame_share")).ToList());
                byDiameter[S(diameter)] = entry;
                Console.WriteLine($"{canvas,6}  {diameter,4}  " + string.Join("  ", frameKeys.Select(k => $"{F(D(entry[k]!, "min")) + " / " + F(D(entry[k]!, "median")),17}")));
            }
            frameMs[S(canvas)] = byDiameter;
        }
        document["frame_ms"] = frameMs;

        // Latency at a fast pointer.
        var fast = new List<JsonNode>();
        for (int i = 0; i < Samples; i++)
        {
            // One fixed case, apart from the table: the largest canvas with the small brush, where
            // only the pointer's speed differs from the steady run.
            var r = BenchChild.Run("--child", "4096", "10", S(FastPointer));
            if (r == null) return 1;
            fast.Add(r);
        }
        var share = IdleBench.Summary(fast.Select(r => D(r, "own_frame_share")).ToList());
        share["canvas"] = 4096;
        share["pointer_window_px_per_frame"] = FastPointer;
        // Added to the summary object itself. This is the worst sample of all three runs, where
        // the share beside it is given as min and median.
        share["latency_max_frames"] = fast.Max(r => D(r, "latency_max_frames"));
        document["same_frame_share"] = share;
        Console.WriteLine($"Samples on screen in their own frame, 4096², {FastPointer} window px a frame: min {F(D(share, "min"))} median {F(D(share, "median"))}, worst lateness {D(share, "latency_max_frames")} frame(s)");

        // Throughput beside the peer.
        if (Throughput() is not { } throughput) return 1;
        document["throughput"] = throughput;

        // Memory with two empty layers.
        var memory = new JsonObject();
        // Both sizes are needed below, where their medians are looked up by the keys "4096" and
        // "512".
        foreach (var canvas in new[] { 4096, 512 })
        {
            var resident = new List<double>();
            for (int i = 0; i < Samples; i++)
            {
                var r = ThroughputBench.RunMemory(canvas);
                if (r == null) return 1;
                resident.Add(D(r, "resident_mb"));
            }
            memory[S(canvas)] = IdleBench.Summary(resident);
        }
        // Memory that both processes hold alike cancels out in the subtraction, which leaves what
        // grows with the canvas. The JSON gets one decimal; the console line formats the unrounded
        // value.
        double difference = D(memory["4096"]!, "median") - D(memory["512"]!, "median");
        memory["difference_4096_minus_512_mb"] = Math.Round(difference, 1);
        document["memory_resident_mb"] = memory;
        Console.WriteLine($"Resident MB with two empty layers: 4096² {F(D(memory["4096"]!, "min"))} / {F(D(memory["4096"]!, "median"))}, 512² {F(D(memory["512"]!, "min"))} / {F(D(memory["512"]!, "median"))}; difference of medians {F(difference)} MB");

        var idle = IdleBench.Measure();
        IdleBench.Print(idle);
        // The idle fields go to the top level under their own names. They are cloned because a
        // node that already has a parent cannot be added to another object.
        foreach (var (key, value) in idle) document[key] = value?.DeepClone();
        // The full path is taken first so that a bare file name such as out.json also yields a
        // folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine("Wrote " + output);
        return 0;
    }

    /// <summary>
    /// Measures one case in this process and prints the result as JSON on standard output. The
    /// order matters: warm-up frames, then idle frames, and only then the stroke source, so that no
    /// pointer input reaches the idle timing. The window is closed even when a step throws.
    /// </summary>
    static int Child(int canvas, int diameter, int pixelsPerFrame)
    {
        try
        {
            var ds = BenchChild.OpenDrawing(canvas, canvas);
            ds.StrokeCapture.SetBrushSize(diameter);
            // Thirty untimed frames let start-up work pass before the idle measurement.
            for (int i = 0; i < 30; i++) FrameLoop.RunFrame();

            var idle = Time(200, () => FrameLoop.RunFrame());

            // The strokes are laid out over this layer's rectangle in the window, and its stroke
            // counters tell below when the dabs are drawn; a layer must therefore be selected.
            var layer = ds.Layers.GetSelectedLayer()!;
            var source = new StrokeSource(ds.Layers.WindowRect(layer), strokes: 6, framesPerStroke: 120, pixelsPerFrame: pixelsPerFrame);
            Input.Source = source;
            var paint = new List<double>();
            var strokeStart = new List<double>();
            var strokeEnd = new List<double>();
            var between = new List<double>();
            var latencies = new List<int>();
            var pending = new Queue<(long frame, long dabs)>();
            long frame = 0;
            bool wasDown = false;
            // Goes on after the last stroke until no dabs are queued and the compositor has
            // stopped, so late samples get their latency and trailing work is timed as well.
            while (!source.Done || layer.Stroke.QueuedCount > 0 || ds.Compositor.Running)
            {
                var t = Stopwatch.StartNew();
                FrameLoop.RunFrame();
                double ms = t.Elapsed.TotalMilliseconds;
                // Each frame goes into exactly one list. The start is tested first because the
                // pointer may be down in that frame too. A frame with the pointer up straight
                // after one with it down is the release, and the rest, including frames before the
                // first stroke, count as between.
                if (source.StrokeStartedThisFrame) strokeStart.Add(ms);
                else if (source.PointerDownThisFrame) paint.Add(ms);
                else if (wasDown) strokeEnd.Add(ms);
                else between.Add(ms);
                // Updated after the sorting above, which needs the state of the frame before.
                wasDown = source.PointerDownThisFrame;
                frame++;
                // A sample's dabs are on screen once everything recorded up to it has been drawn.
                if (source.PointerDownThisFrame) pending.Enqueue((frame, layer.Stroke.DabsDrawn + layer.Stroke.QueuedCount));
                // Latency counts the arrival frame as 1. A sample in frame 10 with 40 dabs drawn
                // and 5 queued waits for 45; if that is reached in frame 11, its latency is 11 -
                // 10 + 1 = 2. One frame can complete several waiting samples, taken oldest first.
                while (pending.Count > 0 && layer.Stroke.DabsDrawn >= pending.Peek().dabs)
                    latencies.Add((int)(frame - pending.Dequeue().frame) + 1);
            }
            // Lists that stayed empty give 0, so a 0 here can also mean that nothing was measured.
            var result = new JsonObject
            {
                ["canvas"] = canvas,
                ["diameter"] = diameter,
                ["pointer_px_per_frame"] = pixelsPerFrame,
                ["idle"] = Percentile(idle, 50),
                ["paint_median"] = Percentile(paint, 50),
                ["paint_p99"] = Percentile(paint, 99),
                ["stroke_start"] = Percentile(strokeStart, 50),
                ["stroke_end"] = Percentile(strokeEnd, 50),
                ["between_max"] = between.Count > 0 ? between.Max() : 0,
                ["latency_max_frames"] = latencies.Count > 0 ? latencies.Max() : 0,
                // Samples whose dabs were on screen in the frame the sample arrived.
                ["own_frame_share"] = latencies.Count > 0 ? latencies.Count(l => l == 1) / (double)latencies.Count : 0,
            };
            Console.WriteLine(result.ToJsonString());
            return 0;
        }
        finally { FrameLoop.CloseWindow(); }
    }

    /// <summary>
    /// Times each frame on its own and keeps them in order; the caller reduces them with
    /// Percentile.
    /// </summary>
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

    /// <summary>
    /// Nearest-rank percentile, which returns a measured value and does not interpolate. For six
    /// strokes and p = 50 the index is ceil(3) - 1 = 2, the third smallest, whereas
    /// IdleBench.Summary would take index 3 of six.
    /// </summary>
    static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        int i = (int)Math.Ceiling(p / 100 * sorted.Count) - 1;
        // The clamp covers p = 0, where the index would be -1.
        return sorted[Math.Clamp(i, 0, sorted.Count - 1)];
    }
}
