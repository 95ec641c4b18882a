using System.Data.Common;
using Dabble.Server.Data;
using Dabble.Server.Http;
using Dapper;

namespace Dabble.Server.Users;

/// <summary>
/// Register answers every value except Created and NameTaken with the e-mail message, so a new
/// value needs its own arm there.
/// </summary>
internal enum RegisterResult
{
    Created,
    NameTaken,
    EmailTaken,
}

internal sealed class UserStore(IDatabase database, IdempotentReplies replies)
{
    public const long StartingGold = 30;

    public const string Columns = "u.id, u.user_name, u.email, u.password_hash, u.gold, u.gems, u.xp, u.show_nsfw, u.spins_left";

    /// <summary>Names and e-mails are unique by their lower-cased keys, so "Bob" and "bob" are one user.</summary>
    public static string Key(string text) => text.Trim().ToLowerInvariant();

    /// <summary>A name is taken by any account whose name looks like it (the same confusables skeleton), not only by the same name.</summary>
    public async Task<RegisterResult> CreateAsync(string userName, string email, string passwordHash)
    {
        var skeleton = Confusables.Skeleton(userName);
        await using var connection = await database.OpenAsync();
        var taken = await TakenAsync(connection, userName, skeleton, email);
        if (taken is not null) return taken.Value;
        try
        {
            await connection.ExecuteAsync(
                """
                INSERT INTO users (user_name, user_name_key, name_skeleton, email, email_key, password_hash, gold, gems, xp, show_nsfw, created_at)
                VALUES (@userName, @nameKey, @skeleton, @email, @emailKey, @passwordHash, @gold, 0, 0, TRUE, @now)
                """,
                new { userName, nameKey = Key(userName), skeleton, email, emailKey = Key(email), passwordHash, gold = StartingGold, now = UnixTime.NowMs() });
            return RegisterResult.Created;
        }
        catch (Exception error) when (database.IsUniqueViolation(error))
        {
            // Someone registered the same name, a look-alike or the same e-mail between the check and the insert.
            return await TakenAsync(connection, userName, skeleton, email) ?? RegisterResult.NameTaken;
        }
    }

    /// <summary>Gives the accounts from before skeletons theirs; one that looks like an account already holding its skeleton keeps none.</summary>
    public async Task FillSkeletonsAsync()
    {
        await using var connection = await database.OpenAsync();
        var missing = await connection.QueryAsync<(long Id, string UserName)>("SELECT id, user_name FROM users WHERE name_skeleton IS NULL");
        foreach (var (id, userName) in missing)
        {
            try
            {
                await connection.ExecuteAsync(
                    "UPDATE users SET name_skeleton = @skeleton WHERE id = @id AND name_skeleton IS NULL", new { id, skeleton = Confusables.Skeleton(userName) });
            }
            catch (Exception error) when (database.IsUniqueViolation(error))
            {
                // Two accounts that looked alike before the check: the first keeps the skeleton.
            }
        }
    }

    public async Task<UserRow?> FindByNameAsync(string userName)
    {
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<UserRow>(
            $"SELECT {Columns} FROM users u WHERE u.user_name_key = @key", new { key = Key(userName) });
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

    private static async Task<RegisterResult?> TakenAsync(DbConnection connection, string userName, string skeleton, string email)
    {
        if (await connection.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM users WHERE user_name_key = @key OR name_skeleton = @skeleton", new { key = Key(userName), skeleton }) > 0)
            return RegisterResult.NameTaken;
        if (await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE email_key = @key", new { key = Key(email) }) > 0)
            return RegisterResult.EmailTaken;
        return null;
    }
}
