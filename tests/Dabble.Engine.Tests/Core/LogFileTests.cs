/*
 * Writes numbered lines through the file logger into a temporary folder and then inspects the
 * files left on disk: their names, sizes, contents and permissions. Write and Line produce the
 * entries, and Number reads the sequence number back out of a finished line. xUnit makes a new
 * instance for each test case, so each gets its own folder, which Dispose deletes. The files are
 * read only after the logger has been disposed.
 */
using System.Runtime.Versioning;
using Dabble.Engine.Core;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Dabble.Engine.Tests.Core;

// File modes and /dev/full: the app runs on Linux.
[SupportedOSPlatform("linux")]
public sealed partial class LogFileTests : IDisposable
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    static readonly string padding = new('x', 40);

    readonly string dir = Directory.CreateTempSubdirectory("dabble-log").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    string LogPath => Path.Combine(dir, "dabble.log");

    /// <summary>
    /// The logging source generator supplies the body. Number depends on the word order of this
    /// message.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "line {Number} {Padding}")]
    static partial void Line(ILogger logger, int number, string padding);

    static void Write(string path, long cap, int lines)
    {
        // Disposed on return, so callers examine the files with the provider already closed.
        using var file = new RollingFileLoggerProvider(path, cap);
        var logger = file.CreateLogger("Test");
        for (int i = 0; i < lines; i++) Line(logger, i, padding);
    }

    /// <summary>
    /// Splitting on spaces gives date, time, level, category, the word "line" and then the number,
    /// hence index 5. A category containing a space would shift it.
    /// </summary>
    static int Number(string line) => int.Parse(line.Split(' ')[5], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Past_its_cap_the_file_becomes_the_one_old_copy_and_a_new_file_starts_both_private()
    {
        const long cap = 2000;
        // About 84 bytes a line: two and a half files' worth.
        Write(LogPath, cap, 60);

        Assert.Equal(["dabble.log", "dabble.log.1"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        var old = File.ReadAllLines(LogPath + ".1");
        var current = File.ReadAllLines(LogPath);
        Assert.All(new[] { LogPath, LogPath + ".1" }, f => Assert.InRange(new FileInfo(f).Length, 1, cap));
        // Nothing lost at the seam; the first file is gone.
        Assert.Equal(59, Number(current[^1]));
        // The range starts at the old copy's first number and is as long as both files together,
        // so a missing, repeated or swapped line breaks the match.
        Assert.Equal(Enumerable.Range(Number(old[0]), old.Length + current.Length), old.Concat(current).Select(Number));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO Test: line 59 x{40}$", current[^1]);
        Assert.All(new[] { LogPath, LogPath + ".1" }, f => Assert.Equal(OwnerOnly, File.GetUnixFileMode(f)));
    }

    [Fact]
    public void A_large_log_left_by_an_older_version_is_made_private_and_set_aside_by_the_first_line()
    {
        // 100 lines of 32 bytes make 3200, already over the 2000 cap used below.
        var before = string.Concat(Enumerable.Repeat("an old line that nobody trimmed\n", 100));
        File.WriteAllText(LogPath, before);
        // Starts readable by group and others, so the owner-only check at the end proves that the
        // mode was changed on both files.
        File.SetUnixFileMode(LogPath, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Write(LogPath, 2000, 1);

        Assert.Equal(before, File.ReadAllText(LogPath + ".1"));
        Assert.Contains("line 0", Assert.Single(File.ReadAllLines(LogPath)));
        Assert.All(new[] { LogPath, LogPath + ".1" }, f => Assert.Equal(OwnerOnly, File.GetUnixFileMode(f)));
    }

    [Theory]
    [InlineData("the data directory is a file")]
    [InlineData("the disk is full")]
    public void A_log_file_that_cannot_be_written_never_stops_the_program(string trouble)
    {
        string path;
        if (trouble == "the disk is full")
        {
            // Writes through the link fail as on a full disk; the device itself must stay as it is.
            path = LogPath;
            // Linux answers writes to this device with a "no space left" error.
            File.CreateSymbolicLink(path, "/dev/full");
        }
        else
        {
            // A plain file stands where the log's parent folder should be, so neither the folder
            // nor the log can be created.
            var notAFolder = Path.Combine(dir, "data");
            File.WriteAllText(notAFolder, "");
            path = Path.Combine(notAFolder, "dabble.log");
        }
        var deviceMode = File.GetUnixFileMode("/dev/full");

        // There is no assertion here: an exception from creating the factory, logging or disposing
        // would fail the test.
        using (var logging = Log.CreateFactory(path, LogLevel.Debug))
        {
            var logger = logging.CreateLogger("Test");
            for (int i = 0; i < 3; i++) Line(logger, i, "");
        }

        // A failed write must not be taken for a full log and set the file aside.
        Assert.False(File.Exists(path + ".1"));
        if (trouble == "the data directory is a file") Assert.Equal("", File.ReadAllText(Path.Combine(dir, "data")));
        else Assert.Equal(deviceMode, File.GetUnixFileMode("/dev/full"));
    }
}
