using Dabble.Server.Data;
using Dapper;

namespace Dabble.Server.Security;

/// <summary>
/// Limits the accounts made from one client address within a time window. Like sign-in failures,
/// an attempt is counted before the check, so a burst of registrations cannot all pass it.
/// </summary>
internal sealed class RegistrationLimit(IDatabase database, ServerOptions options)
{
    /// <summary>The counted attempt's row, or null when the address has made its accounts for now.</summary>
    public async Task<long?> BeginAsync(string addressKey)
    {
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var since = now - (long)options.RegistrationWindow.TotalMilliseconds;
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync("DELETE FROM registrations WHERE registered_at <= @since", new { since });
        var id = await connection.ExecuteScalarAsync<long>(
            "INSERT INTO registrations (address_key, registered_at) VALUES (@addressKey, @now) RETURNING id", new { addressKey, now });
        var count = await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM registrations WHERE address_key = @addressKey AND registered_at > @since", new { addressKey, since });
        if (count <= options.RegistrationsPerAddress) return id;

        await connection.ExecuteAsync("DELETE FROM registrations WHERE id = @id", new { id });
        return null;
    }

    /// <summary>The attempt made no account (a name or e-mail taken): it does not count.</summary>
    public async Task CancelAsync(long id)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync("DELETE FROM registrations WHERE id = @id", new { id });
    }
}
