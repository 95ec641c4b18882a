/*
 * Runs the real app from a script and closes it from outside, by a window close request or
 * SIGTERM, while the script is still going. Screenshots double as signals: once the script has
 * written one, the paired action sees the file and closes the app. Scripts then end in
 * NeverClosed, so an exit code of 0 means that the outside close worked.
 */
using System.Runtime.InteropServices;
using Dabble.Tests.storage;
using Xunit;
using static Dabble.Tests.storage.ScriptedApp;

namespace Dabble.Tests.EndToEnd;

/// <summary>Closing the app from its window and from the system, with unsaved work.</summary>
public sealed class CloseEndToEndTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the directory exists when the app
    /// wrapper is given it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dabble-close").FullName;
    readonly ScriptedApp app;

    public CloseEndToEndTests() => app = new ScriptedApp(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The copy of a drawing's unsaved work; tests wait for it, or check that it was written.
    /// </summary>
    string Recovery => Path.Combine(app.DataDir, ".recovery", "drawing", "drawing.json");

    // Ends the run as failed once it is reached: a run that got here was not closed.
    static string NeverClosed() => WaitShown("NoSuchWidget", 60);

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int signal);
    const int SIGTERM = 15;

    /// <summary>
    /// Fails the test at once if no window took the request, so the run does not just wait for its
    /// script to give up.
    /// </summary>
    static void Close(int pid) => Assert.True(X11Windows.RequestClose(pid), "the app has no window to close");

    [Fact]
    public void The_window_close_asks_to_save_first_cancel_keeps_the_app_and_no_lets_the_work_go()
    {
        // A copy every second: the work that "No" lets go has one on the disk by then.
        Directory.CreateDirectory(app.DataDir);
        File.WriteAllText(Path.Combine(app.DataDir, "prefs.json"), """{"autosave_interval_s": 1}""");
        string ready = Path.Combine(dir, "ready.png"), asked = Path.Combine(dir, "asked.json"), kept = Path.Combine(dir, "kept.png");
        var steps = new List<string> { WaitFrames(5) };
        steps.AddRange(Stroke(300));
        steps.AddRange([Screenshot(ready), WaitShown("BtnCancel", 120), Dump(asked), Screenshot(Path.Combine(dir, "question.png")), Click("BtnCancel"),
            WaitFrames(3), Screenshot(kept), WaitShown("BtnNo", 120), Click("BtnNo"), NeverClosed()]);
        // The first close waits for the recovery copy as well as the screenshot; otherwise the
        // check that "No" removes it could pass because none was ever written. The second waits
        // for kept.png, taken after Cancel, which proves that the app lived on.
        var r = app.RunWithActions(steps, [],
            (() => File.Exists(ready) && File.Exists(Recovery), Close),
            (() => File.Exists(kept), Close));
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains(Dabble.scene.ProjectCommands.SaveFirst, File.ReadAllText(asked));
        Assert.False(Directory.Exists(Path.Combine(app.DataDir, ".recovery", "drawing")), "the work let go left its recovery copy");
    }

    [Fact]
    public void Yes_to_the_close_question_saves_the_project_and_then_closes()
    {
        string ready = Path.Combine(dir, "ready.png");
        var steps = new List<string> { WaitFrames(5) };
        steps.AddRange(Stroke(300));
        // This drawing has no name yet, so answering Yes leads to the save dialog. SaveAs fills it
        // in, and the app must then close without a second request.
        steps.AddRange([Screenshot(ready), WaitShown("BtnYes", 120), Click("BtnYes"), WaitFrames(3)]);
        steps.AddRange(SaveAs("Closed with Yes"));
        steps.Add(NeverClosed());
        var r = app.RunWithActions(steps, [], (() => File.Exists(ready), Close));
        Assert.True(r.ExitCode == 0, r.StdErr);
        // Skips paths with a dot folder, such as .recovery, and the preferences, so the title must
        // be found in a saved project and not in a recovery copy.
        var saved = Directory.GetFiles(app.DataDir, "*.json", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/.") && !f.EndsWith("prefs.json", StringComparison.Ordinal)).Select(File.ReadAllText);
        Assert.Contains(saved, json => json.Contains("Closed with Yes"));
    }

    [Fact]
    public void A_window_close_without_unsaved_work_closes_at_once()
    {
        string ready = Path.Combine(dir, "ready.png");
        // No stroke is drawn and no question is answered, so a prompt here would leave the app
        // open until NeverClosed fails the run.
        var r = app.RunWithActions([WaitFrames(5), Screenshot(ready), NeverClosed()], [], (() => File.Exists(ready), Close));
        Assert.True(r.ExitCode == 0, r.StdErr);
    }

    [Fact]
    public void Sigterm_writes_the_recovery_copy_before_the_app_ends_and_the_next_start_offers_it()
    {
        // At the default interval no copy would be written for minutes: the one found comes from the signal.
        string ready = Path.Combine(dir, "ready.png");
        var steps = new List<string> { WaitFrames(5) };
        steps.AddRange(Stroke(300));
        steps.AddRange([Screenshot(ready), NeverClosed()]);
        // A result of 0 from kill means that the signal was sent; the exit code below shows that
        // the app ended in an orderly way and was not cut off by it.
        var r = app.RunWithActions(steps, [], (() => File.Exists(ready), pid => Assert.Equal(0, kill(pid, SIGTERM))));
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.True(File.Exists(Recovery), "no recovery copy was written on SIGTERM");
        Assert.Contains("Received SIGTERM", File.ReadAllText(Path.Combine(app.DataDir, "dabble.log")));

        string tree = Path.Combine(dir, "tree.json");
        // Starts again on the same data directory, where the copy left by the first run must bring
        // up the restore question.
        r = app.Run([WaitShown("BtnYes"), Dump(tree), Quit]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains(Dabble.storage.RecoveryCopy.RestoreQuestion, File.ReadAllText(tree));
    }
}
