using Dabble.Server.Data;
using Dabble.Server.Security;
using Dapper;

namespace Dabble.Server.Pictures;

/// <summary>
/// Removes what a server stopped mid-request leaves behind: picture files whose row was never
/// stored, temporary files of writes that never finished, and expired sessions. It runs at start
/// and then every <see cref="ServerOptions.SweepInterval"/>. A file is left alone while a save of
/// this process still holds it, while any process has it open, and for
/// <see cref="ServerOptions.SweepGracePeriod"/> after it was last written, since another server
/// process sharing the folder may be about to store its row.
/// </summary>
internal sealed class StoreSweeper(PictureStore pictures, IDatabase database, SessionStore sessions, ServerOptions options, ILogger<StoreSweeper> log)
    : BackgroundService
{
    public async Task<SweepResult> SweepAsync()
    {
        // Against the file system's clock, which dates the files.
        var settledBefore = DateTime.UtcNow - options.SweepGracePeriod;
        HashSet<string> named;
        await using (var connection = await database.OpenAsync())
        {
            var rows = await connection.QueryAsync<(string FileName, string? ThumbnailFileName)>("SELECT file_name, thumbnail_file_name FROM images");
            named = rows.SelectMany(row => new[] { row.FileName, row.ThumbnailFileName }).OfType<string>().ToHashSet(StringComparer.Ordinal);
        }

        int orphans = 0, temporaries = 0;
        foreach (var path in Directory.EnumerateFiles(pictures.Folder))
        {
            var name = Path.GetFileName(path);
            var temporary = PictureStore.IsTemporary(name);
            var orphan = !temporary && PictureStore.IsStoredName(name) && !named.Contains(name);
            if (!(temporary || orphan) || pictures.IsUnsettled(name) || File.GetLastWriteTimeUtc(path) > settledBefore) continue;
            if (!DeleteUnlessOpen(path)) continue;
            if (temporary) temporaries++;
            else orphans++;
        }
        var expired = await sessions.DeleteExpiredAsync();
        if (orphans + temporaries + expired > 0) log.Swept(orphans, temporaries, expired);
        return new SweepResult(orphans, temporaries, expired);
    }

    /// <summary>The sweep before the server listens; one that fails is logged and the server starts all the same.</summary>
    public async Task SweepAtStartAsync()
    {
        try
        {
            await SweepAsync();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            log.SweepFailed(error);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.SweepInterval, options.Clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await SweepAsync();
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    // The next round tries again; a sweep that fails loses nothing.
                    log.SweepFailed(error);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The server is stopping.
        }
    }

    // A writer holds its file open (and so locked) until it is complete; such a file is skipped.
    private static bool DeleteUnlessOpen(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
            File.Delete(path);
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>What one sweep removed.</summary>
internal sealed record SweepResult(int Orphans, int Temporaries, int ExpiredSessions);
