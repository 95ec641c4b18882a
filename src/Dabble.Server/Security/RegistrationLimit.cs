using Dabble.Server.Data;
using Dapper;

namespace Dabble.Server.Security;

/// <summary>
/// Limits the registrations tried from one client address within a time window, whether they make
/// an account or find the name or e-mail taken. An attempt is counted before the check, so a burst
/// of registrations cannot all pass it.
/// </summary>
internal sealed class RegistrationLimit(IDatabase database, ServerOptions options)
{
    /// <summary>Whether the attempt may go ahead; false when the address has made its attempts for now.</summary>
    public async Task<bool> BeginAsync(string addressKey)
    {
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var since = now - (long)options.RegistrationWindow.TotalMilliseconds;
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync("DELETE FROM registrations WHERE registered_at <= @since", new { since });
        var id = await connection.ExecuteScalarAsync<long>(
            "INSERT INTO registrations (address_key, registered_at) VALUES (@addressKey, @now) RETURNING id", new { addressKey, now });
        var count = await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM registrations WHERE address_key = @addressKey AND registered_at > @since", new { addressKey, since });
        if (count <= options.RegistrationsPerAddress) return true;

        await connection.ExecuteAsync("DELETE FROM registrations WHERE id = @id", new { id });
        return false;
    }
}
