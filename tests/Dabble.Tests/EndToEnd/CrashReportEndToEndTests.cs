using Dabble.Engine.Hosting;
using Dabble.Tests.storage;
using Xunit;
using static Dabble.Tests.storage.ScriptedApp;

namespace Dabble.Tests.EndToEnd;

/// <summary>A deliberate fault (the script's "fault" step) leaves a report, and the next start says where it is.</summary>
public sealed class CrashReportEndToEndTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-crash").FullName;
    readonly ScriptedApp app;

    public CrashReportEndToEndTests() => app = new ScriptedApp(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    // An exception out of a frame: the unsaved stroke is copied, then the report names the failure.
    [InlineData("exception", true, new[] { "Dabble crashed: System.InvalidOperationException: A fault the script asked for", "Scene: DrawingScene",
        "Recovery copy: written", "ScriptInputSource.Fault", "Last log lines:", "Script: fault exception" })]
    [InlineData("worker", true, new[] { "A fault the script asked for, on a worker thread", "Recovery copy: written", "Script: fault worker" })]
    // A native fault (SIGSEGV): the runtime's report of every thread becomes ours at the next start.
    [InlineData("native", false, new[] { "Dabble crashed on a fatal signal", "Scene: DrawingScene", "(crashed)", "libc.so.6",
        "Dabble.Engine.Script.ScriptInputSource.Apply", "Script: fault native" })]
    public void A_fault_leaves_a_report_in_the_data_directory_and_the_next_start_names_it(string kind, bool keepsWork, string[] says)
    {
        var steps = new List<string> { WaitFrames(5) };
        steps.AddRange(Stroke(300));
        steps.AddRange([$$"""{"op":"fault","kind":"{{kind}}"}""", WaitSeconds(30), Quit]);
        var r = app.Run(steps);
        Assert.True(r.ExitCode != 0, "a crashed run ended as a success: " + r.StdErr);
        Assert.Equal(keepsWork, File.Exists(Path.Combine(app.DataDir, ".recovery", "drawing", "drawing.json")));

        // The next start tells where the report is, on standard error and on the screen.
        string tree = Path.Combine(dir, "tree.json");
        r = app.Run([WaitFrames(5), Dump(tree), Quit]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var folder = Path.Combine(app.DataDir, CrashReports.FolderName);
        var report = Assert.Single(Directory.GetFiles(folder, "crash-*.txt"));
        Assert.Contains("The last run crashed. Its report is " + report, r.StdErr);
        Assert.Contains("The last run crashed", File.ReadAllText(tree));
        var text = File.ReadAllText(report);
        foreach (var line in says) Assert.Contains(line, text);

        // Said once: the start after that is quiet.
        r = app.Run([WaitFrames(2), Quit]);
        Assert.DoesNotContain("The last run crashed", r.StdErr);
    }
}
