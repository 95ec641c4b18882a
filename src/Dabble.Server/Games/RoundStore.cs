using System.Globalization;
using Dabble.Server.Data;
using Dabble.Server.Http;
using Dapper;

namespace Dabble.Server.Games;

/// <summary>A round the server dealt, as stored.</summary>
internal sealed class RoundRow
{
    public long Id { get; init; }
    public long UserId { get; init; }

    /// <summary>The topic's entry ids in phrase order, joined by ",".</summary>
    public string Topic { get; init; } = "";
    public long? ConstrTime { get; init; }
    public long? ConstrColors { get; init; }
    public long? ConstrSize { get; init; }
    public long CreatedAt { get; init; }
    public long? StartedAt { get; init; }
    public long? GameId { get; init; }
    public string? ReplyMsg { get; init; }
    public string? ReplyData { get; init; }

    public IReadOnlyList<long> TopicIds => Topic.Split(',').Select(id => long.Parse(id, CultureInfo.InvariantCulture)).ToList();
}

/// <summary>The constraints a round starts with: catalogue ids, checked by the caller.</summary>
internal sealed record RoundConstraints(long? Time, long? Colors, long? Size);

internal enum StartStatus
{
    Started,
    NoSuchRound,
    Superseded,
}

/// <summary>
/// The rounds players draw, and the spins that pay for them. A roll spends a spin and deals a
/// round; its start fixes the constraints and tops the spins up to <see cref="InitialSpins"/>; its
/// upload (<see cref="Images.ImageStore"/>) makes the game once.
/// </summary>
internal sealed class RoundStore(IDatabase database, IdempotentReplies replies, ServerOptions options)
{
    public const int InitialSpins = 3;
    public const int BoughtSpins = 3;
    public const long SpinsPrice = 10;

    private const string RoundSelect =
        "SELECT id, user_id, topic, constr_time, constr_colors, constr_size, created_at, started_at, game_id, reply_msg, reply_data FROM game_rounds";

    /// <summary>Spends a spin on a round of this topic; null when the user has none left.</summary>
    public async Task<(long RoundId, long SpinsLeft)?> RollAsync(long userId, IReadOnlyList<long> topicIds)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var left = await connection.QuerySingleOrDefaultAsync<long?>(
            "UPDATE users SET spins_left = spins_left - 1 WHERE id = @userId AND spins_left > 0 RETURNING spins_left",
            new { userId }, transaction);
        if (left is null) return null;
        var roundId = await connection.ExecuteScalarAsync<long>(
            "INSERT INTO game_rounds (user_id, topic, created_at) VALUES (@userId, @topic, @now) RETURNING id",
            new { userId, topic = string.Join(',', topicIds), now = Now() }, transaction);
        await transaction.CommitAsync();
        return (roundId, left.Value);
    }

    /// <summary>The user's round, or null when there is none of that id for them.</summary>
    public async Task<RoundRow?> FindAsync(long userId, long roundId)
    {
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<RoundRow>(
            $"{RoundSelect} WHERE id = @roundId AND user_id = @userId", new { roundId, userId });
    }

    /// <summary>
    /// Starts the round with its constraints and tops the spins up. Only the user's latest roll can
    /// start (the earlier ones were spun away); a round already started stays as it started, so a
    /// retry changes nothing.
    /// </summary>
    public async Task<(StartStatus Status, RoundRow? Round, long SpinsLeft)> StartAsync(long userId, long roundId, RoundConstraints constraints)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var round = await connection.QuerySingleOrDefaultAsync<RoundRow>(
            $"{RoundSelect} WHERE id = @roundId AND user_id = @userId{database.LockRows}", new { roundId, userId }, transaction);
        if (round is null) return (StartStatus.NoSuchRound, null, 0);
        if (round.StartedAt is null)
        {
            var latest = await connection.ExecuteScalarAsync<long>(
                "SELECT MAX(id) FROM game_rounds WHERE user_id = @userId", new { userId }, transaction);
            if (latest != roundId) return (StartStatus.Superseded, null, 0);
            await connection.ExecuteAsync(
                "UPDATE game_rounds SET started_at = @now, constr_time = @Time, constr_colors = @Colors, constr_size = @Size WHERE id = @roundId",
                new { now = Now(), constraints.Time, constraints.Colors, constraints.Size, roundId }, transaction);
            await connection.ExecuteAsync(
                "UPDATE users SET spins_left = @initial WHERE id = @userId AND spins_left < @initial",
                new { userId, initial = InitialSpins }, transaction);
            round = await connection.QuerySingleAsync<RoundRow>($"{RoundSelect} WHERE id = @roundId", new { roundId }, transaction);
        }
        var spins = await connection.ExecuteScalarAsync<long>("SELECT spins_left FROM users WHERE id = @userId", new { userId }, transaction);
        await transaction.CommitAsync();
        return (StartStatus.Started, round, spins);
    }

    /// <summary>Three more spins for <see cref="SpinsPrice"/> gold; null when the gold is short.</summary>
    public async Task<IResult?> BuySpinsAsync(long userId, string? key, Func<long, long, (string ClientMsg, object Data)> reply)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var balances = await connection.QuerySingleOrDefaultAsync<(long Gold, long SpinsLeft)?>(
            "UPDATE users SET gold = gold - @price, spins_left = spins_left + @bought WHERE id = @userId AND gold >= @price RETURNING gold, spins_left",
            new { userId, price = SpinsPrice, bought = BoughtSpins }, transaction);
        if (balances is not { } after) return null;
        var (clientMsg, data) = reply(after.Gold, after.SpinsLeft);
        if (key is not null && !await replies.TryStoreAsync(connection, transaction, userId, key, clientMsg, data))
        {
            await transaction.RollbackAsync();
            return await replies.FindAsync(userId, key);
        }
        await transaction.CommitAsync();
        return Reply.Success(clientMsg, data);
    }

    public long Now() => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
