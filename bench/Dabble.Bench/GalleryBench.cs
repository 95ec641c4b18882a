/*
 * Builds a throwaway data folder of generated projects, opens a real drawing scene on it and times
 * the opening of its project list in two ways. Run points the data directory and preferences at
 * the folder and fills it before the scene is opened, so the gallery finds the projects there. The
 * local Time function opens, measures and closes the list once. Results go to the console and to
 * the given JSON file, and the folder is removed however the run ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Engine;

namespace Dabble.Bench;

/// <summary>
/// Opening the list of saved projects with 300 projects on disk: as the app does it (the first five
/// rows, the rest as the list scrolls) beside making every row at once, in the same process.
/// </summary>
public static class GalleryBench
{
    const int Projects = 300, Samples = 9;

    public static int Run(string output)
    {
        string data = Path.Combine(Path.GetTempPath(), "dabble-gallery-bench");
        // The folder name is fixed, so leftovers of an interrupted run are cleared first;
        // otherwise old files could mix with the new ones.
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        try
        {
            DataDirectory.Set(data);
            Preferences.Load(Path.Combine(data, "prefs.json"));
            WriteProjects(data);
            var ds = BenchChild.OpenDrawing(512, 512);
            var gallery = ds.Parts.Projects.Gallery;
            // Opens the list, then for everyRow keeps loading sets until the gallery reports no
            // more. The clock is read before Close and the extra frame, so clean-up is not counted
            // and the next call starts from a closed list.
            double Time(bool everyRow)
            {
                var watch = Stopwatch.StartNew();
                gallery.Open();
                while (everyRow && !gallery.NoMoreImages) gallery.LoadInNextSetOfImages();
                double ms = watch.Elapsed.TotalMilliseconds;
                gallery.Close();
                FrameLoop.RunFrame();
                return ms;
            }
            // One unrecorded call of each kind takes the first-use costs, so they don't fall on
            // the first sample.
            Time(false);
            Time(true);
            var batched = new List<double>();
            var all = new List<double>();
            // The two kinds alternate, so a slow drift of the machine touches both alike.
            for (int i = 0; i < Samples; i++)
            {
                batched.Add(Time(false));
                all.Add(Time(true));
            }
            var result = new JsonObject
            {
                ["projects"] = Projects,
                ["samples"] = Samples,
                ["batched_ms"] = Summary(batched),
                ["every_row_ms"] = Summary(all),
                ["date"] = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            };
            Console.WriteLine($"Opening the project list with {Projects} projects, {Samples} samples each (ms):");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  first five rows (the app): min {batched.Min():0.0}  median {Median(batched):0.0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  every row at once:         min {all.Min():0.0}  median {Median(all):0.0}"));
            File.WriteAllText(output, result.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            Console.WriteLine("Wrote " + output);
            return 0;
        }
        finally
        {
            // The window closes before the folder it has been using is deleted.
            FrameLoop.CloseWindow();
            Directory.Delete(data, true);
        }
    }

    static JsonObject Summary(List<double> ms) => new()
    {
        ["min"] = Math.Round(ms.Min(), 2),
        ["median"] = Math.Round(Median(ms), 2),
        ["all"] = new JsonArray(ms.Select(v => (JsonNode)Math.Round(v, 2)).ToArray()),
    };

    /// <summary>
    /// Averages the two middle values for an even count: 1, 2, 4, 9 gives 3. With nine samples it
    /// is the fifth smallest.
    /// </summary>
    static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>Project folders as a save leaves them: a description and a 256-pixel-high thumbnail each.</summary>
    static void WriteProjects(string data)
    {
        var thumbnail = new CpuImage(128, 256);
        var rng = new Random(3);
        // A gradient with a little random jitter, so neighbouring pixels vary. Red peaks at (127 +
        // 7) / 140, about 0.96, and so stays below 1.
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 128; x++)
                thumbnail.SetPixel(x, y, new Color((x + rng.Next(8)) / 140f, y / 256f, 0.5f, 1));
        // Encoded once and written to every folder, so all thumbnails have the same bytes.
        var png = thumbnail.EncodePng();
        for (int i = 0; i < Projects; i++)
        {
            // Names run from 300000 to 300299. The same name is used for the folder, the JSON
            // file, the thumbnail and the folder_name field, and these must agree.
            string name = (300000 + i).ToString(CultureInfo.InvariantCulture);
            string folder = Path.Combine(data, name);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, name + ".json"),
                $$"""{"image_title":"Project {{i}}","image_desc":"A description of some length for project {{i}}.","nsfw":false,"folder_name":"{{name}}","game_type":"0","layers":[]}""");
            File.WriteAllBytes(Path.Combine(folder, name + "_tn.png"), png);
        }
    }
}
