using Dabble.Server.Data;
using Dapper;

namespace Dabble.Server.Security;

/// <summary>
/// Limits failed sign-ins per user name and per client address within a time window. The counts
/// live in the database, so every server process sharing it enforces the same limit.
/// </summary>
internal sealed class LoginThrottle(IDatabase database, ServerOptions options)
{
    public async Task<bool> IsBlockedAsync(string userNameKey, string address)
    {
        await using var connection = await database.OpenAsync();
        var since = UnixTime.NowMs() - (long)options.LoginFailureWindow.TotalMilliseconds;
        const string count = "SELECT COUNT(*) FROM login_failures WHERE attempt_key = @key AND failed_at > @since";
        var byName = await connection.ExecuteScalarAsync<long>(count, new { key = NameKey(userNameKey), since });
        if (byName >= options.LoginFailuresPerName) return true;
        var byAddress = await connection.ExecuteScalarAsync<long>(count, new { key = AddressKey(address), since });
        return byAddress >= options.LoginFailuresPerAddress;
    }

    public async Task RecordFailureAsync(string userNameKey, string address)
    {
        await using var connection = await database.OpenAsync();
        var now = UnixTime.NowMs();
        await connection.ExecuteAsync(
            "INSERT INTO login_failures (attempt_key, failed_at) VALUES (@key, @now)",
            new[] { new { key = NameKey(userNameKey), now }, new { key = AddressKey(address), now } });
        // Old failures no longer count; drop them so the table stays small.
        await connection.ExecuteAsync(
            "DELETE FROM login_failures WHERE failed_at <= @cutoff",
            new { cutoff = now - (long)options.LoginFailureWindow.TotalMilliseconds });
    }

    /// <summary>A successful sign-in forgives the name's earlier failures (not the address's).</summary>
    public async Task ClearAsync(string userNameKey)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync("DELETE FROM login_failures WHERE attempt_key = @key", new { key = NameKey(userNameKey) });
    }

    private static string NameKey(string userNameKey) => "name:" + userNameKey;

    private static string AddressKey(string address) => "address:" + address;
}
