/*
 * Times writing and reading an .ora file beside encoding the same pictures as PNG files, and
 * stores the figures as JSON. Run paints the layers once, outside the timing, and hands three
 * actions to Time, which returns raw seconds; Stats turns these into JSON and Line into console
 * text. The write has to come before the read, because the read opens the file the write leaves in
 * a temporary folder. File sizes are taken before that folder is deleted, and Git and Cpu label
 * the result.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.storage;

namespace Dabble.Bench;

/// <summary>
/// OpenRaster export and import of 4 layers at 2048² (a white background and three layers of
/// round marks), five samples each, beside writing the same layers as separate PNG files (what a
/// project save encodes) in the same run. CPU only: no window is needed.
/// </summary>
public static class OpenRasterBench
{
    const int Size = 2048, Layers = 4, Samples = 5;

    public static int Run(string output)
    {
        var layers = Enumerable.Range(0, Layers).Select(i => new OpenRasterLayer("Layer " + i, Paint(i), 0, 0, 1, true, false)).ToList();
        var drawing = new OpenRasterDrawing(Size, Size, layers);
        // The last layer's picture is passed as the merged one, so nothing is composited here
        // beforehand.
        var merged = layers[^1].Image;
        var dir = Directory.CreateTempSubdirectory("dabble-ora-bench").FullName;
        try
        {
            string file = Path.Combine(dir, "bench.ora");
            var write = Time(() => OpenRasterWriter.Write(file, drawing, merged));
            var read = Time(() => OpenRasterReader.Read(file));
            // Encoding and writing to disk both fall inside the timed action. The names repeat
            // from sample to sample, so one set of files is left for the size sum below.
            var pngs = Time(() =>
            {
                for (int i = 0; i < layers.Count; i++) File.WriteAllBytes(Path.Combine(dir, $"layer{i}.png"), layers[i].Image.EncodePng());
            });
            long oraBytes = new FileInfo(file).Length;
            long pngBytes = Enumerable.Range(0, layers.Count).Sum(i => new FileInfo(Path.Combine(dir, $"layer{i}.png")).Length);
            var result = new JsonObject
            {
                ["layers"] = Layers,
                ["size"] = Size,
                ["samples"] = Samples,
                ["ora_write_s"] = Stats(write),
                ["ora_read_s"] = Stats(read),
                ["layer_pngs_write_s"] = Stats(pngs),
                ["ora_bytes"] = oraBytes,
                ["layer_pngs_bytes"] = pngBytes,
                ["commit"] = Git("rev-parse", "--short", "HEAD"),
                ["cpu"] = Cpu(),
                ["date"] = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            };
            Console.WriteLine($"OpenRaster, {Layers} layers at {Size}², {Samples} samples (min / median seconds):");
            Console.WriteLine($"  write .ora (layers, merged picture, thumbnail): {Line(write)}  {oraBytes / 1e6:0.0} MB");
            Console.WriteLine($"  read .ora:                                      {Line(read)}");
            Console.WriteLine($"  the same layers as separate PNG files:          {Line(pngs)}  {pngBytes / 1e6:0.0} MB");
            // Replaces an earlier result file; the folder of the output path must already exist.
            File.WriteAllText(output, result.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Layer 0 white paper; the others a few hundred soft-edged round marks each, as strokes leave them.</summary>
    static CpuImage Paint(int index)
    {
        var image = new CpuImage(Size, Size);
        if (index == 0) { image.Fill(Color.White); return image; }
        // The layer's index is the seed, so layers 1 to 3 differ from one another but come out the
        // same on every run. Adding or reordering the Next calls below changes the pictures, and
        // with them the sizes and times.
        var random = new Random(index);
        var p = image.Pixels;
        for (int m = 0; m < 300; m++)
        {
            int cx = random.Next(Size), cy = random.Next(Size), r = random.Next(4, 60);
            byte red = (byte)random.Next(256), green = (byte)random.Next(256), blue = (byte)random.Next(256);
            // The square around the mark is cut to the image, so a mark that hangs over an edge
            // writes no pixel outside the buffer: cx = 10 with r = 30 starts at x = 0.
            for (int y = Math.Max(0, cy - r); y < Math.Min(Size, cy + r); y++)
                for (int x = Math.Max(0, cx - r); x < Math.Min(Size, cx + r); x++)
                {
                    // Distance from the centre as a share of the radius: 0 in the middle, 1 at the
                    // rim, where the mark ends.
                    double d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
                    if (d >= 1) continue;
                    int i = (y * Size + x) * 4;
                    p[i] = red; p[i + 1] = green; p[i + 2] = blue;
                    // Alpha falls off with the square of the distance: 255 at the centre, and 5
                    // pixels out with r = 10, d = 0.5 gives (int)191.25 = 191. Where marks overlap
                    // the later colour wins, but the higher alpha stays, so a soft rim does not
                    // thin what lies below.
                    p[i + 3] = (byte)Math.Max(p[i + 3], (int)(255 * (1 - d * d)));
                }
        }
        return image;
    }

    /// <summary>
    /// Runs the action Samples times in a row with no warm-up run, so the first sample also carries
    /// one-time costs such as JIT compilation. That is why min and median are reported and not a
    /// mean.
    /// </summary>
    static double[] Time(Action action)
    {
        var samples = new double[Samples];
        for (int i = 0; i < Samples; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            samples[i] = watch.Elapsed.TotalSeconds;
        }
        return samples;
    }

    static JsonObject Stats(double[] s)
    {
        // Sorts a copy, so "all" keeps the order the samples ran in. With five samples the median
        // is index 5 / 2 = 2, the third smallest.
        var sorted = s.Order().ToArray();
        return new JsonObject { ["min"] = Math.Round(sorted[0], 3), ["median"] = Math.Round(sorted[sorted.Length / 2], 3), ["all"] = new JsonArray(s.Select(v => (JsonNode)Math.Round(v, 3)).ToArray()) };
    }

    static string Line(double[] s)
    {
        var sorted = s.Order().ToArray();
        return $"{sorted[0]:0.000} / {sorted[sorted.Length / 2]:0.000}";
    }

    static string Git(params string[] args)
    {
        // Output is read to its end before the wait, so git cannot block on a full pipe. If git
        // cannot be started the result is an empty string, and the benchmark still finishes.
        try
        {
            var psi = new ProcessStartInfo("git") { RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return text;
        }
        catch (System.ComponentModel.Win32Exception) { return ""; }
    }

    /// <summary>
    /// Takes the text after the colon of the first "model name" line; without the file or such a
    /// line the result is empty.
    /// </summary>
    static string Cpu() =>
        File.Exists("/proc/cpuinfo") ? File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':')[1].Trim() ?? "" : "";
}
