using System.Diagnostics;
using Dabble.Testing;
using Xunit;
using static Dabble.Tests.storage.ScriptedApp;

namespace Dabble.Tests.EndToEnd;

/// <summary>Needs root and unshare(1): the data directory is mounted read-only or on a small full disk in a mount namespace of the app's own.</summary>
public sealed class MountFactAttribute : TheoryAttribute
{
    public MountFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/unshare"))
            Skip = "needs root and /usr/bin/unshare to mount a read-only or full data directory";
    }
}

/// <summary>
/// A data directory that cannot be written: the app says so on standard error and in the window,
/// keeps running, opens the projects there, says why a save fails, and loses nothing.
/// </summary>
public sealed class BadDataDirectoryTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-bad-data").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static readonly TimeSpan limit = TimeSpan.FromMinutes(4);

    /// <summary>A data directory holding one saved project, "Kept", made by the app itself.</summary>
    string Seed()
    {
        var app = new storage.ScriptedApp(Directory.CreateDirectory(Path.Combine(dir, "seed")).FullName);
        var steps = new List<string> { WaitFrames(5) };
        steps.AddRange(Stroke(300));
        steps.AddRange(Menu("MenuSave"));
        steps.AddRange(SaveAs("Kept"));
        steps.Add(Quit);
        var r = app.Run(steps);
        Assert.True(r.ExitCode == 0, r.StdErr);
        // The log and the server's files are the app's own and may change; the projects may not.
        return app.DataDir;
    }

    static Dictionary<string, string> Projects(string data) => Directory.GetDirectories(data)
        .Where(d => File.Exists(Path.Combine(d, Path.GetFileName(d) + "_tn.png")))
        .SelectMany(d => Directory.GetFiles(d))
        .ToDictionary(f => Path.GetRelativePath(data, f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    public static TheoryData<string, string> Cases => new()
    {
        { "read-only", "the disk is read-only" },
        { "full", "the disk is full" },
        { "a file", "a file stands where a folder should be" },
    };

    [MountFact]
    [MemberData(nameof(Cases))]
    public void The_app_says_why_it_cannot_save_keeps_running_and_loses_nothing(string kind, string why)
    {
        var seed = Seed();
        var before = Projects(seed);
        string data = Path.Combine(dir, "data"), after = Path.Combine(dir, "after");
        string setUp = kind switch
        {
            "read-only" => "cp -a \"$SEED\"/. \"$DATA\"/ && mount --bind \"$DATA\" \"$DATA\" && mount -o remount,ro,bind \"$DATA\"",
            "full" => "mount -t tmpfs -o size=4m tmpfs \"$DATA\" && cp -a \"$SEED\"/. \"$DATA\"/ && rm -f \"$DATA\"/dabble.log && { head -c 8M /dev/zero > \"$DATA\"/filler 2>/dev/null; true; }",
            _ => "rmdir \"$DATA\" && echo 'not a folder' > \"$DATA\"",
        };
        Directory.CreateDirectory(data);
        string start = Path.Combine(dir, "start.png"), list = Path.Combine(dir, "list.png"), saved = Path.Combine(dir, "saved.png"), tree = Path.Combine(dir, "tree.json");
        string listed = Path.Combine(dir, "listed.json");
        var steps = new List<string> { WaitFrames(5), Screenshot(start), Ctrl("O"), WaitFrames(5), Screenshot(list), Dump(listed) };
        steps.AddRange(kind == "a file" ? [Click("BtnGalleryCancel")] : [Click("Project-0"), Click("BtnGalleryLoad"), WaitSeconds(1), WaitIdle()]);
        steps.AddRange(Stroke(400));
        steps.AddRange([Ctrl("S"), WaitFrames(5)]);
        if (kind == "a file") steps.AddRange(SaveAs("Lost?"));
        // The save fails on a worker: its message shows once it is over, however long that takes.
        steps.AddRange([WaitIdle(), WaitFrames(10), Screenshot(saved), Dump(tree), Quit]);
        var script = Path.Combine(dir, "run.jsonl");
        File.WriteAllLines(script, steps);

        // The app runs inside its own mount namespace; what it left is copied out before the namespace goes.
        var psi = new ProcessStartInfo("/usr/bin/unshare") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = RepoPaths.Root };
        foreach (var a in new[] { "-m", "sh", "-c", setUp + " && \"$0\" \"$@\"; rc=$?; mkdir -p \"$AFTER\"; [ -d \"$DATA\" ] && cp -a \"$DATA\"/. \"$AFTER\"/; exit $rc",
            Path.Combine(RepoPaths.Root, "dabble"), "--data-dir", data, "--script", script, "--scene", "DrawingScene" })
            psi.ArgumentList.Add(a);
        psi.Environment["SEED"] = seed;
        psi.Environment["DATA"] = data;
        psi.Environment["AFTER"] = after;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(limit), "the app did not exit");
        Assert.True(p.ExitCode == 0, stderr.Result);

        Assert.Contains($"dabble: The data directory {data} cannot be written ({why}): nothing can be saved", stderr.Result);
        Assert.DoesNotContain("Unhandled exception", stderr.Result);
        var shown = File.ReadAllText(tree);
        Assert.Contains("Could not save the project: " + why, shown);
        if (kind == "a file")
        {
            Assert.Equal("not a folder\n", File.ReadAllText(data));
            return;
        }
        // The project there was listed and opened (so Ctrl+S saved it without asking for a name), and is as it was.
        Assert.Contains("\"Kept\"", File.ReadAllText(listed));
        Assert.Equal(before, Projects(after));
        Assert.Equal(before, Projects(seed));
    }

    [Fact]
    public void A_folder_where_the_preferences_file_should_be_is_reported_and_saving_still_works()
    {
        var data = Seed();
        File.Delete(Path.Combine(data, "prefs.json"));
        Directory.CreateDirectory(Path.Combine(data, "prefs.json"));
        var app = new storage.ScriptedApp(Path.Combine(dir, "seed"));
        var steps = new List<string> { WaitFrames(5) };
        steps.AddRange(Stroke(350));
        steps.AddRange(Menu("MenuSave"));
        steps.AddRange(SaveAs("Second"));
        steps.Add(Quit);
        var r = app.Run(steps);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("Preferences could not be saved to " + Path.Combine(data, "prefs.json"), r.StdErr);
        Assert.DoesNotContain("Unhandled exception", r.StdErr);
        Assert.True(Directory.Exists(Path.Combine(data, "prefs.json")));
        Assert.Equal(2, Projects(data).Keys.Select(k => Path.GetDirectoryName(k)).Distinct().Count());
    }
}
