using Dabble.Engine.Storage;
using Xunit;
using static Dabble.Tests.storage.ScriptedApp;

namespace Dabble.Tests.storage;

/// <summary>Two windows started on one data directory: the first has it, the second works beside it.</summary>
public sealed class DataDirectoryLockTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-two-windows").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static string[] ProjectFolders(string dataDir) => !Directory.Exists(dataDir) ? [] : Directory.GetDirectories(dataDir)
        .Where(d => File.Exists(Path.Combine(d, Path.GetFileName(d) + "_tn.png"))).ToArray();

    [Fact]
    public void A_second_window_keeps_its_work_in_a_data_directory_of_its_own_and_says_which()
    {
        var app = new ScriptedApp(dir);
        Directory.CreateDirectory(app.DataDir);
        string beside = app.DataDir + "-2";
        var steps = new List<string> { WaitFrames(3) };
        steps.AddRange(Stroke(300));
        steps.AddRange(Menu("MenuSave"));
        steps.AddRange(SaveAs("Second window"));
        steps.Add(Quit);
        // The first window's hold on its data directory, as it takes it at start.
        using (new FileStream(Path.Combine(app.DataDir, DataDirectory.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var second = app.Run(steps);
            Assert.True(second.ExitCode == 0, second.StdErr);
            Assert.Contains($"Another Dabble window is using the data directory {app.DataDir}, so this window keeps its work in {beside}", second.StdErr);
        }
        Assert.Single(ProjectFolders(beside));
        Assert.Empty(ProjectFolders(app.DataDir));
        Assert.False(File.Exists(Path.Combine(app.DataDir, "dabble.log")), "the second window wrote the first one's log");

        // Once the first window is gone its directory is free again, and the next window takes it.
        var later = app.Run(steps);
        Assert.True(later.ExitCode == 0, later.StdErr);
        Assert.DoesNotContain("Another Dabble window", later.StdErr);
        Assert.Single(ProjectFolders(app.DataDir));
    }
}
