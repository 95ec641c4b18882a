using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Engine;
using Dabble.scene;
using Dabble.storage;

namespace Dabble.Bench;

/// <summary>
/// Save and load benchmark: 10 layers at 2048² and 1 layer at 4096². Each save and each load runs
/// in its own process, so peak memory is that operation's own; the parent also times another PNG
/// encoder (Python's zlib) on the same pixels and prints both side by side.
/// </summary>
public static class StorageBench
{
    static readonly (int layers, int size)[] cases = [(10, 2048), (1, 4096)];

    public static int Run(string[] args)
    {
        if (args.Length == 5 && args[1] == "--child")
            return Child(args[2], int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture));
        string output = args.Length == 3 && args[1] == "--out" ? args[2] : "bench/storage-results.json";
        return Parent(output);
    }

    static int Parent(string output)
    {
        var results = new JsonArray();
        foreach (var (layers, size) in cases)
        {
            var save = RunChild("save", layers, size);
            var load = RunChild("load", layers, size);
            if (save == null || load == null) return 1;
            var other = OtherEncoder(save["raw_dir"]!.GetValue<string>());
            double ours = save["png_encode_s"]!.GetValue<double>();
            results.Add(new JsonObject
            {
                ["layers"] = layers,
                ["size"] = size,
                ["save_s"] = save["save_s"]!.GetValue<double>(),
                ["save_peak_mb"] = save["peak_mb"]!.GetValue<double>(),
                ["bytes_written"] = save["bytes_written"]!.GetValue<long>(),
                ["load_s"] = load["load_s"]!.GetValue<double>(),
                ["load_peak_mb"] = load["peak_mb"]!.GetValue<double>(),
                ["png_encode_s"] = ours,
                ["png_bytes"] = save["png_bytes"]!.GetValue<long>(),
                ["other_encoder"] = other?.name,
                ["other_encode_s"] = other?.seconds,
                ["other_png_bytes"] = other?.bytes,
                ["encode_ratio"] = other is { } o ? ours / o.seconds : null,
            });
            Directory.Delete(save["data_dir"]!.GetValue<string>(), true);
        }

        Console.WriteLine("Save and load of a whole project (layer PNGs, flattened picture, thumbnail, description).");
        Console.WriteLine("PNG encode: the layers' pixels only, this app's encoder against another one on the same pixels.");
        Console.WriteLine("layers  size  save s  save peak MB  MB written  load s  load peak MB  encode s  other s  ratio  our MB  other MB  other encoder");
        foreach (var r in results)
        {
            double D(string key) => r![key] is JsonValue v ? double.Parse(v.ToJsonString(), CultureInfo.InvariantCulture) : double.NaN;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{D("layers"),6}  {D("size"),4}  {D("save_s"),6:0.00}  {D("save_peak_mb"),12:0}  {D("bytes_written") / 1048576,10:0.0}  {D("load_s"),6:0.00}  {D("load_peak_mb"),12:0}  {D("png_encode_s"),8:0.00}  {D("other_encode_s"),7:0.00}  {D("encode_ratio"),5:0.00}  {D("png_bytes") / 1048576,6:0.0}  {D("other_png_bytes") / 1048576,8:0.0}  {r!["other_encoder"]?.GetValue<string>() ?? "none found"}"));
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, results.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine("Wrote " + output);
        return 0;
    }

    static readonly string work = Path.Combine(Path.GetTempPath(), "dabble-storage-bench");

    static JsonNode? RunChild(string op, int layers, int size) =>
        BenchChild.Run("--storage", "--child", op, layers.ToString(CultureInfo.InvariantCulture), size.ToString(CultureInfo.InvariantCulture));

    static int Child(string op, int layer_count, int size)
    {
        string data = Path.Combine(work, layer_count + "x" + size);
        try
        {
            if (op == "save") { if (Directory.Exists(data)) Directory.Delete(data, true); }
            DataDirectory.Set(data);
            Preferences.Load(Path.Combine(data, "prefs.json"));
            var ds = BenchChild.OpenDrawing(size, size);
            return op == "save" ? Save(ds, data, layer_count, size) : Load(ds, data);
        }
        finally { FrameLoop.CloseWindow(); }
    }

    /// <summary>Fills the layers with blobs over a gradient (something between flat and noise for the encoder), then saves.</summary>
    static int Save(DrawingScene ds, string data, int layer_count, int size)
    {
        while (ds.Layers.GetLayers().Count < layer_count) ds.Layers.CreateNewLayer(ds.CanvasView);
        while (ds.Layers.GetLayers().Count > layer_count) { ds.Layers.SetSelectedLayer(ds.Layers.GetLayers()[^1].Id); ds.Layers.DeleteSelectedLayer(); }
        var rng = new Random(7);
        var raw_dir = Path.Combine(data, "raw");
        Directory.CreateDirectory(raw_dir);
        var images = new List<CpuImage>();
        for (int i = 0; i < layer_count; i++)
        {
            var img = Picture(size, rng);
            ds.Layers.GetLayers()[i].DrawTexture2DOverRenderTexture(img);
            // Rows top first, as a PNG holds them, for the other encoder.
            File.WriteAllBytes(Path.Combine(raw_dir, $"layer{i}_{size}x{size}.rgba"), TopFirst(img));
            images.Add(img);
        }
        for (int i = 0; i < 10; i++) FrameLoop.RunFrame();

        var encode = Stopwatch.StartNew();
        long png_bytes = images.Sum(img => (long)img.EncodePng().Length);
        double encode_s = encode.Elapsed.TotalSeconds;

        var record = new ProjectRecord { ImageTitle = "Bench" };
        var watch = Stopwatch.StartNew();
        ds.Projects.SideMenu!.SaveDiaglogSaved(record);
        while (ds.Projects.Saving) FrameLoop.RunFrame();
        double save_s = watch.Elapsed.TotalSeconds;
        string folder = Path.Combine(data, record.FolderName);
        if (!File.Exists(Path.Combine(folder, record.FolderName + "_tn.png"))) { Console.Error.WriteLine("the save wrote no project"); return 1; }
        long written = Directory.GetFiles(folder).Sum(f => new FileInfo(f).Length);
        Console.WriteLine(new JsonObject
        {
            ["save_s"] = save_s,
            ["bytes_written"] = written,
            ["png_encode_s"] = encode_s,
            ["png_bytes"] = png_bytes,
            ["peak_mb"] = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0,
            ["raw_dir"] = raw_dir,
            ["data_dir"] = data,
        }.ToJsonString());
        return 0;
    }

    static int Load(DrawingScene ds, string data)
    {
        var storage = ds.Projects.ProjectStore;
        var folder = ProjectStore.GetImageFolders().Single(d => d.Name != "raw");
        var record = new ProjectRecord(ProjectStore.LoadJSON(folder.Name)) { FolderName = folder.Name };
        var watch = Stopwatch.StartNew();
        var error = storage.LoadFullFileFormat(record);
        // Done once the layers have been drawn on the GPU.
        ds.Layers.GetLayers()[0].GetTexture2d();
        double load_s = watch.Elapsed.TotalSeconds;
        if (error != null) { Console.Error.WriteLine(error); return 1; }
        Console.WriteLine(new JsonObject
        {
            ["load_s"] = load_s,
            ["layers"] = ds.Layers.GetLayers().Count,
            ["peak_mb"] = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0,
        }.ToJsonString());
        return 0;
    }

    static CpuImage Picture(int size, Random rng)
    {
        var img = new CpuImage(size, size);
        var px = img.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                px[i] = (byte)(x * 255 / size); px[i + 1] = (byte)(y * 255 / size); px[i + 2] = 128; px[i + 3] = 0;
            }
        for (int b = 0; b < 60; b++)
        {
            int cx = rng.Next(size), cy = rng.Next(size), r = rng.Next(size / 40, size / 8);
            byte cr = (byte)rng.Next(256), cg = (byte)rng.Next(256), cb = (byte)rng.Next(256);
            for (int y = Math.Max(0, cy - r); y < Math.Min(size, cy + r); y++)
                for (int x = Math.Max(0, cx - r); x < Math.Min(size, cx + r); x++)
                {
                    int dx = x - cx, dy = y - cy;
                    if (dx * dx + dy * dy > r * r) continue;
                    int i = (y * size + x) * 4;
                    // A little grain, as brushes leave.
                    px[i] = (byte)(cr ^ x & 3); px[i + 1] = cg; px[i + 2] = (byte)(cb ^ y & 1); px[i + 3] = 255;
                }
        }
        return img;
    }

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
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) return null;
            var json = JsonNode.Parse(text)!;
            return (json["encoder"]!.GetValue<string>(), json["seconds"]!.GetValue<double>(), json["bytes"]!.GetValue<long>());
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
