using System.Data.Common;
using System.Diagnostics;
using Dabble.Server.Data;
using Dabble.Server.Users;
using Dapper;

namespace Dabble.Server.Security;

/// <summary>
/// Limits failed sign-ins within a time window, counted for each user name from each client
/// address, and for each address over all names. Past a first few failures each further try must
/// wait, twice as long each time; past the limit the address is refused. The name alone is never
/// limited, so guessing at an account from one place never locks its owner out elsewhere. The
/// counts live in the database, so every server process sharing it enforces the same limits.
/// </summary>
/// <remarks>
/// An attempt is admitted as a reservation, before its password is checked: a wrong password turns
/// it into a failure, a right one removes it. Admission counts the failures so far and the
/// reservations still in flight as if they were failures, so attempts arriving together can never
/// pass the limit together; one that only the reservations in flight stand in the way of waits
/// for them instead of being refused, so right passwords arriving together all get in.
/// </remarks>
internal sealed class LoginThrottle(IDatabase database, ServerOptions options) : IDisposable
{
    // A reservation whose server stopped before its outcome counts as a failure after this long.
    private static readonly TimeSpan AbandonedAfter = TimeSpan.FromMinutes(1);

    // How long an attempt waits for the reservations ahead of it before it is turned away.
    private static readonly TimeSpan MaxQueueWait = TimeSpan.FromSeconds(20);

    // How often a waiting attempt looks again for reservations ended by other server processes.
    private static readonly TimeSpan QueuePoll = TimeSpan.FromMilliseconds(50);

    // One admission at a time in this process, so a burst waits here rather than for database connections.
    private readonly SemaphoreSlim deciding = new(1, 1);

    // Completed whenever a reservation of this process ends, which wakes the attempts waiting here.
    private TaskCompletionSource settled = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private const string Counts = """
        SELECT COUNT(CASE WHEN pending = FALSE OR failed_at <= @abandoned THEN 1 END) AS failures,
               COUNT(CASE WHEN pending = TRUE AND failed_at > @abandoned THEN 1 END) AS in_flight,
               MAX(CASE WHEN pending = FALSE OR failed_at <= @abandoned THEN failed_at END) AS latest
        FROM login_failures WHERE attempt_key = @key AND failed_at > @since
        """;

    /// <summary>The attempt's reservation when it may go ahead; otherwise how long its sender must wait.</summary>
    public async Task<LoginGate> BeginAsync(string userNameKey, string addressKey, CancellationToken cancel)
    {
        var (pairKey, addressOnlyKey) = (PairKey(userNameKey, addressKey), "address:" + addressKey);
        var queued = Stopwatch.StartNew();
        while (true)
        {
            var woken = settled.Task;
            LoginGate? gate;
            await deciding.WaitAsync(cancel);
            try
            {
                gate = await TryAdmitAsync(pairKey, addressOnlyKey);
            }
            finally
            {
                deciding.Release();
            }
            if (gate is not null) return gate;
            if (queued.Elapsed >= MaxQueueWait) return new LoginGate(null, TimeSpan.FromSeconds(1), Busy: true);
            await Task.WhenAny(woken, Task.Delay(QueuePoll, cancel));
            cancel.ThrowIfCancellationRequested();
        }
    }

    /// <summary>The password was wrong: the reservation becomes a failure, dated now.</summary>
    public async Task FailedAsync(LoginAttempt attempt)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync(
            "UPDATE login_failures SET pending = FALSE, failed_at = @now WHERE id IN (@PairRowId, @AddressRowId)",
            new { now = Now(), attempt.PairRowId, attempt.AddressRowId });
        Settle();
    }

    /// <summary>The password was right: the failures of this name from this address are forgiven (not the address's), and this attempt was none.</summary>
    public async Task SucceededAsync(LoginAttempt attempt)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync(
            "DELETE FROM login_failures WHERE (attempt_key = @PairKey AND pending = FALSE) OR id IN (@PairRowId, @AddressRowId)", attempt);
        Settle();
    }

    public void Dispose() => deciding.Dispose();

    private void Settle() => Interlocked.Exchange(ref settled, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    /// <summary>A gate with the reservation or the refusal; null while reservations in flight must first finish.</summary>
    private async Task<LoginGate?> TryAdmitAsync(string pairKey, string addressOnlyKey)
    {
        var now = Now();
        var window = new Window(now - (long)options.LoginFailureWindow.TotalMilliseconds, now - (long)AbandonedAfter.TotalMilliseconds);
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // Admissions for one address, at any server process, are decided one after the other; one
        // that finds another being decided comes back later rather than hold a connection waiting.
        if (!await database.TryLockKeyAsync(connection, transaction, addressOnlyKey)) return null;
        // Old failures no longer count; drop them so the table stays small.
        await connection.ExecuteAsync("DELETE FROM login_failures WHERE failed_at <= @since", new { since = window.Since }, transaction);

        var pair = Judge(await CountAsync(connection, transaction, pairKey, window), now,
            options.LoginSlowdownAfter, options.LoginFailuresPerNameAndAddress, options.LoginsInFlightPerNameAndAddress);
        var address = Judge(await CountAsync(connection, transaction, addressOnlyKey, window), now,
            options.LoginAddressSlowdownAfter, options.LoginFailuresPerAddress, options.LoginsInFlightPerAddress);
        if (pair is { } pairWait && address is { } addressWait && pairWait == TimeSpan.Zero && addressWait == TimeSpan.Zero)
        {
            var attempt = new LoginAttempt(
                pairKey,
                await ReserveAsync(connection, transaction, pairKey, now),
                await ReserveAsync(connection, transaction, addressOnlyKey, now));
            await transaction.CommitAsync();
            return new LoginGate(attempt, TimeSpan.Zero);
        }
        await transaction.CommitAsync();

        var refusal = new[] { pair, address }.Where(wait => wait > TimeSpan.Zero).Max();
        return refusal is { } wait ? new LoginGate(null, wait) : null;
    }

    /// <summary>
    /// Zero when the attempt may go ahead, how long it must wait when it is refused, and null when
    /// reservations in flight stand in its way: they may yet turn out right.
    /// </summary>
    private TimeSpan? Judge(KeyCounts counts, long now, int slowAfter, int limit, int inFlightCap)
    {
        var (failures, inFlight) = (counts.Failures, counts.InFlight);
        if (failures >= limit) return options.LoginFailureWindow;
        if (inFlight >= inFlightCap || failures + inFlight >= limit) return null;
        if (failures + inFlight < slowAfter) return TimeSpan.Zero;
        // Past the first failures one attempt at a time, so the wait follows every failure.
        if (inFlight > 0) return null;

        var doublings = (int)Math.Min(failures - slowAfter, 30);
        var delay = TimeSpan.FromTicks(Math.Min(options.LoginSlowdownDelay.Ticks << doublings, options.LoginFailureWindow.Ticks));
        var waited = TimeSpan.FromMilliseconds(now - counts.Latest!.Value);
        return waited >= delay ? TimeSpan.Zero : delay - waited;
    }

    private static Task<KeyCounts> CountAsync(DbConnection connection, DbTransaction transaction, string key, Window window) =>
        connection.QuerySingleAsync<KeyCounts>(Counts, new { key, since = window.Since, abandoned = window.Abandoned }, transaction);

    private static Task<long> ReserveAsync(DbConnection connection, DbTransaction transaction, string key, long now) =>
        connection.ExecuteScalarAsync<long>(
            "INSERT INTO login_failures (attempt_key, failed_at, pending) VALUES (@key, @now, TRUE) RETURNING id", new { key, now }, transaction);

    private long Now() => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    // No account has a longer name, so cutting the name changes no account's count; it keeps a
    // flood of made-up names of any length from filling the table.
    private static string PairKey(string userNameKey, string addressKey) =>
        "pair:" + addressKey + " " + (userNameKey.Length > AccountRules.MaxNameLength ? userNameKey[..AccountRules.MaxNameLength] : userNameKey);

    private sealed record Window(long Since, long Abandoned);

    private sealed class KeyCounts
    {
        public long Failures { get; init; }
        public long InFlight { get; init; }
        public long? Latest { get; init; }
    }
}

/// <summary>One sign-in attempt as counted by <see cref="LoginThrottle"/>: its two rows.</summary>
internal sealed record LoginAttempt(string PairKey, long PairRowId, long AddressRowId);

/// <summary>
/// The attempt when it may go ahead; otherwise how long its sender must wait, and whether only
/// because too many attempts were in flight at once.
/// </summary>
internal sealed record LoginGate(LoginAttempt? Attempt, TimeSpan Wait, bool Busy = false);
