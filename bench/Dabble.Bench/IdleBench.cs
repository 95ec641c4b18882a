using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Dabble.Bench;

/// <summary>
/// The app at rest and its start: the real app binary with the drawing scene open and nobody
/// touching it, and the time from start to its first frame with the built-in server and with a
/// remote one (--server, so no server starts in the process). Each sample is a process of its own.
/// </summary>
public static partial class IdleBench
{
    const int Samples = 5;
    static readonly TimeSpan settle = TimeSpan.FromSeconds(3);
    static readonly TimeSpan window = TimeSpan.FromSeconds(5);
    // Nothing listens there; no request is made before the first frame anyway.
    const string RemoteServer = "http://127.0.0.1:9/";

    /// <summary>The app measured: this tree's build, or another one (an older commit's, to compare).</summary>
    public static string AppBinary { get; set; } = Path.GetFullPath("src/Dabble/bin/Release/net10.0/Dabble");

    /// <summary>Measures both and returns them as JSON fields: idle_cpu_cores, first_frame_ms and first_frame_ms_remote_server.</summary>
    public static JsonObject Measure()
    {
        var idle = new List<double>();
        for (int i = 0; i < Samples; i++) idle.Add(IdleCores());
        var hosted = FirstFrames();
        var remote = FirstFrames("--server", RemoteServer);
        return new JsonObject
        {
            ["idle_cpu_cores"] = Summary(idle),
            ["first_frame_ms"] = Summary(hosted),
            ["first_frame_ms_remote_server"] = Summary(remote),
        };
    }

    public static void Print(JsonObject m)
    {
        string Line(string key) => string.Create(CultureInfo.InvariantCulture,
            $"min {m[key]!["min"]!.GetValue<double>():0.000}  median {m[key]!["median"]!.GetValue<double>():0.000}  samples {m[key]!["samples"]!.ToJsonString()}");
        Console.WriteLine($"At rest, drawing scene open (CPU seconds per second over {window.TotalSeconds:0} s): " + Line("idle_cpu_cores"));
        Console.WriteLine("Start to first frame, built-in server (ms): " + Line("first_frame_ms"));
        Console.WriteLine("Start to first frame, --server (ms):        " + Line("first_frame_ms_remote_server"));
    }

    /// <summary>The machine and the tree the numbers come from.</summary>
    public static JsonObject Machine() => new()
    {
        ["commit"] = Git("rev-parse", "--short", "HEAD") + (Git("status", "--porcelain").Length > 0 ? "-dirty" : ""),
        ["cpu"] = CpuModel(),
        ["cores"] = Environment.ProcessorCount,
        ["date"] = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// CPU seconds per wall second of an app left alone: utime + stime of /proc/PID/stat (what
    /// TotalProcessorTime reads) over the window, after the first frame and a settling time.
    /// </summary>
    static double IdleCores()
    {
        var dataDir = Directory.CreateTempSubdirectory("dabble-idle-bench").FullName;
        try
        {
            using var app = Start("--data-dir", dataDir);
            try
            {
                WaitForFirstFrame(app, dataDir);
                Thread.Sleep(settle);
                app.Refresh();
                var cpu0 = app.TotalProcessorTime;
                var wall = Stopwatch.StartNew();
                Thread.Sleep(window);
                app.Refresh();
                var cpu1 = app.TotalProcessorTime;
                return (cpu1 - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
            }
            finally
            {
                app.Kill(entireProcessTree: true);
                app.WaitForExit();
            }
        }
        finally { Directory.Delete(dataDir, true); }
    }

    /// <summary>The app's own "Start-up to first frame" of one-frame runs, after one run that makes the data directory.</summary>
    static List<double> FirstFrames(params string[] extra)
    {
        var dataDir = Directory.CreateTempSubdirectory("dabble-start-bench").FullName;
        try
        {
            var times = new List<double>();
            for (int i = 0; i <= Samples; i++)
            {
                using var app = Start([.. extra, "--data-dir", dataDir, "--frames", "1"]);
                if (!app.WaitForExit(TimeSpan.FromMinutes(2))) throw new TimeoutException("the app did not exit after one frame");
                var log = File.ReadAllText(Path.Combine(dataDir, "dabble.log"));
                if (app.ExitCode != 0) throw new InvalidOperationException($"the app exited with {app.ExitCode}; its log:\n{log}");
                var last = FirstFrameLine().Matches(log).Last();
                if (i > 0) times.Add(double.Parse(last.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            return times;
        }
        finally { Directory.Delete(dataDir, true); }
    }

    static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo(AppBinary) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The log file has the same lines; the pipes are drained so the app never blocks on them.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static void WaitForFirstFrame(Process app, string dataDir)
    {
        var log = Path.Combine(dataDir, "dabble.log");
        var until = DateTime.UtcNow.AddMinutes(1);
        while (!(File.Exists(log) && FirstFrameLine().IsMatch(File.ReadAllText(log))))
        {
            if (app.HasExited) throw new InvalidOperationException($"the app exited with {app.ExitCode} before its first frame");
            if (DateTime.UtcNow > until) throw new TimeoutException("no first frame within a minute");
            Thread.Sleep(50);
        }
    }

    public static JsonObject Summary(List<double> samples)
    {
        var sorted = samples.Order().ToList();
        return new JsonObject
        {
            ["min"] = sorted[0],
            ["median"] = sorted[sorted.Count / 2],
            ["samples"] = new JsonArray([.. samples.Select(s => (JsonNode)Math.Round(s, 4))]),
        };
    }

    internal static string Git(params string[] args)
    {
        var psi = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 ? text : "";
        }
        catch (System.ComponentModel.Win32Exception) { return ""; }
    }

    internal static string CpuModel()
    {
        try
        {
            var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            return line?.Split(':', 2)[1].Trim() ?? "unknown";
        }
        catch (IOException) { return "unknown"; }
    }

    [GeneratedRegex(@"Start-up to first frame: (\d+) ms")]
    private static partial Regex FirstFrameLine();
}
