/*
 * Measures how much memory and time the game server needs to absorb a burst of simultaneous image
 * uploads. Run builds one PNG and, for each settings case, calls Sample several times in turn, so
 * only one server is alive at a time. Sample starts the server, learns its address from its
 * output, gets a token by registering and logging in, warms it up with one upload and then times
 * the burst. The readings come back as a tuple, which Run prints as minimum and median and writes
 * to a JSON file. Reading /proc ties the benchmark to Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Dabble.Bench;

/// <summary>
/// Memory of the game server under a burst of uploads: 32 at once of an all-zero 4096² PNG (tiny
/// to send, 64 MB each once decoded). The standalone server runs in its own process, fresh for
/// every sample, once with its default decode limits and once with them lifted (every upload
/// decoded at once, as before the limits), and its resident memory is read from /proc.
/// </summary>
public static partial class ServerBench
{
    const int Uploads = 32;
    const int Side = 4096;
    const int Samples = 5;

    /// <summary>
    /// Raised from HttpClient's default of 100 seconds, which a slow burst could exceed.
    /// </summary>
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromMinutes(5) };

    [GeneratedRegex("listening on (http://127\\.0\\.0\\.1:[0-9]+/)")]
    private static partial Regex Listening();

    public static int Run(string[] args)
    {
        // args[0] is the mode that selected this benchmark; any shape other than exactly "--out
        // path" after it falls back to the default file.
        string output = args.Length == 3 && args[1] == "--out" ? args[2] : "bench/server-results.json";
        var png = ZeroPng();
        // Each case passes extra command-line arguments to the server. The lifted pixel limit is
        // 32 × 4096 × 4096 = 536,870,912, just enough for the whole burst at once; the cast to
        // long keeps the product from overflowing if the constants grow.
        var cases = new (string name, string[] settings)[]
        {
            ("default limits", []),
            ("no decode limits", ["--set", $"MaxConcurrentDecodes={Uploads}", "--set", $"MaxDecodePixels={(long)Uploads * Side * Side}"]),
        };
        var results = new JsonArray();
        Console.WriteLine($"{Uploads} concurrent uploads of an all-zero {Side}² PNG ({png.Length / 1024} KB each); {Samples} samples, a fresh server each.");
        Console.WriteLine("case                 idle MB min/median   peak MB min/median   burst s min/median");
        foreach (var (name, settings) in cases)
        {
            var samples = new List<(double idle, double peak, double seconds)>();
            // Blocks until the sample has ended and its server is gone, so samples never compete
            // for memory or processor time.
            for (var i = 0; i < Samples; i++) samples.Add(Sample(png, settings).GetAwaiter().GetResult());
            var (idle, peak, seconds) = (samples.Select(s => s.idle).ToList(), samples.Select(s => s.peak).ToList(), samples.Select(s => s.seconds).ToList());
            Console.WriteLine($"{name,-20} {idle.Min(),7:0} / {Median(idle),-7:0}     {peak.Min(),7:0} / {Median(peak),-7:0}     {seconds.Min(),6:0.00} / {Median(seconds):0.00}");
            results.Add(new JsonObject
            {
                ["case"] = name,
                ["settings"] = string.Join(' ', settings),
                ["idle_rss_mb"] = new JsonArray([.. idle.Select(v => JsonValue.Create(Math.Round(v, 1)))]),
                ["peak_rss_mb"] = new JsonArray([.. peak.Select(v => JsonValue.Create(Math.Round(v, 1)))]),
                ["burst_s"] = new JsonArray([.. seconds.Select(v => JsonValue.Create(Math.Round(v, 2)))]),
                ["peak_rss_mb_min"] = Math.Round(peak.Min(), 1),
                ["peak_rss_mb_median"] = Math.Round(Median(peak), 1),
            });
        }
        // The commit gets the suffix "-dirty" when git status prints anything, marking numbers
        // that do not belong to a committed state.
        var document = new JsonObject
        {
            ["commit"] = IdleBench.Git("rev-parse", "--short", "HEAD") + (IdleBench.Git("status", "--porcelain").Length > 0 ? "-dirty" : ""),
            ["cpu"] = IdleBench.CpuModel(),
            ["date"] = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            ["uploads"] = Uploads,
            ["picture"] = $"{Side}x{Side} all-zero PNG, {png.Length} bytes",
            ["results"] = results,
        };
        File.WriteAllText(output, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        Console.WriteLine("Written to " + output);
        return 0;
    }

    static async Task<(double idle, double peak, double seconds)> Sample(byte[] png, string[] settings)
    {
        var dataDir = Directory.CreateTempSubdirectory("dabble-server-bench-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system pick a free port, which is why the address has to be read back
        // from the server's output.
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Dabble.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, .. settings])
            start.ArgumentList.Add(a);
        using var server = Process.Start(start)!;
        try
        {
            string? baseUrl = null;
            // Reads on until a line matches, or until null marks the end of the output, which
            // means the server quit before listening.
            while (baseUrl == null && await server.StandardOutput.ReadLineAsync() is { } line)
                baseUrl = Listening().Match(line) is { Success: true } m ? m.Groups[1].Value : null;
            if (baseUrl == null) throw new InvalidOperationException("the server did not start: " + await server.StandardError.ReadToEndAsync());
            // Keeps emptying the pipe; if nobody read it, a full buffer would block the server in
            // the middle of the measurement.
            _ = server.StandardOutput.ReadToEndAsync();

            await Post(baseUrl + "users/register", ("user_name", "bench"), ("email", "bench@example.com"), ("password", "bench password"));
            var login = JsonNode.Parse(await Post(baseUrl + "users/login", ("user_name", "bench"), ("password", "bench password")))!;
            var token = login["token"]!.GetValue<string>();
            // One upload first, so the burst measures the burst and not the first request's start-up.
            await Upload(baseUrl, token, png);
            // Taken after the first upload, so it includes whatever memory that upload left
            // resident.
            var idle = StatusMb(server.Id, "VmRSS");

            var clock = Stopwatch.StartNew();
            // All requests start without waiting for each other and share the same read-only byte
            // array; the clock stops at the slowest reply.
            var replies = await Task.WhenAll(Enumerable.Range(0, Uploads).Select(_ => Upload(baseUrl, token, png)));
            var seconds = clock.Elapsed.TotalSeconds;
            if (replies.Any(r => !r.Contains("\"msg\":\"success\"", StringComparison.Ordinal)))
                throw new InvalidOperationException("an upload failed: " + replies.First(r => !r.Contains("success", StringComparison.Ordinal)));
            // VmHWM covers the whole life of the process, hence a fresh server for each sample. It
            // must be read before the kill below, while the /proc entry still exists.
            return (idle, StatusMb(server.Id, "VmHWM"), seconds);
        }
        finally
        {
            // The server has to be gone before its data directory is deleted, or it could still be
            // writing there. This runs after failures too.
            server.Kill();
            await server.WaitForExitAsync();
            Directory.Delete(dataDir, true);
        }
    }

    static async Task<string> Post(string url, params (string name, string value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.name, f.value)));
        using var response = await http.PostAsync(url, content);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Returns the reply's body whatever the status code; the burst check in Sample decides success
    /// from that text.
    /// </summary>
    static async Task<string> Upload(string baseUrl, string token, byte[] png)
    {
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent(token), "token");
        form.Add(new StringContent("zero"), "name");
        var part = new ByteArrayContent(png);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
        form.Add(part, "image", "zero.png");
        using var response = await http.PostAsync(baseUrl + "images/upload", form);
        return await response.Content.ReadAsStringAsync();
    }

    static byte[] ZeroPng()
    {
        // With premultiplied alpha a fully transparent pixel is zero in all four channels.
        using var bitmap = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A memory line of /proc/PID/status (VmRSS now, VmHWM the peak so far) in MB.</summary>
    static double StatusMb(int pid, string key)
    {
        // A line such as "VmRSS:   131072 kB" splits into three parts; the middle one, 131072,
        // divided by 1024 gives 128 MB.
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith(key + ":", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    }

    static double Median(List<double> values)
    {
        // Sorts a copy and leaves the caller's order alone. Five values give the one at index 2;
        // an even count gives the mean of the middle two. The list must not be empty.
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
