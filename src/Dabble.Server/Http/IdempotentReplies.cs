using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Server.Data;
using Dapper;

namespace Dabble.Server.Http;

/// <summary>
/// Requests that change something (an upload, a purchase) may carry an idempotency key, a form
/// field the app makes once and sends again with every retry: the first success is stored with
/// the key, in the transaction of its change, and its retries get the same reply and change
/// nothing. Failures change nothing and are not stored, so their retries simply run again.
/// </summary>
internal sealed class IdempotentReplies(IDatabase database, ServerOptions options)
{
    public const string Field = "idempotency_key";

    public const int MaxKeyLength = 100;

    /// <summary>How long a key is kept; a retry comes within seconds or minutes.</summary>
    public static readonly TimeSpan KeptFor = TimeSpan.FromDays(1);

    /// <summary>The key the form carries, or null; a malformed one is refused.</summary>
    public static string? KeyOf(FormFields form)
    {
        var key = form.Text(Field)?.Trim();
        if (string.IsNullOrEmpty(key)) return null;
        if (key.Length > MaxKeyLength || key.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            throw new ClientError(400, $"The idempotency key must be at most {MaxKeyLength} visible characters.");
        return key;
    }

    /// <summary>The reply stored for the key, or null when no request with it has succeeded.</summary>
    public async Task<IResult?> FindAsync(long userId, string? key)
    {
        if (key is null) return null;
        await using var connection = await database.OpenAsync();
        var stored = await connection.QuerySingleOrDefaultAsync<(string ClientMsg, string Data)?>(
            "SELECT client_msg, data FROM idempotent_replies WHERE user_id = @userId AND idempotency_key = @key", new { userId, key });
        return stored is { } reply ? Reply.Success(reply.ClientMsg, JsonNode.Parse(reply.Data)) : null;
    }

    /// <summary>
    /// Inside the transaction of the change: stores its reply under the key. False when another
    /// request with the key got there first; the caller then rolls back and answers that one's reply.
    /// </summary>
    public async Task<bool> TryStoreAsync(DbConnection connection, DbTransaction transaction, long userId, string key, string clientMsg, object data)
    {
        try
        {
            await connection.ExecuteAsync(
                "INSERT INTO idempotent_replies (user_id, idempotency_key, client_msg, data, created_at) VALUES (@userId, @key, @clientMsg, @data, @now)",
                new { userId, key, clientMsg, data = JsonSerializer.Serialize(data, Reply.Json), now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds() },
                transaction);
            return true;
        }
        catch (Exception error) when (database.IsUniqueViolation(error))
        {
            return false;
        }
    }

    /// <summary>Forgets the keys older than <see cref="KeptFor"/>; returns how many.</summary>
    public async Task<int> DeleteExpiredAsync()
    {
        var before = options.Clock.GetUtcNow().ToUnixTimeMilliseconds() - (long)KeptFor.TotalMilliseconds;
        await using var connection = await database.OpenAsync();
        return await connection.ExecuteAsync("DELETE FROM idempotent_replies WHERE created_at <= @before", new { before });
    }
}
