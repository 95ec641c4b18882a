/*
 * Sends SQL fragments and control characters through accounts, uploads, games, gold and galleries,
 * and checks that each is stored exactly or refused with the expected status. Each test starts its
 * own server and works through the HTTP API. It then counts rows directly in the database, since a
 * reply alone would not show a dropped table or an extra row. The expected counts follow from the
 * sign-ups and uploads made in that test, so adding one means changing them.
 */
using Dabble.Server.Tests.Infrastructure;

namespace Dabble.Server.Tests;

/// <summary>SQL text in every field is stored and compared as plain data, never run.</summary>
public sealed class HostileInputTests
{
    /// <summary>
    /// Shaped to close a quoted value and its bracket, end the statement, run another and comment
    /// out what is left.
    /// </summary>
    private const string Drop = "x'); DROP TABLE users; --";
    /// <summary>
    /// Leaves its last quote open, so that a closing quote in a query built by joining text would
    /// complete a condition that is true for every row.
    /// </summary>
    private const string OrTrue = "' OR '1'='1";

    /// <summary>
    /// The number of users must equal the sign-ups made by the test. A dropped table makes the
    /// query itself fail, and the threshold on categories shows that the catalogue is still filled.
    /// </summary>
    private static async Task AssertTablesIntactAsync(LiveServer server, long users)
    {
        Assert.Equal(users, await server.ScalarAsync<long>("SELECT COUNT(*) FROM users"));
        Assert.True(await server.ScalarAsync<long>("SELECT COUNT(*) FROM categories") > 500);
    }

    /// <summary>
    /// The rows vary the quote style, the comment marks and the LIKE wildcards % and _, because
    /// text that is harmless in one kind of query may change the meaning of another.
    /// </summary>
    [DatabaseTheory]
    [InlineData("Robert'); DROP TABLE users;--", "o'hara'--@example.com", "' OR 1=1 --")]
    [InlineData("\"; DELETE FROM sessions; --", "x\"or\"1\"=\"1@example.com", "\"); DROP TABLE sessions; --")]
    [InlineData("100%_match\\", "a%_*@example.com", "%' OR password_hash LIKE '%")]
    [InlineData("admin'/*", "';--@example.com", "*/ OR 1=1; --")]
    public async Task Account_fields_with_sql_in_them_round_trip_exactly(Backend backend, string name, string email, string password)
    {
        await using var server = await LiveServer.StartAsync(backend);
        // A second account gives a widened condition a wrong row to return or change; without it,
        // such a query could still find the right user by luck.
        var bystander = await server.Api.SignUpAsync("bystander");

        (await server.Api.RegisterAsync(name, email, password)).Ok();
        (await server.Api.LoginAsync(name, OrTrue)).Failed(401);
        (await server.Api.LoginAsync(OrTrue, password)).Failed(401);
        // Only the exact pair signs in. Just above, the right name with OrTrue as password and
        // OrTrue as name with the right password both had to give 401.
        var token = (await server.Api.LoginAsync(name, password)).Token;

        var info = await server.Api.InfoAsync(token);
        Assert.Equal(name, info["user_name"]!.GetValue<string>());
        Assert.Equal(email, info["email"]!.GetValue<string>());
        Assert.Equal("bystander", (await server.Api.InfoAsync(bystander))["user_name"]!.GetValue<string>());
        await AssertTablesIntactAsync(server, 2);
    }

    [DatabaseTheory]
    public async Task Picture_text_fields_with_sql_are_stored_verbatim_and_number_fields_with_sql_are_refused(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("uploader");
        var picture = TestPictures.Png(20, 20);

        (await server.Api.UploadAsync(picture, Drop + ".png",
            ("token", token), ("name", Drop), ("timestamp", OrTrue), ("desc", "'; UPDATE users SET gold = 99999; --"),
            ("nsfw", "False"), ("game_type", "0"), ("time_elapsed_s", "0"))).Ok();

        // Single() also proves that the upload made exactly one entry.
        var entry = (await server.Api.GalleryAsync("all_proj", token)).Ok()!.AsArray().Single()!;
        Assert.Equal(Drop, entry["name"]!.GetValue<string>());
        Assert.Equal("'; UPDATE users SET gold = 99999; --", entry["desc"]!.GetValue<string>());
        // The description held an UPDATE setting gold to 99999; the starting 30 shows that it was
        // only stored.
        Assert.Equal(30, (await server.Api.InfoAsync(token))["gold"]!.GetValue<int>());

        // Each pass spoils one number or flag field and leaves the token and name valid, so the
        // 400 can be traced to that field.
        foreach (var (field, value) in new[]
                 {
                     ("time_elapsed_s", "1; DROP TABLE images"), ("game_type", "1 OR 1=1"), ("nsfw", OrTrue),
                 })
        {
            (await server.Api.UploadAsync(picture, "x.png", ("token", token), ("name", "x"), (field, value))).Failed(400);
        }
        foreach (var (field, value) in new[]
                 {
                     ("cats_picked", "2) OR (1=1"), ("cats_picked", "2; DELETE FROM games"), ("constr_time", "487 OR 1=1"),
                     ("constr_colors", "509; DROP TABLE games"), ("constr_size", "(SELECT MAX(id) FROM categories)"),
                 })
        {
            // When cats_picked is under test, the form carries it twice. Giving both copies the
            // bad value keeps the result from depending on which one the server reads. For the
            // constraint fields a plain "2" is sent instead, so the topic is not what gets
            // refused.
            var topic = field == "cats_picked" ? value : "2";
            (await server.Api.UploadAsync(picture, "x.png",
                ("token", token), ("name", "x"), ("game_type", "1"), ("cats_picked", topic), (field, value))).Failed(400);
        }
        // Only the first upload may have left a row; a refused one that was stored anyway would
        // raise the count.
        Assert.Equal(1, await server.ScalarAsync<long>("SELECT COUNT(*) FROM images"));
        await AssertTablesIntactAsync(server, 1);
    }

    [DatabaseTheory]
    public async Task Game_and_gold_fields_with_sql_are_refused_or_kept_as_plain_text(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var topics = await Topics.LoadAsync(server.Api);
        var author = await server.Api.SignUpAsync("author");
        var player = await server.Api.SignUpAsync("player");
        var gameId = await server.Api.UploadGameAsync(author, "Dog", [topics.Id("Dog")]);

        // The same form goes to all three paths, and the malformed game_id must stop each of them.
        // That the submission below still finds the game shows that the delete did nothing.
        foreach (var path in new[] { "games/game1/submit", "games/game1/get", "games/game1/delete" })
            (await server.Api.PostAsync(path, ("token", player), ("game_id", $"{gameId} OR 1=1"), ("guesses", "dog"))).Failed(400);
        (await server.Api.PostAsync("users/gold_modify", ("token", player), ("gold", "-1; UPDATE users SET gold = 99999"))).Failed(400);
        (await server.Api.PostAsync("users/get_info", ("token", OrTrue))).Failed(401);
        (await server.Api.PostAsync("games/game1/open", ("token", "x' OR 1=1 --"))).Failed(401);
        (await server.Api.GalleryAsync("my_proj", Uri.EscapeDataString(OrTrue))).Failed(401);

        // The claimed ids are also SQL text, yet the submission succeeds. The guesses must come
        // back character for character, including the comma between them.
        var turn = (await server.Api.SubmitAsync(player, gameId, "dog'; DROP TABLE game_turns; --,\" OR \"\"=\"", "1 OR 1=1")).Ok()!;

        Assert.Equal("dog'; DROP TABLE game_turns; --,\" OR \"\"=\"", turn["guesses"]!.AsArray().Last()!["guesses"]!.GetValue<string>());
        Assert.Equal(30, (await server.Api.InfoAsync(player))["gold"]!.GetValue<int>());
        Assert.Equal(1, await server.ScalarAsync<long>("SELECT COUNT(*) FROM game_turns"));
        await AssertTablesIntactAsync(server, 2);
    }

    /// <summary>
    /// Each row names the field to fill, the text, the expected status and a part of the message. A
    /// sign-in name with U+0001 gets the 401 of a wrong name, not a 400. NUL in a title or
    /// description travels in a multipart upload, so it gets past form reading and meets the
    /// control character check.
    /// </summary>
    [DatabaseTheory]
    [InlineData("title", "a\u0000b", 400, "control characters")]
    [InlineData("title", "two\nlines", 400, "control characters")]
    [InlineData("description", "nul\u0000inside", 400, "control characters")]
    [InlineData("description", "bell\u0007", 400, "control characters")]
    [InlineData("description", "line one\r\nline two\n\tindented", 200, "")]
    [InlineData("guess", "do\u0001g", 400, "control characters")]
    [InlineData("guess", "escape\u001B[2J", 400, "control characters")]
    [InlineData("user name", "bo\u0001b", 400, "control characters")]
    [InlineData("sign-in name", "bo\u0001b", 401, "Wrong user name")]
    [InlineData("e-mail", "a\u0001b@example.com", 400, "e-mail")]
    // The form reader itself refuses a NUL in a URL-encoded field.
    [InlineData("guess", "do\u0000g", 400, "could not be read")]
    [InlineData("sign-in name", "bo\u0000b", 400, "could not be read")]
    public async Task Text_with_control_characters_is_refused_on_every_database_and_line_breaks_stay_in_descriptions(Backend backend, string field, string text, int code, string mentioned)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var author = await api.SignUpAsync("author");
        var player = await api.SignUpAsync("player");
        var picture = TestPictures.Png(20, 20);
        var gameId = await api.UploadGameAsync(author, "Dog", [topics.Id("Dog")]);

        // The last arm serves the "e-mail" rows, and would also catch a misspelt field name in a
        // new row.
        var reply = field switch
        {
            "title" => await api.UploadAsync(picture, "x.png", ("token", author), ("name", text)),
            "description" => await api.UploadAsync(picture, "x.png", ("token", author), ("name", "x"), ("desc", text)),
            "guess" => await api.SubmitAsync(player, gameId, text),
            "user name" => await api.RegisterAsync(text, "new@example.com"),
            "sign-in name" => await api.LoginAsync(text),
            _ => await api.RegisterAsync("newcomer", text),
        };

        if (code != 200)
        {
            Assert.Contains(mentioned, reply.Failed(code));
            // The one image is the game's own picture, uploaded during setup, so the refused text
            // left neither a picture nor a turn behind.
            Assert.Equal(1, await server.ScalarAsync<long>("SELECT COUNT(*) FROM images"));
            Assert.Equal(0, await server.ScalarAsync<long>("SELECT COUNT(*) FROM game_turns"));
            return;
        }
        reply.Ok();
        // The author also owns the game's picture, so Single() relies on my_proj leaving games
        // out. The text must keep its CR LF, LF and tab unchanged.
        var stored = (await api.GalleryAsync("my_proj", author)).Ok()!.AsArray().Single()!;
        Assert.Equal(text, stored["desc"]!.GetValue<string>());
    }
}
