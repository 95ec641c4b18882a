/*
 * Starts the real app as a child process and checks its exit code, its standard error and the log
 * it leaves. Run gives a start its own data directory under dir, insists on exit code 0 and
 * returns the lines of dabble.log, which Levels boils down to the level names in use. Starts that
 * must be refused, or that cannot have a log file, call AppProcess directly and look at standard
 * error instead.
 */
using System.Text.RegularExpressions;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.EndToEnd;

/// <summary>What ./dabble writes to dabble.log and to standard error.</summary>
public sealed class LogEndToEndTests : IDisposable
{
    static readonly TimeSpan limit = TimeSpan.FromMinutes(4);

    readonly string dir = Directory.CreateTempSubdirectory("dabble-log-e2e").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    const string CompositeLine = Dabble.paint.CanvasProjection.WholeLine;

    /// <summary>Runs 10 frames (the start-up composite finishes in them) and answers the log's lines.</summary>
    string[] Run(string name, params string[] args)
    {
        var data = Path.Combine(dir, name);
        var run = AppProcess.Run(limit, ["--data-dir", data, "--frames", "10", .. args]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        return File.ReadAllLines(Path.Combine(data, "dabble.log"));
    }

    /// <summary>
    /// The level is the third field of a line, in capitals. A line of another shape gives an empty
    /// string, which stays in the result and so fails the comparisons with the expected levels.
    /// </summary>
    static string[] Levels(string[] lines) =>
        lines.Select(l => Regex.Match(l, @"^\S+ \S+ ([A-Z]+) ").Groups[1].Value).Distinct().Order().ToArray();

    [Fact]
    public void A_clean_start_logs_information_only_and_the_per_composite_line_only_at_debug()
    {
        var usual = Run("usual");
        // No false warnings, no errors, no per-pass chatter.
        Assert.Equal(["INFO"], Levels(usual));
        Assert.DoesNotContain(usual, l => l.Contains(CompositeLine));
        Assert.Contains(usual, l => l.Contains("INFO Dabble: Start-up to first frame"));

        // The start-up composite belongs to the drawing scene; the clean start above was the main menu's.
        var debug = Run("debug", "--log-level", "debug", "--scene", "DrawingScene");
        Assert.Contains(debug, l => l.EndsWith("DEBUG Dabble: " + CompositeLine, StringComparison.Ordinal));
        Assert.Equal(["DEBUG", "INFO"], Levels(debug));

        // No --frames here: the refused value itself has to end the run, with code 2.
        var bad = AppProcess.Run(limit, "--log-level", "chatty");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--log-level needs debug, info, warning or error", bad.StdErr);
    }

    [Fact]
    public void A_data_directory_that_is_a_file_leaves_the_log_on_standard_error_and_the_app_running()
    {
        // A plain file stands where the directory should be, so dabble.log cannot be created
        // beneath it.
        var notAFolder = Path.Combine(dir, "data");
        File.WriteAllText(notAFolder, "mine");

        var run = AppProcess.Run(limit, "--data-dir", notAFolder, "--frames", "5");

        Assert.True(run.ExitCode == 0, run.StdErr);
        // Single: the failure is reported once, not again for later log lines.
        Assert.Single(Regex.Matches(run.StdErr, "cannot write the log file .*; logging to standard error only"));
        Assert.Contains("Start-up to first frame", run.StdErr);
        Assert.Equal("mine", File.ReadAllText(notAFolder));
    }
}
