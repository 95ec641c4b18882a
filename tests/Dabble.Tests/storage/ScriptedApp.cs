using System.Diagnostics;
using Dabble.Testing;

namespace Dabble.Tests.storage;

/// <summary>Runs ./dabble with a script of steps in one data directory.</summary>
public sealed class ScriptedApp(string dir)
{
    public string DataDir { get; } = Path.Combine(dir, "data");
    static readonly TimeSpan limit = TimeSpan.FromMinutes(4);
    int runs;

    public sealed record Result(int ExitCode, string StdErr);

    /// <summary>
    /// Runs the steps to the end; <paramref name="args"/> go to ./dabble after the data directory and
    /// the script. Without a --scene or --canvas among them the run starts in the drawing scene.
    /// </summary>
    public Result Run(IEnumerable<string> steps, params string[] args)
    {
        using var p = Start(steps, args, out var stdout, out var stderr);
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("dabble did not exit: " + stderr.Result);
        }
        _ = stdout.Result;
        return new Result(p.ExitCode, stderr.Result);
    }

    /// <summary>
    /// Runs the steps and kills the app, as a crash would, the moment <paramref name="kill_when"/>
    /// holds; false when the app exited before that.
    /// </summary>
    public bool RunAndKillWhen(IEnumerable<string> steps, Func<bool> kill_when)
    {
        using var p = Start(steps, [], out var stdout, out var stderr);
        var deadline = DateTime.UtcNow + limit;
        while (!p.HasExited)
        {
            if (kill_when())
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                AwaitDataDirectoryFree(deadline);
                return true;
            }
            if (DateTime.UtcNow > deadline)
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("dabble did not exit: " + stderr.Result);
            }
            Thread.Sleep(1);
        }
        p.WaitForExit();
        _ = stdout.Result;
        return false;
    }

    /// <summary>
    /// Until the killed app has let go of its data directory: the launcher it was started through ends
    /// first, and the app's lock goes only once the app itself is gone.
    /// </summary>
    void AwaitDataDirectoryFree(DateTime deadline)
    {
        string lockFile = Path.Combine(DataDir, Dabble.Engine.Storage.DataDirectory.LockFileName);
        while (File.Exists(lockFile))
        {
            try
            {
                using (new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) return;
            }
            catch (IOException) when (DateTime.UtcNow < deadline) { Thread.Sleep(1); }
        }
    }

    /// <summary>
    /// Runs the steps to the end and, as it runs, does each action in turn once its condition
    /// holds, with the app's own process id (the ./dabble script runs it as its child).
    /// </summary>
    public Result RunWithActions(IEnumerable<string> steps, string[] args, params (Func<bool> when, Action<int> act)[] actions)
    {
        using var p = Start(steps, args, out var stdout, out var stderr);
        var deadline = DateTime.UtcNow + limit;
        int next = 0;
        while (!p.HasExited)
        {
            if (next < actions.Length && actions[next].when())
            {
                actions[next].act(AppPid(p.Id));
                next++;
            }
            if (DateTime.UtcNow > deadline)
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("dabble did not exit: " + stderr.Result);
            }
            Thread.Sleep(5);
        }
        p.WaitForExit();
        _ = stdout.Result;
        if (next < actions.Length) throw new InvalidOperationException($"dabble exited before action {next + 1} of {actions.Length}: " + stderr.Result);
        return new Result(p.ExitCode, stderr.Result);
    }

    /// <summary>The app's process: the wrapper script's child.</summary>
    static int AppPid(int wrapper)
    {
        var children = File.ReadAllText($"/proc/{wrapper}/task/{wrapper}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return children.Length == 1 ? int.Parse(children[0], System.Globalization.CultureInfo.InvariantCulture) : throw new InvalidOperationException($"./dabble has {children.Length} children");
    }

    Process Start(IEnumerable<string> steps, string[] args, out Task<string> stdout, out Task<string> stderr)
    {
        var script = Path.Combine(dir, "run" + ++runs + ".jsonl");
        File.WriteAllLines(script, steps);
        var psi = new ProcessStartInfo(Path.Combine(RepoPaths.Root, "dabble"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = RepoPaths.Root,
        };
        // These scripts drive the drawing scene; the app alone would open the main menu.
        var scene = args.Contains("--scene") || args.Contains("--canvas") ? [] : new[] { "--scene", "DrawingScene" };
        foreach (var a in new[] { "--data-dir", DataDir, "--script", script }.Concat(scene).Concat(args)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        stdout = p.StandardOutput.ReadToEndAsync();
        stderr = p.StandardError.ReadToEndAsync();
        return p;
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

    /// <summary>Until the app has no work under way (a save, a load, a reply): a wait on state, not on the clock.</summary>
    public static string WaitIdle() => """{"op":"wait","idle":true}""";

    /// <summary>Until no shown widget has this name (a message gone, a dialog closed).</summary>
    public static string WaitHidden(string widget) => $$"""{"op":"wait","widget":"{{widget}}","hidden":true}""";

    /// <summary>Until a widget of this name is shown, for at most <paramref name="seconds"/>.</summary>
    public static string WaitShown(string widget, double seconds = 30) =>
        $$"""{"op":"wait","widget":"{{widget}}","seconds":{{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}""";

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
        yield return WaitFrames(2);
        yield return WaitIdle();
    }

    /// <summary>Opens the newest project from the load list.</summary>
    public static IEnumerable<string> LoadNewest()
    {
        yield return Ctrl("O");
        yield return WaitFrames(3);
        yield return Click("Project-0");
        yield return Click("BtnGalleryLoad");
        yield return WaitFrames(2);
        yield return WaitIdle();
    }
}
