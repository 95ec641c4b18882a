/*
 * Writes uploads to the database and reads gallery pages back, through Dapper. AddAsync works in
 * one transaction: it settles the pending file names, inserts the image and any game, claims the
 * game's round, stores the reply under the retry key and commits. Finding the round or key taken
 * rolls all of it back and returns the earlier reply. ProjectsAsync and GamesAsync share the owner
 * condition and parameters, and take their paging and order texts from GalleryRequest.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Server.Data;
using Dabble.Server.Http;
using Dabble.Server.Pictures;
using Dapper;

namespace Dabble.Server.Images;

internal sealed class ImageStore(IDatabase database, IdempotentReplies replies)
{
    /// <summary>
    /// Stored in images.game_type and filtered on by both galleries, so a changed number would hide
    /// the rows already written.
    /// </summary>
    public const int GameTypePortfolio = 0;
    public const int GameTypeGame = 1;

    /// <summary>
    /// Stores the picture's row and, for a game, the game with its topic entries, all or nothing,
    /// and answers with <paramref name="reply"/>; null when the sweep has taken the picture's pending
    /// names (the upload took too long). With a key, the reply is stored with it, and an upload that
    /// finds the key taken stores nothing and gets the first one's reply.
    /// </summary>
    public async Task<IResult?> AddAsync(NewUpload upload, string? key, Func<long, long?, (string ClientMsg, object Data)> reply)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // Settling inside the transaction ties the names to the row: they leave the pending state
        // only if the row is committed. Returning here without a commit undoes the transaction
        // when it is disposed.
        if (!await PendingUploads.SettleAsync(connection, transaction, upload.FileName, upload.ThumbnailFileName, upload.StrokesFileName)) return null;
        // One reading serves the image and its game, so their creation times are equal.
        var now = UnixTime.NowMs();
        var imageId = await connection.ExecuteScalarAsync<long>(
            """
            INSERT INTO images (user_id, name, description, nsfw, game_type, file_name, thumbnail_file_name, strokes_file_name, width, height, time_elapsed_s, created_at, updated_at)
            VALUES (@UserId, @Name, @Description, @Nsfw, @gameType, @FileName, @ThumbnailFileName, @StrokesFileName, @Width, @Height, @TimeElapsedS, @now, @now)
            RETURNING id
            """,
            new
            {
                upload.UserId, upload.Name, upload.Description, upload.Nsfw, upload.FileName, upload.ThumbnailFileName, upload.StrokesFileName,
                upload.Width, upload.Height, upload.TimeElapsedS, now,
                gameType = upload.Game is null ? GameTypePortfolio : GameTypeGame,
            },
            transaction);

        long? gameId = null;
        if (upload.Game is { } game)
        {
            gameId = await connection.ExecuteScalarAsync<long>(
                """
                INSERT INTO games (image_id, author_id, constr_time, constr_colors, constr_size, is_open, created_at)
                VALUES (@imageId, @UserId, @ConstrTime, @ConstrColors, @ConstrSize, TRUE, @now)
                RETURNING id
                """,
                new { imageId, upload.UserId, game.ConstrTime, game.ConstrColors, game.ConstrSize, now },
                transaction);
            // Dapper runs the statement once for each element, and position is the index from 0:
            // category ids 7 and 3 become (0, 7) and (1, 3).
            await connection.ExecuteAsync(
                "INSERT INTO game_entries (game_id, position, category_id, complete) VALUES (@gameId, @position, @categoryId, FALSE)",
                game.CategoryIds.Select((categoryId, position) => new { gameId, position, categoryId }),
                transaction);
        }

        // Built before the commit because the round and the key both store this text; it needs the
        // ids the inserts returned.
        var (clientMsg, data) = reply(imageId, gameId);
        if (upload.Game is { } played)
        {
            // One game a round: an upload that finds its round taken stores nothing and gets the first one's reply.
            var first = await connection.ExecuteAsync(
                "UPDATE game_rounds SET game_id = @gameId, reply_msg = @clientMsg, reply_data = @replyData WHERE id = @RoundId AND game_id IS NULL",
                new { gameId, clientMsg, replyData = JsonSerializer.Serialize(data, Reply.Json), played.RoundId }, transaction);
            // Zero rows mean another upload set game_id first. Of two at once, the second UPDATE
            // waits for the first one's row lock and then, at PostgreSQL's default isolation
            // level, tests game_id again. Had the first rolled back, the second would get the
            // round.
            if (first == 0)
            {
                await transaction.RollbackAsync();
                return await RoundReplyAsync(played.RoundId);
            }
        }
        if (key is not null && !await replies.TryStoreAsync(connection, transaction, upload.UserId, key, clientMsg, data))
        {
            // Undoes the claim on the round as well as the inserts, so nothing of this upload
            // stays in the database.
            await transaction.RollbackAsync();
            return await replies.FindAsync(upload.UserId, key);
        }
        await transaction.CommitAsync();
        return Reply.Success(clientMsg, data);
    }

    /// <summary>
    /// Called only once the round is known to be taken, since QuerySingleAsync throws when there is
    /// no row. The stored data is parsed again so that it goes out as JSON, not as a quoted string.
    /// </summary>
    private async Task<IResult> RoundReplyAsync(long roundId)
    {
        await using var connection = await database.OpenAsync();
        var (clientMsg, data) = await connection.QuerySingleAsync<(string, string)>(
            "SELECT reply_msg, reply_data FROM game_rounds WHERE id = @roundId", new { roundId });
        return Reply.Success(clientMsg, JsonNode.Parse(data));
    }

    public async Task<IReadOnlyList<ProjectRow>> ProjectsAsync(GalleryRequest page, long? ownerId)
    {
        await using var connection = await database.OpenAsync();
        var sql = $"""
            SELECT i.id, i.name, i.description, i.nsfw, i.file_name, i.width, i.height, i.created_at, i.updated_at, u.user_name
            FROM images i JOIN users u ON u.id = i.user_id
            WHERE i.game_type = {GameTypePortfolio}
              {OwnerSql(ownerId)}
              AND (@includeNsfw OR i.nsfw = FALSE)
              {page.AfterSql}
            ORDER BY {page.OrderBySql}
            LIMIT @Limit OFFSET @Offset
            """;
        var rows = await connection.QueryAsync<ProjectRow>(sql, Parameters(page, ownerId, null));
        return rows.AsList();
    }

    public async Task<IReadOnlyList<GameEntryRow>> GamesAsync(GalleryRequest page, long? ownerId, long? viewerId)
    {
        await using var connection = await database.OpenAsync();
        var sql = $"""
            SELECT g.id AS game_id, g.author_id, g.is_open, i.id AS image_id, i.name, i.file_name, i.width, i.height, i.created_at,
                   EXISTS (SELECT 1 FROM game_turns t WHERE t.game_id = g.id AND t.guesser_id = @viewerId) AS viewer_played
            FROM games g JOIN images i ON i.id = g.image_id
            WHERE i.game_type = {GameTypeGame}
              {OwnerSql(ownerId)}
              AND (@includeNsfw OR i.nsfw = FALSE)
              {page.AfterSql}
            ORDER BY {page.OrderBySql}
            LIMIT @Limit OFFSET @Offset
            """;
        var rows = await connection.QueryAsync<GameEntryRow>(sql, Parameters(page, ownerId, viewerId));
        return rows.AsList();
    }

    // A condition written out only when it applies, so the planner picks the index of the gallery asked for.
    private static string OwnerSql(long? ownerId) => ownerId is null ? "" : "AND i.user_id = @ownerId";

    private static object Parameters(GalleryRequest page, long? ownerId, long? viewerId) => new
    {
        ownerId, viewerId, includeNsfw = page.IncludeNsfw, page.Limit, page.Offset,
        afterTime = page.After?.Time, afterId = page.After?.Id,
    };
}
