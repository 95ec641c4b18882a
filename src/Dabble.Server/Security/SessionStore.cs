using Dabble.Server.Data;
using Dabble.Server.Users;
using Dapper;

namespace Dabble.Server.Security;

/// <summary>
/// Sign-in sessions, by the hash of their token. A session ends when it is signed out of, or when
/// it has not been used for <see cref="ServerOptions.SessionLifetime"/>; each use renews it.
/// </summary>
internal sealed class SessionStore(IDatabase database, ServerOptions options)
{
    // Renewing at most this often keeps a burst of requests from writing the same row each time.
    private static readonly TimeSpan RenewEvery = TimeSpan.FromMinutes(1);

    public async Task AddAsync(long userId, string tokenHash)
    {
        var now = Now();
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync(
            "INSERT INTO sessions (token_hash, user_id, created_at, last_used_at) VALUES (@tokenHash, @userId, @now, @now)",
            new { tokenHash, userId, now });
    }

    /// <summary>
    /// The user of a live session, read with the session in one query, which this use renews;
    /// null for an unknown or expired one.
    /// </summary>
    public async Task<UserRow?> UseAsync(string tokenHash)
    {
        var now = Now();
        await using var connection = await database.OpenAsync();
        var found = await connection.QuerySingleOrDefaultAsync<SessionUserRow>(
            $"SELECT {UserStore.Columns}, s.last_used_at FROM sessions s JOIN users u ON u.id = s.user_id WHERE s.token_hash = @tokenHash",
            new { tokenHash });
        if (found is null) return null;
        // Renewed at most once a minute, a token is refused only once a minute past its lifetime:
        // it may live that minute longer, never shorter.
        if (now - found.LastUsedAt >= Ms(options.SessionLifetime + RenewEvery))
        {
            await connection.ExecuteAsync("DELETE FROM sessions WHERE token_hash = @tokenHash", new { tokenHash });
            return null;
        }
        if (now - found.LastUsedAt >= Ms(RenewEvery))
            await connection.ExecuteAsync("UPDATE sessions SET last_used_at = @now WHERE token_hash = @tokenHash", new { tokenHash, now });
        return found;
    }

    public async Task RevokeAsync(string tokenHash)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync("DELETE FROM sessions WHERE token_hash = @tokenHash", new { tokenHash });
    }

    /// <summary>Removes every expired session; returns how many.</summary>
    public async Task<int> DeleteExpiredAsync()
    {
        var expiredBefore = Now() - Ms(options.SessionLifetime + RenewEvery);
        await using var connection = await database.OpenAsync();
        return await connection.ExecuteAsync("DELETE FROM sessions WHERE last_used_at <= @expiredBefore", new { expiredBefore });
    }

    private long Now() => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static long Ms(TimeSpan span) => (long)span.TotalMilliseconds;

    private sealed class SessionUserRow : UserRow
    {
        public long LastUsedAt { get; init; }
    }
}
