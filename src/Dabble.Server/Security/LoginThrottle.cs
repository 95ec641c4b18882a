using System.Data.Common;
using Dabble.Server.Data;
using Dabble.Server.Users;
using Dapper;

namespace Dabble.Server.Security;

/// <summary>
/// Limits failed sign-ins per user name and per client address within a time window. The counts
/// live in the database, so every server process sharing it enforces the same limit.
/// </summary>
internal sealed class LoginThrottle(IDatabase database, ServerOptions options)
{
    /// <summary>
    /// Counts a sign-in attempt as a failure before its password is checked, so attempts arriving
    /// together, at any server process, cannot all pass a check made before any of them was counted.
    /// Null when the attempt is over a limit; it is then not counted.
    /// </summary>
    public async Task<LoginAttempt?> BeginAsync(string userNameKey, string address)
    {
        await using var connection = await database.OpenAsync();
        var now = UnixTime.NowMs();
        var since = now - (long)options.LoginFailureWindow.TotalMilliseconds;
        // Old failures no longer count; drop them so the table stays small.
        await connection.ExecuteAsync("DELETE FROM login_failures WHERE failed_at <= @since", new { since });

        var (nameKey, addressKey) = (NameKey(userNameKey), AddressKey(address));
        var attempt = new LoginAttempt(nameKey, await InsertAsync(connection, nameKey, now), await InsertAsync(connection, addressKey, now));

        const string count = "SELECT COUNT(*) FROM login_failures WHERE attempt_key = @key AND failed_at > @since";
        var overLimit = await connection.ExecuteScalarAsync<long>(count, new { key = nameKey, since }) > options.LoginFailuresPerName
            || await connection.ExecuteScalarAsync<long>(count, new { key = addressKey, since }) > options.LoginFailuresPerAddress;
        if (!overLimit) return attempt;

        await connection.ExecuteAsync("DELETE FROM login_failures WHERE id IN (@NameRowId, @AddressRowId)", attempt);
        return null;
    }

    /// <summary>The password was right: the name's earlier failures are forgiven (not the address's), and this attempt was none.</summary>
    public async Task SucceededAsync(LoginAttempt attempt)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync("DELETE FROM login_failures WHERE attempt_key = @NameKey OR id = @AddressRowId", attempt);
    }

    private static Task<long> InsertAsync(DbConnection connection, string key, long now) =>
        connection.ExecuteScalarAsync<long>(
            "INSERT INTO login_failures (attempt_key, failed_at) VALUES (@key, @now) RETURNING id", new { key, now });

    // No account has a longer name, so cutting the key changes no account's count; it keeps a flood
    // of made-up names of any length from filling the table.
    private static string NameKey(string userNameKey) =>
        "name:" + (userNameKey.Length > AccountRules.MaxNameLength ? userNameKey[..AccountRules.MaxNameLength] : userNameKey);

    private static string AddressKey(string address) => "address:" + address;
}

/// <summary>One sign-in attempt as counted by <see cref="LoginThrottle"/>: its two rows.</summary>
internal sealed record LoginAttempt(string NameKey, long NameRowId, long AddressRowId);
