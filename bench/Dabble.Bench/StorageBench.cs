/*
 * Times saving and loading a project inside the real app, and sets the save against another PNG
 * encoder on the same pixels. Run acts as parent or child by its arguments: Parent starts one
 * child to save and then one to load for each case, and each child prints its samples as JSON for
 * the parent to read. The two children share a folder under the temp directory, so the save must
 * come first: the load opens what it left, and the peer reads the raw pixels it wrote. In a child,
 * Measure drives the frames itself while a second thread samples memory. Parent deletes the folder
 * after each case and finally prints a table and writes the results file.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Hosting;
using Dabble.Engine.Storage;
using Dabble.scene;
using Dabble.storage;

namespace Dabble.Bench;

/// <summary>
/// Save and load benchmark: 10 layers at 2048² and 1 layer at 4096². Saves and loads run in child
/// processes, several samples each, with the longest frame and the resident memory above the app at
/// rest during each; the parent times the peer (Python's zlib, level 6, one thread) on the same
/// pixels as many times and writes all of it with the commit, the CPU and the date.
/// </summary>
public static class StorageBench
{
    static readonly (int layers, int size)[] cases = [(10, 2048), (1, 4096)];

    /// <summary>
    /// Exactly five arguments with "--child" second select the child role. Anything else runs the
    /// parent, with the default output path unless "--out" and a path are given.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length == 5 && args[1] == "--child")
            return Child(args[2], int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture));
        string output = args.Length == 3 && args[1] == "--out" ? args[2] : "bench/storage-results.json";
        return Parent(output);
    }

    /// <summary>
    /// The child uses this count for its saves or loads and the parent for the peer, so their
    /// medians rest on equally many samples.
    /// </summary>
    const int Samples = 5;

    static int Parent(string output)
    {
        var results = new JsonArray();
        foreach (var (layers, size) in cases)
        {
            // The order matters: the load child opens the project that the save child leaves on
            // disk.
            var save = RunChild("save", layers, size);
            var load = RunChild("load", layers, size);
            // Gives up on the whole benchmark when either child brings no result, so the output
            // file holds either all the cases or nothing new.
            if (save == null || load == null) return 1;
            string raw_dir = save["raw_dir"]!.GetValue<string>();
            // The peer on the same pixels, in the same run, as many times as the app saved.
            var peer = new List<double>();
            string? peer_name = null;
            long peer_bytes = 0;
            for (int i = 0; i < Samples; i++)
            {
                // Stops at the first failure and keeps what was measured before it. With no sample
                // at all the peer columns become null.
                if (OtherEncoder(raw_dir) is not { } o) break;
                peer.Add(o.seconds);
                (peer_name, peer_bytes) = (o.name, o.bytes);
            }
            var save_s = Values(save["save_s"]!);
            // Four bytes a pixel, in units of 1,048,576 bytes: ten layers at 2048 make 160 MB and
            // one at 4096 makes 64 MB.
            double raw_mb = (double)layers * size * size * 4 / 1048576;
            // A JsonNode can have only one parent, so the settings taken from the child's answer
            // are cloned before they go into this row.
            var row = new JsonObject
            {
                ["layers"] = layers,
                ["size"] = size,
                ["raw_layer_mb"] = raw_mb,
                ["samples"] = Samples,
                ["save_s"] = Summary(save_s),
                ["save_longest_frame_ms"] = Summary(Values(save["longest_frame_ms"]!)),
                ["save_frames"] = Frames(save["frames_ms"]!),
                ["save_peak_above_idle_mb"] = Summary(Values(save["peak_above_idle_mb"]!)),
                ["bytes_written"] = save["bytes_written"]!.GetValue<long>(),
                ["load_s"] = Summary(Values(load["load_s"]!)),
                ["load_longest_frame_ms"] = Summary(Values(load["longest_frame_ms"]!)),
                ["load_frames"] = Frames(load["frames_ms"]!),
                ["load_peak_above_idle_mb"] = Summary(Values(load["peak_above_idle_mb"]!)),
                ["peer"] = peer_name,
                ["peer_encode_s"] = peer.Count > 0 ? Summary(peer) : null,
                ["peer_png_bytes"] = peer_bytes,
                // Medians over medians: the app's whole save against the peer's encode alone.
                ["save_over_peer"] = peer.Count > 0 ? Median(save_s) / Median(peer) : null,
                ["settings"] = save["settings"]!.DeepClone(),
            };
            results.Add(row);
            // Only now is the folder free to go, as the load child and the peer have both read
            // from it.
            Directory.Delete(save["data_dir"]!.GetValue<string>(), true);
        }

        Console.WriteLine("Save and load of a whole project (layer PNGs, flattened picture, thumbnail, description), " + Samples + " samples each, min/median.");
        Console.WriteLine("Peer: the same layer pixels PNG-encoded by Python's zlib at level 6, one thread, encode time only.");
        Console.WriteLine("layers  size  raw MB  save s        longest frame ms  above idle MB  load s        load frame ms  load above idle MB  peer s        save/peer");
        foreach (var r in results)
        {
            // Formats one Summary object as min/median. A key that holds null, as the peer's does
            // without Python, prints "none".
            string M(string key) => r![key] is JsonObject o ? string.Create(CultureInfo.InvariantCulture, $"{o["min"]!.GetValue<double>(),6:0.000}/{o["median"]!.GetValue<double>(),-6:0.000}") : "none";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r!["layers"],6}  {r["size"],4}  {r["raw_layer_mb"]!.GetValue<double>(),6:0}  {M("save_s")}  {M("save_longest_frame_ms")}  {M("save_peak_above_idle_mb")}  {M("load_s")}  {M("load_longest_frame_ms")}  {M("load_peak_above_idle_mb")}  {M("peer_encode_s")}  {r["save_over_peer"]?.GetValue<double>() ?? double.NaN:0.00}"));
            foreach (var op in new[] { "save", "load" })
            {
                var f = r[op + "_frames"]!;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {op} frames: p99 of all {f["p99_all_ms"]!.GetValue<double>():0.0} ms, p99 per run {f["p99_ms"]!["min"]!.GetValue<double>():0.0}/{f["p99_ms"]!["median"]!.GetValue<double>():0.0}, longest per run {f["max_ms"]!["min"]!.GetValue<double>():0.0}/{f["max_ms"]!["median"]!.GetValue<double>():0.0} ms, frames per run {f["count"]!["min"]!.GetValue<double>():0}/{f["count"]!["median"]!.GetValue<double>():0}"));
            }
            Console.WriteLine("  encoder settings (one thread, one layer, min of 3): " + r["settings"]!.ToJsonString());
        }
        var document = IdleBench.Machine();
        document["cases"] = results;
        // Taking the full path first gives even a bare file name a parent directory to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine("Wrote " + output);
        return 0;
    }

    /// <summary>The frames of every run: each run's 99th percentile, longest and count, and the 99th percentile of all the runs' frames together.</summary>
    static JsonObject Frames(JsonNode runs)
    {
        // One inner list per sample. Pooling them all gives a 99th percentile over many more
        // frames than a single run has, while the per-run figures show how much the runs differ.
        var each = runs.AsArray().Select(run => Values(run!)).ToList();
        return new JsonObject
        {
            ["p99_all_ms"] = Percentile(each.SelectMany(f => f).ToList(), 0.99),
            ["p99_ms"] = Summary(each.Select(f => Percentile(f, 0.99)).ToList()),
            ["max_ms"] = Summary(each.Select(f => f.Max()).ToList()),
            ["count"] = Summary(each.Select(f => (double)f.Count).ToList()),
            ["all_ms"] = runs.DeepClone(),
        };
    }

    /// <summary>The nearest-rank percentile.</summary>
    static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToList();
        // For 250 frames the rank is ceil(247.5) = 248, so index 247; for 10 frames it is 10,
        // which is simply the longest. The list must not be empty, since Clamp throws when its
        // upper bound is -1; Measure records at least one frame.
        return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    static List<double> Values(JsonNode array) => array.AsArray().Select(v => v!.GetValue<double>()).ToList();

    /// <summary>
    /// Sorts a copy, so the caller's list keeps the order in which the samples were taken.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Keeps each sample beside the two figures, in the order they were taken, so that a drift over
    /// the runs can still be seen. An empty list throws in Min.
    /// </summary>
    static JsonObject Summary(List<double> values) => new()
    {
        ["min"] = values.Min(),
        ["median"] = Median(values),
        ["all"] = new JsonArray(values.Select(v => (JsonNode)JsonValue.Create(v)).ToArray()),
    };

    /// <summary>
    /// Parent and children build the same path from this, which is how the load child finds the
    /// saved project.
    /// </summary>
    static readonly string work = Path.Combine(Path.GetTempPath(), "dabble-storage-bench");

    /// <summary>
    /// The argument order must match the positions that Run checks and parses: the operation third,
    /// then the layer count and the size.
    /// </summary>
    static JsonNode? RunChild(string op, int layers, int size) =>
        BenchChild.Run("--storage", "--child", op, layers.ToString(CultureInfo.InvariantCulture), size.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Opens the app's drawing in this process and runs one operation on it. The result is the
    /// process's exit code, and the window is closed on failure too.
    /// </summary>
    static int Child(string op, int layer_count, int size)
    {
        string data = Path.Combine(work, layer_count + "x" + size);
        try
        {
            // A save starts from an empty folder, so that leftovers of an interrupted run are not
            // taken for its project. A load must leave the folder alone.
            if (op == "save") { if (Directory.Exists(data)) Directory.Delete(data, true); }
            // Set before the drawing is opened, so that the projects it stores land in the
            // benchmark's folder.
            DataDirectory.Set(data);
            Preferences.Load(Path.Combine(data, "prefs.json"));
            var ds = BenchChild.OpenDrawing(size, size);
            return op == "save" ? Save(ds, data, layer_count, size) : Load(ds, data, layer_count);
        }
        finally { FrameLoop.CloseWindow(); }
    }

    /// <summary>Resident memory now, in MB.</summary>
    static double ResidentMb()
    {
        // A Process object keeps the figures it first read, so a new one is taken for each
        // reading.
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / 1048576.0;
    }

    /// <summary>Runs frames until <paramref name="done"/>; every frame's time from the one that starts it and the highest resident memory meanwhile (sampled every 2 ms).</summary>
    static (double seconds, List<double> frames_ms, double peak_mb) Measure(Action start, Func<bool> done)
    {
        double peak = ResidentMb();
        using var stop = new CancellationTokenSource();
        // Sampling needs a thread of its own because RunFrame occupies this one, and the peak may
        // fall in the middle of a long frame.
        var sampler = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                peak = Math.Max(peak, ResidentMb());
                Thread.Sleep(2);
            }
        });
        var watch = Stopwatch.StartNew();
        // The start runs inside a frame, as a click does, and what it starts goes on in the next ones.
        bool started = false;
        // The leading yield puts off the start to a later step of the routine, so the work begins
        // while RunFrame is running and its cost counts in a frame's time.
        IEnumerator Click()
        {
            yield return null;
            start();
            started = true;
        }
        Routines.Start(null, "bench click", Click());
        var frames = new List<double>();
        var frame = new Stopwatch();
        // Before the click nothing is being saved or loaded, so done() could already be true; the
        // started flag keeps the loop from ending then. The body runs at least once, so the list
        // of frames is never empty.
        do
        {
            frame.Restart();
            FrameLoop.RunFrame();
            frames.Add(frame.Elapsed.TotalMilliseconds);
        } while (!started || !done());
        // The time is read before the sampler is stopped, so that waiting for it does not count.
        double seconds = watch.Elapsed.TotalSeconds;
        stop.Cancel();
        // After this wait only the current thread touches peak, so it can be read for the result.
        sampler.Wait();
        return (seconds, frames, Math.Max(peak, ResidentMb()));
    }

    /// <summary>The app at rest with the drawing open: the memory a save or load is measured above.</summary>
    static double IdleMb()
    {
        // Ten frames let work left from opening or from the previous sample run on. The second
        // collection frees objects that the first one only handed to their finalizers.
        for (int i = 0; i < 10; i++) FrameLoop.RunFrame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return ResidentMb();
    }

    /// <summary>Fills the layers with blobs over a gradient (something between flat and noise for the encoder), then saves several times.</summary>
    static int Save(DrawingScene ds, string data, int layer_count, int size)
    {
        while (ds.Layers.GetLayers().Count < layer_count) ds.Layers.CreateNewLayer(ds.CanvasView);
        // Deletes from the end of the list until the count fits, so the drawing has exactly the
        // layers that the case asks for.
        while (ds.Layers.GetLayers().Count > layer_count) { ds.Layers.SetSelectedLayer(ds.Layers.GetLayers()[^1].Id); ds.Layers.DeleteSelectedLayer(); }
        // The fixed seed gives the same pixels on every run, which keeps timings and file sizes
        // comparable. The layers share one generator, so each gets different blobs.
        var rng = new Random(7);
        var raw_dir = Path.Combine(data, "raw");
        Directory.CreateDirectory(raw_dir);
        CpuImage? first = null;
        for (int i = 0; i < layer_count; i++)
        {
            var img = Picture(size, rng);
            ds.Layers.GetLayers()[i].DrawPicture(img);
            // Rows top first, as a PNG holds them, for the other encoder.
            File.WriteAllBytes(Path.Combine(raw_dir, $"layer{i}_{size}x{size}.rgba"), TopFirst(img));
            img.Destroy();
            first ??= img;
        }
        // Runs before the samples, so the encoder trials add nothing to the save times.
        var settings = Settings(first!);
        // Drops the last reference here to the picture, so that the collections in IdleMb can
        // reclaim its pixels before the resting memory is read.
        first = null;

        var record = new ProjectRecord { ImageTitle = "Bench" };
        var save_s = new JsonArray();
        var frames = new JsonArray();
        var all_frames = new JsonArray();
        var above = new JsonArray();
        for (int sample = 0; sample < Samples; sample++)
        {
            double idle = IdleMb();
            // The clock covers the whole save: Saving is polled after each frame, and the sample
            // ends with the first frame that finds it false.
            var (seconds, frame_ms, peak) = Measure(() => ds.Projects.SideMenu!.SaveDiaglogSaved(record), () => !ds.Projects.Saving);
            save_s.Add(seconds);
            frames.Add(frame_ms.Max());
            all_frames.Add(new JsonArray(frame_ms.Select(f => (JsonNode)JsonValue.Create(f)).ToArray()));
            // Each sample has its own resting figure, so memory kept from an earlier save is not
            // charged to this one.
            above.Add(peak - idle);
        }
        string folder = Path.Combine(data, record.FolderName);
        // The thumbnail stands as proof that a project was written; without it the child ends with
        // code 1 and prints no result.
        if (!File.Exists(Path.Combine(folder, record.FolderName + "_tn.png"))) { Console.Error.WriteLine("the save wrote no project"); return 1; }
        // Counts only the files directly in the project's folder. The raw pixels lie in a sibling
        // folder and stay out of the sum.
        long written = Directory.GetFiles(folder).Sum(f => new FileInfo(f).Length);
        // Parent reads these values by key, so a key renamed here must be renamed there too.
        Console.WriteLine(new JsonObject
        {
            ["save_s"] = save_s,
            ["longest_frame_ms"] = frames,
            ["frames_ms"] = all_frames,
            ["peak_above_idle_mb"] = above,
            ["bytes_written"] = written,
            ["settings"] = settings,
            ["raw_dir"] = raw_dir,
            ["data_dir"] = data,
        }.ToJsonString());
        return 0;
    }

    /// <summary>Each zlib level and PNG filter on one layer's pixels, on one thread: seconds (min of 3) and bytes.</summary>
    static JsonArray Settings(CpuImage layer)
    {
        // Four filters by four levels give 16 rows from 48 encodes. The fastest of three is kept
        // because other work on the machine can only make an encode slower.
        var result = new JsonArray();
        foreach (var filter in new[] { PngFilter.None, PngFilter.Sub, PngFilter.Up, PngFilter.Paeth })
            foreach (var level in new[] { 1, 2, 3, 6 })
            {
                double best = double.MaxValue;
                long bytes = 0;
                for (int i = 0; i < 3; i++)
                {
                    var watch = Stopwatch.StartNew();
                    bytes = PngEncoder.Encode(layer.Pixels, layer.Width, layer.Height, level, filter).Length;
                    best = Math.Min(best, watch.Elapsed.TotalSeconds);
                }
                result.Add(new JsonObject { ["filter"] = filter.ToString(), ["level"] = level, ["s"] = Math.Round(best, 4), ["bytes"] = bytes });
            }
        return result;
    }

    static int Load(DrawingScene ds, string data, int layer_count)
    {
        var storage = ds.Projects.ProjectStore;
        // The save child leaves its raw pixel folder beside the project, so that one is left out.
        // Single throws unless exactly one other folder remains.
        var folder = ProjectStore.GetImageFolders(storage.Root).Single(d => d.Name != "raw");
        // The record is rebuilt from the stored description, and the folder name and root are then
        // set from where it was found.
        var record = new ProjectRecord(ProjectStore.LoadJSON(storage.Root, folder.Name)) { FolderName = folder.Name, Root = storage.Root };
        var load_s = new JsonArray();
        var frames = new JsonArray();
        var all_frames = new JsonArray();
        var above = new JsonArray();
        for (int sample = 0; sample < Samples; sample++)
        {
            double idle = IdleMb();
            // Opened as the load list opens it, until the screen shows it from its caches.
            var (seconds, frame_ms, peak) = Measure(() => ds.Projects.OnLoadFileSelectedAndClicked(record), () => !ds.Projects.Loading && ds.Layers.Projection.Settled);
            // Checked after each sample, since a load that gave up early would otherwise pass for
            // a fast one.
            if (ds.Layers.GetLayers().Count != layer_count || ds.Projects.ProjectStore.Record?.FolderName != folder.Name)
            {
                Console.Error.WriteLine("the load did not open the project (see the log)");
                return 1;
            }
            load_s.Add(seconds);
            frames.Add(frame_ms.Max());
            all_frames.Add(new JsonArray(frame_ms.Select(f => (JsonNode)JsonValue.Create(f)).ToArray()));
            above.Add(peak - idle);
        }
        Console.WriteLine(new JsonObject
        {
            ["load_s"] = load_s,
            ["longest_frame_ms"] = frames,
            ["frames_ms"] = all_frames,
            ["peak_above_idle_mb"] = above,
            ["layers"] = ds.Layers.GetLayers().Count,
        }.ToJsonString());
        return 0;
    }

    /// <summary>
    /// Draws a gradient with alpha 0 and 60 opaque discs over it. Both the layers and the encoder
    /// trials use it, and its pixels depend only on the size and the state of rng.
    /// </summary>
    internal static CpuImage Picture(int size, Random rng)
    {
        var img = new CpuImage(size, size);
        var px = img.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                // Integer arithmetic scales a coordinate to a byte: at size 2048, x = 1024 gives
                // 1024 * 255 / 2048 = 127, and the last column gives 254.
                px[i] = (byte)(x * 255 / size); px[i + 1] = (byte)(y * 255 / size); px[i + 2] = 128; px[i + 3] = 0;
            }
        for (int b = 0; b < 60; b++)
        {
            // The upper bound of Next is exclusive, so at size 2048 the radius runs from 51 to
            // 255. The order of these calls fixes the picture for a given seed.
            int cx = rng.Next(size), cy = rng.Next(size), r = rng.Next(size / 40, size / 8);
            byte cr = (byte)rng.Next(256), cg = (byte)rng.Next(256), cb = (byte)rng.Next(256);
            // The bounds are cut to the picture, so a disc near an edge is clipped and no index
            // falls outside the array.
            for (int y = Math.Max(0, cy - r); y < Math.Min(size, cy + r); y++)
                for (int x = Math.Max(0, cx - r); x < Math.Min(size, cx + r); x++)
                {
                    int dx = x - cx, dy = y - cy;
                    // Compares squares to leave out the corners of the box without a square root.
                    // Later discs overwrite earlier ones.
                    if (dx * dx + dy * dy > r * r) continue;
                    // In the colours below & binds tighter than ^, so only the lowest bits change:
                    // a red of 200 at x = 5 becomes 200 ^ 1 = 201. Neighbouring pixels then
                    // differ, so a disc is not one flat run for the encoder.
                    int i = (y * size + x) * 4;
                    // A little grain, as brushes leave.
                    px[i] = (byte)(cr ^ x & 3); px[i + 1] = cg; px[i + 2] = (byte)(cb ^ y & 1); px[i + 3] = 255;
                }
        }
        return img;
    }

    /// <summary>
    /// Turns the rows over, since CpuImage holds the bottom row first: in a picture of 2048 rows,
    /// output row 0 comes from row 2047. The source is left unchanged.
    /// </summary>
    static byte[] TopFirst(CpuImage img)
    {
        int row = img.Width * 4;
        var result = new byte[img.Pixels.Length];
        for (int y = 0; y < img.Height; y++) Array.Copy(img.Pixels, (img.Height - 1 - y) * row, result, y * row, row);
        return result;
    }

    /// <summary>Encodes the same raw pixels with bench/png_encode.py (Python's zlib); none when Python is missing.</summary>
    static (string name, double seconds, long bytes)? OtherEncoder(string raw_dir)
    {
        var script = Path.Combine(AppContext.BaseDirectory, "png_encode.py");
        var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        psi.ArgumentList.Add(raw_dir);
        try
        {
            using var p = Process.Start(psi)!;
            // Reads to the end before waiting; the other way round, a script blocked on a full
            // pipe would never exit.
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // A script that fails counts the same as a missing Python: the caller gets null and
            // stops sampling the peer.
            if (p.ExitCode != 0) return null;
            var json = JsonNode.Parse(text)!;
            // The seconds are the script's own figure, so starting Python is not timed here.
            return (json["encoder"]!.GetValue<string>(), json["seconds"]!.GetValue<double>(), json["bytes"]!.GetValue<long>());
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
