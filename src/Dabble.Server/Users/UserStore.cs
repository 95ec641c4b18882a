using System.Data.Common;
using Dabble.Server.Data;
using Dabble.Server.Http;
using Dapper;

namespace Dabble.Server.Users;

internal enum RegisterResult
{
    Created,
    NameTaken,
    EmailTaken,
}

internal sealed class UserStore(IDatabase database, IdempotentReplies replies)
{
    public const long StartingGold = 30;

    public const string Columns = "u.id, u.user_name, u.email, u.password_hash, u.gold, u.gems, u.xp, u.show_nsfw";

    /// <summary>Names and e-mails are unique by their lower-cased keys, so "Bob" and "bob" are one user.</summary>
    public static string Key(string text) => text.Trim().ToLowerInvariant();

    public async Task<RegisterResult> CreateAsync(string userName, string email, string passwordHash)
    {
        await using var connection = await database.OpenAsync();
        var taken = await TakenAsync(connection, userName, email);
        if (taken is not null) return taken.Value;
        try
        {
            await connection.ExecuteAsync(
                """
                INSERT INTO users (user_name, user_name_key, email, email_key, password_hash, gold, gems, xp, show_nsfw, created_at)
                VALUES (@userName, @nameKey, @email, @emailKey, @passwordHash, @gold, 0, 0, TRUE, @now)
                """,
                new { userName, nameKey = Key(userName), email, emailKey = Key(email), passwordHash, gold = StartingGold, now = UnixTime.NowMs() });
            return RegisterResult.Created;
        }
        catch (Exception error) when (database.IsUniqueViolation(error))
        {
            // Someone registered the same name or e-mail between the check and the insert.
            return await TakenAsync(connection, userName, email) ?? RegisterResult.NameTaken;
        }
    }

    public async Task<UserRow?> FindByNameAsync(string userName)
    {
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<UserRow>(
            $"SELECT {Columns} FROM users u WHERE u.user_name_key = @key", new { key = Key(userName) });
    }

    public async Task<UserRow?> FindByIdAsync(long id)
    {
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<UserRow>($"SELECT {Columns} FROM users u WHERE u.id = @id", new { id });
    }

    /// <summary>
    /// Takes amount gold off the balance in one statement; null when the balance does not cover it.
    /// With a key, the reply is stored with it in the same transaction, and a request that finds the
    /// key taken spends nothing and gets the first one's reply.
    /// </summary>
    public async Task<IResult?> SpendGoldAsync(long userId, long amount, string? key, Func<long, (string ClientMsg, object Data)> reply)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var balance = await connection.QuerySingleOrDefaultAsync<long?>(
            "UPDATE users SET gold = gold - @amount WHERE id = @userId AND gold >= @amount RETURNING gold",
            new { userId, amount }, transaction);
        if (balance is null) return null;
        var (clientMsg, data) = reply(balance.Value);
        if (key is not null && !await replies.TryStoreAsync(connection, transaction, userId, key, clientMsg, data))
        {
            await transaction.RollbackAsync();
            return await replies.FindAsync(userId, key);
        }
        await transaction.CommitAsync();
        return Reply.Success(clientMsg, data);
    }

    private static async Task<RegisterResult?> TakenAsync(DbConnection connection, string userName, string email)
    {
        if (await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE user_name_key = @key", new { key = Key(userName) }) > 0)
            return RegisterResult.NameTaken;
        if (await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE email_key = @key", new { key = Key(email) }) > 0)
            return RegisterResult.EmailTaken;
        return null;
    }
}
