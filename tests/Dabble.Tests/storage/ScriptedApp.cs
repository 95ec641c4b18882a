using System.Diagnostics;
using Dabble.Testing;

namespace Dabble.Tests.storage;

/// <summary>Runs ./dabble with a script of steps in one data directory, optionally with extra environment variables.</summary>
public sealed class ScriptedApp(string dir)
{
    public string DataDir { get; } = Path.Combine(dir, "data");
    int runs;

    public sealed record Result(int ExitCode, string StdErr);

    public Result Run(IEnumerable<string> steps, Dictionary<string, string>? env = null)
    {
        var script = Path.Combine(dir, "run" + ++runs + ".jsonl");
        File.WriteAllLines(script, steps);
        var psi = new ProcessStartInfo(Path.Combine(RepoPaths.Root, "dabble"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = RepoPaths.Root,
        };
        foreach (var a in new[] { "--data-dir", DataDir, "--script", script }) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("dabble did not exit: " + stderr.Result);
        }
        _ = stdout.Result;
        return new Result(p.ExitCode, stderr.Result);
    }

    // Steps, with window positions as the README's script format takes them.

    public static string Move(int x, int y) => $$"""{"op":"move","x":{{x}},"y":{{y}}}""";
    /// <summary>A click and two frames, so the release is seen before the next press.</summary>
    public static string Click(string widget) => $$"""{"op":"click","widget":"{{widget}}"}""" + "\n" + WaitFrames(2);
    public static string Text(string text) => $$"""{"op":"text","text":{{System.Text.Json.JsonSerializer.Serialize(text)}}}""";
    public static string Ctrl(string key) => $$"""{"op":"key","key":"{{key}}","mods":["ctrl"],"action":"tap"}""";
    public static string WaitFrames(int n) => $$"""{"op":"wait","frames":{{n}}}""";
    public static string WaitSeconds(double s) => $$"""{"op":"wait","seconds":{{s.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}""";
    public static string Screenshot(string path) => $$"""{"op":"screenshot","path":{{System.Text.Json.JsonSerializer.Serialize(path)}}}""";
    public static string Dump(string path) => $$"""{"op":"dump","path":{{System.Text.Json.JsonSerializer.Serialize(path)}}}""";
    public static string Drop(params string[] paths) => $$"""{"op":"drop","paths":{{System.Text.Json.JsonSerializer.Serialize(paths)}}}""";
    public const string Quit = """{"op":"quit"}""";

    /// <summary>A stroke across the canvas at window row y.</summary>
    public static IEnumerable<string> Stroke(int y, int x0 = 400, int x1 = 880)
    {
        yield return $$"""{"op":"down","x":{{x0}},"y":{{y}}}""";
        for (int i = 1; i <= 8; i++) yield return Move(x0 + (x1 - x0) * i / 8, y + i * 4);
        yield return $$"""{"op":"up","x":{{x1}},"y":{{y + 32}}}""";
        yield return WaitFrames(5);
    }

    /// <summary>Opens the side menu and picks one of its commands.</summary>
    public static IEnumerable<string> Menu(string item)
    {
        yield return Click("BtnMenu");
        yield return WaitSeconds(0.5);
        yield return Click(item);
        // The menu slides shut first; until then a press on the canvas only closes it.
        yield return WaitSeconds(0.5);
    }

    /// <summary>Names the project in the save dialog that is open and saves it.</summary>
    public static IEnumerable<string> SaveAs(string title)
    {
        yield return Text(title);
        yield return WaitFrames(2);
        yield return Click("BtnSaveProject");
        yield return WaitSeconds(1.5);
    }

    /// <summary>Opens the newest project from the load list.</summary>
    public static IEnumerable<string> LoadNewest()
    {
        yield return Ctrl("O");
        yield return WaitFrames(3);
        yield return Click("Project-0");
        yield return Click("BtnGalleryLoad");
        yield return WaitSeconds(1.5);
    }
}
