/*
 * These tests start servers through LiveServer against a real database and picture folder, then
 * check that what matters lives there and not in a process. The first test keeps two instances
 * running and alternates calls between them, so each step reads what the other instance wrote. The
 * other two stop every instance and start a new one on the same store, which must still honour the
 * old token.
 */
using Dabble.Server.Tests.Infrastructure;
using Dapper;

namespace Dabble.Server.Tests;

/// <summary>Server processes keep no state of their own: several can share one database and picture store.</summary>
public sealed class SharedStoreTests
{
    [DatabaseTheory]
    public async Task Two_servers_on_one_store_serve_the_same_users_pictures_and_games(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var topics = await Topics.LoadAsync(server.Api);
        var one = server.Api;
        // The second instance shares the first one's database and pictures; topics, tokens and
        // game ids obtained from one are used on the other below.
        var two = await server.StartInstanceAsync();

        var author = await one.SignUpAsync("author");
        (await two.RegisterAsync("player", "player@example.com")).Ok();
        var player = (await one.LoginAsync("player")).Token;
        (await two.RegisterAsync("AUTHOR", "other@example.com")).Failed(409);

        // The path ends in ".png", so path[..^4] + "_tn.png" below names the thumbnail. A 300x300
        // picture gives a 256x256 one.
        var path = (await one.UploadProjectAsync(author, "shared", TestPictures.Png(300, 300)))["path"]!.GetValue<string>();
        var gameId = await two.UploadGameAsync(author, "Dog", [topics.Id("Dog")]);

        Assert.Equal("shared", (await two.GalleryAsync("my_proj", author)).Ok()!.AsArray().Single()!["name"]!.GetValue<string>());
        using (var picture = await two.GetRawAsync(path[..^4] + "_tn.png"))
            Assert.Equal((256, 256), TestPictures.SizeOf(await picture.Content.ReadAsByteArrayAsync()));
        Assert.Equal(gameId, (await one.OpenGameAsync(player)).Ok()!["game_id"]!.GetValue<long>());
        (await two.SubmitAsync(player, gameId, "dog")).Ok();
        (await one.SubmitAsync(player, gameId, "dog")).Failed(409);
        // The 30 is the gold a new account starts with. The second guess was refused with 409, so
        // the topic's points are added once, though the two guesses went to different instances.
        Assert.Equal(30 + topics.Points("Dog"), (await one.InfoAsync(player))["gold"]!.GetValue<long>());
    }

    [DatabaseTheory]
    public async Task Accounts_and_sign_ins_survive_a_restart(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("returning");
        await server.Api.UploadProjectAsync(token, "before");
        // Counted before the stop, so that the same count after the restart shows no migration was
        // recorded again.
        var migrations = await server.ScalarAsync<long>("SELECT COUNT(*) FROM schema_migrations");

        await server.StopAllAsync();
        var restarted = await server.StartInstanceAsync();

        Assert.Equal("returning", (await restarted.InfoAsync(token))["user_name"]!.GetValue<string>());
        Assert.Equal("before", (await restarted.GalleryAsync("my_proj", token)).Ok()!.AsArray().Single()!["name"]!.GetValue<string>());
        // Each migration ran once, at the first start.
        Assert.Equal(migrations, await server.ScalarAsync<long>("SELECT COUNT(*) FROM schema_migrations"));
    }

    [DatabaseTheory]
    public async Task A_database_from_before_tokens_expired_keeps_its_sign_ins_after_the_upgrade(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("veteran");
        await server.StopAllAsync();
        // Back to the first schema, with a sign-in made long ago.
        await using (var db = await server.OpenDatabaseAsync())
        {
            // The order matters where an index covers a column: the index is dropped first, since
            // SQLite refuses to drop an indexed column. Deleting the rows above version 1 makes
            // the next start run those migrations again, which fails if anything they create is
            // still there. A migration that adds a table, column or index therefore needs its
            // undoing here, ahead of that delete.
            foreach (var sql in new[]
                     {
                         "DROP TABLE game_guesses", "DROP TABLE registrations", "DROP TABLE pending_uploads", "DROP TABLE idempotent_replies", "DROP INDEX ix_sessions_last_used",
                         "ALTER TABLE sessions DROP COLUMN last_used_at", "ALTER TABLE login_failures DROP COLUMN pending",
                         "DROP INDEX ux_users_name_skeleton", "ALTER TABLE users DROP COLUMN name_skeleton",
                         "DROP INDEX ix_images_gallery", "DROP INDEX ix_images_user_gallery",
                         "DROP TABLE game_rounds", "ALTER TABLE users DROP COLUMN spins_left",
                         "DROP TABLE drawer_rewards", "ALTER TABLE game_turns DROP COLUMN points_drawer", "ALTER TABLE images DROP COLUMN strokes_file_name",
                         "DELETE FROM schema_migrations WHERE version > 1",
                         "UPDATE sessions SET created_at = 0",
                     })
                await db.ExecuteAsync(sql);
        }

        var upgraded = await server.StartInstanceAsync();

        // The session's creation time is now 0, so the token is accepted only if the upgrade does
        // not count its idle time from there.
        Assert.Equal("veteran", (await upgraded.InfoAsync(token))["user_name"]!.GetValue<string>());
    }
}
