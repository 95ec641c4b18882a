using Dabble.Server.Data;
using Dabble.Server.Http;
using Dabble.Server.Security;

namespace Dabble.Server.Pictures;

/// <summary>
/// Removes what a server stopped mid-request leaves behind — the pictures of uploads whose row was
/// never stored, and of rows deleted whose pictures were not — and expired sessions. One server
/// process sweeps, the leader chosen through the database, at start and then every
/// <see cref="ServerOptions.SweepInterval"/>. It deletes exactly the objects of the names pending for
/// longer than <see cref="ServerOptions.SweepGracePeriod"/>, after claiming them, and an upload whose
/// names were claimed before its row was stored is refused: a picture whose upload was answered is
/// never taken. Idempotency keys past their day go too.
/// </summary>
internal sealed class StoreSweeper(
    PictureStore pictures, PendingUploads pending, IDatabase database, SessionStore sessions, IdempotentReplies replies, ServerOptions options, ILogger<StoreSweeper> log)
    : BackgroundService
{
    private const int Batch = 500;

    private IAsyncDisposable? leadership;

    public async Task<SweepResult> SweepAsync()
    {
        var before = options.Clock.GetUtcNow().ToUnixTimeMilliseconds() - (long)options.SweepGracePeriod.TotalMilliseconds;
        await pending.ClaimStaleAsync(before);
        var swept = 0;
        while (await pending.ClaimedAsync(Batch) is { Count: > 0 } names)
        {
            await pictures.DeleteAsync([.. names]);
            await pending.DropAsync(names);
            swept += names.Count;
            if (names.Count < Batch) break;
        }
        var expired = await sessions.DeleteExpiredAsync();
        await replies.DeleteExpiredAsync();
        if (swept + expired > 0) log.Swept(swept, expired);
        return new SweepResult(swept, expired);
    }

    /// <summary>The sweep before the server listens, when this process leads; one that fails is logged and the server starts all the same.</summary>
    public async Task SweepAtStartAsync()
    {
        try
        {
            if (await LeadsAsync()) await SweepAsync();
        }
        catch (Exception error) when (error is not OperationCanceledException)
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
                    if (await LeadsAsync()) await SweepAsync();
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    // The next round tries again, perhaps in another process; a sweep that fails loses nothing.
                    log.SweepFailed(error);
                    await GiveUpLeadershipAsync();
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The server is stopping.
        }
        finally
        {
            await GiveUpLeadershipAsync();
        }
    }

    private async Task<bool> LeadsAsync()
    {
        leadership ??= await database.TryLeadAsync("sweeper");
        return leadership is not null;
    }

    private async Task GiveUpLeadershipAsync()
    {
        if (leadership is not null) await leadership.DisposeAsync();
        leadership = null;
    }
}

/// <summary>What one sweep removed.</summary>
internal sealed record SweepResult(int Pictures, int ExpiredSessions);
