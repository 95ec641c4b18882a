using System.Data.Common;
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
internal sealed class LoginThrottle(IDatabase database, ServerOptions options)
{
    private const string CountAndLatest =
        "SELECT COUNT(*) AS count, MAX(CASE WHEN id <> @ownId THEN failed_at END) AS latest FROM login_failures WHERE attempt_key = @key AND failed_at > @since";

    /// <summary>
    /// Counts a sign-in attempt as a failure before its password is checked, so attempts arriving
    /// together, at any server process, cannot all pass a check made before any of them was counted.
    /// A refused attempt is not counted.
    /// </summary>
    public async Task<LoginGate> BeginAsync(string userNameKey, string addressKey)
    {
        await using var connection = await database.OpenAsync();
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var since = now - (long)options.LoginFailureWindow.TotalMilliseconds;
        // Old failures no longer count; drop them so the table stays small.
        await connection.ExecuteAsync("DELETE FROM login_failures WHERE failed_at <= @since", new { since });

        var (pairKey, addressOnlyKey) = (PairKey(userNameKey, addressKey), "address:" + addressKey);
        var attempt = new LoginAttempt(pairKey, await InsertAsync(connection, pairKey, now), await InsertAsync(connection, addressOnlyKey, now));

        var pair = await WaitAsync(connection, pairKey, attempt.PairRowId, since, now, options.LoginSlowdownAfter, options.LoginFailuresPerNameAndAddress);
        var address = await WaitAsync(connection, addressOnlyKey, attempt.AddressRowId, since, now, options.LoginAddressSlowdownAfter, options.LoginFailuresPerAddress);
        var wait = pair > address ? pair : address;
        if (wait == TimeSpan.Zero) return new LoginGate(attempt, TimeSpan.Zero);

        await connection.ExecuteAsync("DELETE FROM login_failures WHERE id IN (@PairRowId, @AddressRowId)", attempt);
        return new LoginGate(null, wait);
    }

    /// <summary>The password was right: the failures of this name from this address are forgiven (not the address's), and this attempt was none.</summary>
    public async Task SucceededAsync(LoginAttempt attempt)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync("DELETE FROM login_failures WHERE attempt_key = @PairKey OR id = @AddressRowId", attempt);
    }

    /// <summary>
    /// How long this attempt must still wait: zero when it may go ahead, the rest of the window
    /// when the limit is reached.
    /// </summary>
    private async Task<TimeSpan> WaitAsync(DbConnection connection, string key, long ownId, long since, long now, int slowAfter, int limit)
    {
        var (count, latest) = await connection.QuerySingleAsync<(long Count, long? Latest)>(CountAndLatest, new { key, ownId, since });
        // The attempt's own row is among those counted.
        var before = count - 1;
        if (before >= limit) return options.LoginFailureWindow;
        if (before < slowAfter || latest is null) return TimeSpan.Zero;

        var doublings = (int)Math.Min(before - slowAfter, 30);
        var delay = TimeSpan.FromTicks(Math.Min(options.LoginSlowdownDelay.Ticks << doublings, options.LoginFailureWindow.Ticks));
        var waited = TimeSpan.FromMilliseconds(now - latest.Value);
        return waited >= delay ? TimeSpan.Zero : delay - waited;
    }

    private static Task<long> InsertAsync(DbConnection connection, string key, long now) =>
        connection.ExecuteScalarAsync<long>(
            "INSERT INTO login_failures (attempt_key, failed_at) VALUES (@key, @now) RETURNING id", new { key, now });

    // No account has a longer name, so cutting the name changes no account's count; it keeps a
    // flood of made-up names of any length from filling the table.
    private static string PairKey(string userNameKey, string addressKey) =>
        "pair:" + addressKey + " " + (userNameKey.Length > AccountRules.MaxNameLength ? userNameKey[..AccountRules.MaxNameLength] : userNameKey);
}

/// <summary>One sign-in attempt as counted by <see cref="LoginThrottle"/>: its two rows.</summary>
internal sealed record LoginAttempt(string PairKey, long PairRowId, long AddressRowId);

/// <summary>The attempt when it may go ahead; otherwise how long its sender must wait.</summary>
internal sealed record LoginGate(LoginAttempt? Attempt, TimeSpan Wait);
