/*
 * Starts the app as a separate process and judges it by its exit code, its error output and what
 * it leaves in the data directory. Without --server it must host a server itself and create a
 * database; with --server it must do neither; with an unusable address it must stop with code 2.
 * The log and the database are read only after the process has ended.
 */
using Dabble.Testing;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Dabble.Tests.online;

/// <summary>Which game server ./dabble uses: its own, started inside it, or the one --server names.</summary>
public sealed class AppServerTests : IDisposable
{
    static readonly TimeSpan limit = TimeSpan.FromMinutes(4);

    readonly string dir = Directory.CreateTempSubdirectory("dabble-app-server").FullName;

    public void Dispose()
    {
        // Releases the database file that the first test opened, so that the directory can be
        // deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    string DataDir => Path.Combine(dir, "data");

    /// <summary>
    /// Reads the file anew on each access, so it is of use only once AppProcess.Run has returned.
    /// </summary>
    string AppLog => File.ReadAllText(Path.Combine(DataDir, "dabble.log"));

    [Fact]
    public void By_default_the_app_starts_its_own_server_on_loopback_with_a_SQLite_file_in_its_data_directory()
    {
        var run = AppProcess.Run(limit, "--data-dir", DataDir, "--frames", "5");
        Assert.True(run.ExitCode == 0, run.StdErr);

        // The server's line came through the app's own pipeline, under the server's category.
        Assert.Matches(@"INFO Dabble\.Server: Dabble server listening on http://127\.0\.0\.1:\d+/ \(sqlite", AppLog);
        // Read-only mode makes Open fail when the file is missing, whereas the default mode would
        // create an empty database.
        using var db = new SqliteConnection($"Data Source={Path.Combine(DataDir, "server", "dabble.db")};Mode=ReadOnly");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM categories";
        Assert.True((long)count.ExecuteScalar()! >= 500);
    }

    [Fact]
    public void With_server_the_app_uses_that_server_and_starts_none_of_its_own()
    {
        using var server = new RealServer();
        // The address is passed without its closing slash, but the log must show BaseUrl in full,
        // so the app has to add the slash back.
        var run = AppProcess.Run(limit, "--data-dir", DataDir, "--frames", "5", "--server", server.BaseUrl.TrimEnd('/'));
        Assert.True(run.ExitCode == 0, run.StdErr);

        Assert.Contains("Using the game server at " + server.BaseUrl, AppLog);
        Assert.DoesNotContain("Dabble server listening", AppLog);
        Assert.False(Directory.Exists(Path.Combine(DataDir, "server")));
    }

    [Theory]
    [InlineData("ftp://example.org/")]
    [InlineData("example.org:5080")]
    [InlineData("http://example.org/?token=1")]
    public void A_server_address_that_is_not_http_is_refused(string url)
    {
        // No --frames is given because the app has to end by itself on a bad address: another
        // scheme, no scheme at all, or a query string.
        var run = AppProcess.Run(limit, "--data-dir", DataDir, "--server", url);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--server needs an http:// or https:// address", run.StdErr);
    }
}
