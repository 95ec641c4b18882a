using System.Data.Common;
using Dabble.Server.Data;
using Dabble.Server.Pictures;
using Dapper;

namespace Dabble.Server.Games;

internal enum TurnStatus
{
    Scored,
    NoSuchGame,
    OwnGame,
    AlreadyPlayed,
}

internal sealed record TurnOutcome(TurnStatus Status, long TurnId = 0, long Points = 0, long DrawerPoints = 0);

internal enum GuessStatus
{
    Checked,
    NoSuchGame,
    OwnGame,
    AlreadyPlayed,
    /// <summary>
    /// The guesses are used up but the turn is not yet submitted, whereas AlreadyPlayed means a
    /// game_turns row exists.
    /// </summary>
    NoGuessesLeft,
}

/// <summary>A checked guess: the game's entries and the player's checked guesses before and after it.</summary>
internal sealed record GuessOutcome(GuessStatus Status, IReadOnlyList<GameEntryState> Entries, IReadOnlyList<string> Before, IReadOnlyList<string> After);

internal enum DeleteStatus
{
    Deleted,
    NoSuchGame,
    NotAuthor,
}

internal sealed record OpenGame(long GameId, string FileName, IReadOnlyList<GameEntryState> Entries, IReadOnlyList<string> CheckedGuesses);

internal sealed class GameStore(IDatabase database, ServerOptions options)
{
    public const int MaxGuesses = 3;

    private const string CheckedGuessesSelect =
        "SELECT guess FROM game_guesses WHERE game_id = @gameId AND guesser_id = @guesserId ORDER BY position";

    private const string GameSelect = """
        SELECT g.id, g.author_id, g.is_open, u.user_name AS author_name, g.constr_time, g.constr_colors, g.constr_size,
               i.id AS image_id, i.name AS image_name, i.file_name, i.thumbnail_file_name, i.strokes_file_name, i.width, i.height, i.time_elapsed_s
        FROM games g JOIN images i ON i.id = g.image_id JOIN users u ON u.id = g.author_id
        """;

    private const string EntriesSelect = """
        SELECT e.id, e.category_id, c.name, c.points, e.complete
        FROM game_entries e JOIN categories c ON c.id = e.category_id
        WHERE e.game_id = @gameId ORDER BY e.position
        """;

    /// <summary>How many of the oldest open games a player is dealt one of, at random.</summary>
    public const int OpenGameChoices = 20;

    /// <summary>
    /// The game whose turn the user has begun (guesses checked, not yet submitted), or else one of
    /// the <see cref="OpenGameChoices"/> oldest open games that the user neither drew nor has played,
    /// at random: players opening together are spread over games instead of queueing on one.
    /// </summary>
    public async Task<OpenGame?> OpenGameForAsync(long userId)
    {
        await using var connection = await database.OpenAsync();
        // The game of a turn begun sorts first; it alone is then dealt.
        var choices = (await connection.QueryAsync<(long Id, string FileName, bool Begun)>(
            """
            SELECT g.id, i.file_name,
                   EXISTS (SELECT 1 FROM game_guesses q WHERE q.game_id = g.id AND q.guesser_id = @userId) AS begun
            FROM games g JOIN images i ON i.id = g.image_id
            WHERE g.is_open = TRUE AND g.author_id <> @userId
              AND NOT EXISTS (SELECT 1 FROM game_turns t WHERE t.game_id = g.id AND t.guesser_id = @userId)
            ORDER BY begun DESC, g.created_at, g.id
            LIMIT @count
            """,
            new { userId, count = OpenGameChoices })).AsList();
        if (choices.Count == 0) return null;

        var (gameId, fileName, _) = choices[0].Begun ? choices[0] : choices[Random.Shared.Next(choices.Count)];
        var entries = await connection.QueryAsync<GameEntryState>(EntriesSelect, new { gameId });
        var checkedGuesses = await connection.QueryAsync<string>(CheckedGuessesSelect, new { gameId, guesserId = userId });
        return new OpenGame(gameId, fileName, entries.AsList(), checkedGuesses.AsList());
    }

    /// <summary>
    /// Checks one more guess of a player's turn, which scores nothing: it is kept, and the turn's
    /// submission scores the guesses kept. A turn has at most <see cref="MaxGuesses"/> of them, so
    /// checking cannot be used to try words until the topic shows.
    /// </summary>
    public async Task<GuessOutcome> CheckGuessAsync(long gameId, long guesserId, string guess)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // Locking the game row makes a player's guesses arriving together take their turn.
        var game = await connection.QuerySingleOrDefaultAsync<GameRow>(
            $"SELECT id, author_id FROM games WHERE id = @gameId{database.LockRows}", new { gameId }, transaction);
        if (game is null) return new GuessOutcome(GuessStatus.NoSuchGame, [], [], []);
        if (game.AuthorId == guesserId) return new GuessOutcome(GuessStatus.OwnGame, [], [], []);
        var played = await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM game_turns WHERE game_id = @gameId AND guesser_id = @guesserId", new { gameId, guesserId }, transaction);
        if (played > 0) return new GuessOutcome(GuessStatus.AlreadyPlayed, [], [], []);

        var entries = (await connection.QueryAsync<GameEntryState>(EntriesSelect, new { gameId }, transaction)).AsList();
        var before = (await connection.QueryAsync<string>(CheckedGuessesSelect, new { gameId, guesserId }, transaction)).AsList();
        if (before.Count >= MaxGuesses) return new GuessOutcome(GuessStatus.NoGuessesLeft, entries, before, before);

        await connection.ExecuteAsync(
            "INSERT INTO game_guesses (game_id, guesser_id, position, guess, created_at) VALUES (@gameId, @guesserId, @position, @guess, @now)",
            new { gameId, guesserId, position = before.Count, guess, now = UnixTime.NowMs() }, transaction);
        await transaction.CommitAsync();
        return new GuessOutcome(GuessStatus.Checked, entries, before, [.. before, guess]);
    }

    /// <summary>Whether the game is still open to guessers; false for one deleted.</summary>
    public async Task<bool> IsOpenAsync(long gameId)
    {
        await using var connection = await database.OpenAsync();
        return await connection.ExecuteScalarAsync<bool?>("SELECT is_open FROM games WHERE id = @gameId", new { gameId }) ?? false;
    }

    /// <summary>The game with its turns, oldest first; up to and including <paramref name="lastTurnId"/> when given.</summary>
    public async Task<GameRecord?> GetAsync(long gameId, long? lastTurnId = null)
    {
        await using var connection = await database.OpenAsync();
        var game = await connection.QuerySingleOrDefaultAsync<GameRow>($"{GameSelect} WHERE g.id = @gameId", new { gameId });
        if (game is null) return null;
        var turns = await connection.QueryAsync<TurnRow>(
            """
            SELECT t.id, t.guesser_id, u.user_name AS guesser_name, t.guesses, t.points, t.points_drawer
            FROM game_turns t JOIN users u ON u.id = t.guesser_id
            WHERE t.game_id = @gameId AND (@lastTurnId IS NULL OR t.id <= @lastTurnId)
            ORDER BY t.id
            """,
            new { gameId, lastTurnId });
        return new GameRecord(game, turns.AsList());
    }

    /// <summary>
    /// Records one player's turn and pays for it: the points of every entry the guesses newly
    /// complete, plus the constraints' points when they complete the last one (which closes the game).
    /// </summary>
    public async Task<TurnOutcome> SubmitTurnAsync(long gameId, long guesserId, IReadOnlyList<string> guesses)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();

        // Locking the game row makes concurrent turns on one game take their turn, one after the other.
        var game = await connection.QuerySingleOrDefaultAsync<GameRow>(
            $"SELECT id, author_id, constr_time, constr_colors, constr_size FROM games WHERE id = @gameId{database.LockRows}",
            new { gameId }, transaction);
        if (game is null) return new TurnOutcome(TurnStatus.NoSuchGame);
        if (game.AuthorId == guesserId) return new TurnOutcome(TurnStatus.OwnGame);
        var played = await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM game_turns WHERE game_id = @gameId AND guesser_id = @guesserId",
            new { gameId, guesserId }, transaction);
        if (played > 0) return new TurnOutcome(TurnStatus.AlreadyPlayed);

        // A turn whose guesses were checked is the guesses checked, whatever the submission lists.
        var checkedGuesses = (await connection.QueryAsync<string>(CheckedGuessesSelect, new { gameId, guesserId }, transaction)).AsList();
        if (checkedGuesses.Count > 0) guesses = checkedGuesses;
        var entries = (await connection.QueryAsync<GameEntryState>(EntriesSelect, new { gameId }, transaction)).AsList();
        var words = GuessScorer.Words(guesses, GuessScorer.TopicWords(entries));
        var completed = entries.Where(entry => !entry.Complete && GuessScorer.Completes(entry.Name, words)).ToList();
        var points = completed.Sum(entry => entry.Points);
        foreach (var entry in completed)
            await connection.ExecuteAsync("UPDATE game_entries SET complete = TRUE WHERE id = @Id", new { entry.Id }, transaction);

        var finishesGame = completed.Count > 0 && entries.All(entry => entry.Complete || completed.Contains(entry));
        if (finishesGame)
        {
            points += await connection.ExecuteScalarAsync<long>(
                "SELECT COALESCE(SUM(points), 0) FROM categories WHERE id IN (@ConstrTime, @ConstrColors, @ConstrSize)",
                new { game.ConstrTime, game.ConstrColors, game.ConstrSize }, transaction);
            await connection.ExecuteAsync("UPDATE games SET is_open = FALSE WHERE id = @gameId", new { gameId }, transaction);
        }

        // Both players' rows in id order, so two turns paying each other's drawers cannot deadlock.
        foreach (var userId in new[] { guesserId, game.AuthorId }.Order())
            await connection.ExecuteScalarAsync<long>($"SELECT id FROM users WHERE id = @userId{database.LockRows}", new { userId }, transaction);
        var drawerPoints = await PayDrawerAsync(connection, transaction, game.AuthorId, points);
        var turnId = await connection.ExecuteScalarAsync<long>(
            """
            INSERT INTO game_turns (game_id, guesser_id, guesses, points, points_drawer, created_at)
            VALUES (@gameId, @guesserId, @guesses, @points, @drawerPoints, @now)
            RETURNING id
            """,
            new { gameId, guesserId, guesses = string.Join(',', guesses), points, drawerPoints, now = UnixTime.NowMs() }, transaction);
        await connection.ExecuteAsync(
            "UPDATE users SET gold = gold + @points, xp = xp + @points WHERE id = @guesserId",
            new { points, guesserId }, transaction);
        await connection.ExecuteAsync(
            "DELETE FROM game_guesses WHERE game_id = @gameId AND guesser_id = @guesserId", new { gameId, guesserId }, transaction);

        await transaction.CommitAsync();
        return new TurnOutcome(TurnStatus.Scored, turnId, points, drawerPoints);
    }

    /// <summary>Pays the drawer's share of a turn's points by <see cref="DrawerReward"/>, kept to the day's cap; returns what was paid.</summary>
    private async Task<long> PayDrawerAsync(DbConnection connection, DbTransaction transaction, long authorId, long points)
    {
        if (points <= 0) return 0;
        var day = DrawerReward.Day(options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        var ids = new { authorId, day };
        await connection.ExecuteAsync(
            "INSERT INTO drawer_rewards (user_id, day, earned) VALUES (@authorId, @day, 0) ON CONFLICT (user_id, day) DO NOTHING", ids, transaction);
        var earned = await connection.ExecuteScalarAsync<long>(
            $"SELECT earned FROM drawer_rewards WHERE user_id = @authorId AND day = @day{database.LockRows}", ids, transaction);
        var reward = DrawerReward.For(points, earned, options.DrawerDailyCap);
        if (reward == 0) return 0;
        await connection.ExecuteAsync(
            "UPDATE drawer_rewards SET earned = earned + @reward WHERE user_id = @authorId AND day = @day", new { authorId, day, reward }, transaction);
        await connection.ExecuteAsync(
            "UPDATE users SET gold = gold + @reward, xp = xp + @reward WHERE id = @authorId", new { authorId, reward }, transaction);
        return reward;
    }

    /// <summary>What the user has earned as a drawer today (UTC), out of <see cref="ServerOptions.DrawerDailyCap"/>.</summary>
    public async Task<long> DrawerEarnedTodayAsync(long userId)
    {
        await using var connection = await database.OpenAsync();
        var day = DrawerReward.Day(options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        return await connection.ExecuteScalarAsync<long?>(
            "SELECT earned FROM drawer_rewards WHERE user_id = @userId AND day = @day", new { userId, day }) ?? 0;
    }

    /// <summary>
    /// Deletes the game with its turns and picture row; returns the picture files to remove, which
    /// are left to the sweep (as claimed pending names) should the caller not get to it.
    /// </summary>
    public async Task<(DeleteStatus Status, string[] Files)> DeleteAsync(long gameId, long userId)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var game = await connection.QuerySingleOrDefaultAsync<GameRow>(
            $"SELECT g.id, g.author_id, i.id AS image_id, i.file_name, i.thumbnail_file_name, i.strokes_file_name FROM games g JOIN images i ON i.id = g.image_id WHERE g.id = @gameId{database.LockRows}",
            new { gameId }, transaction);
        if (game is null) return (DeleteStatus.NoSuchGame, []);
        if (game.AuthorId != userId) return (DeleteStatus.NotAuthor, []);

        var ids = new { gameId, imageId = game.ImageId };
        await connection.ExecuteAsync("DELETE FROM game_turns WHERE game_id = @gameId", ids, transaction);
        await connection.ExecuteAsync("DELETE FROM game_guesses WHERE game_id = @gameId", ids, transaction);
        await connection.ExecuteAsync("DELETE FROM game_entries WHERE game_id = @gameId", ids, transaction);
        await connection.ExecuteAsync("DELETE FROM games WHERE id = @gameId", ids, transaction);
        await connection.ExecuteAsync("DELETE FROM images WHERE id = @imageId", ids, transaction);
        await PendingUploads.ReleaseAsync(connection, transaction, game.FileName, game.ThumbnailFileName, game.StrokesFileName);
        await transaction.CommitAsync();
        return (DeleteStatus.Deleted, new[] { game.FileName, game.ThumbnailFileName, game.StrokesFileName }.OfType<string>().ToArray());
    }
}
