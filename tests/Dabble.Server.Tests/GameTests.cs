/*
 * Drives the guessing game through the HTTP API, from upload to opening, submitting, viewing and
 * deleting. A typical test signs up an author and guessers, uploads a game with known topics,
 * submits guesses and then compares the turn's points with the topic list and the player's
 * balance. Other tests cover which game a player is dealt, who may delete one, and who may see its
 * topic. Each test has its own server, so counts and balances start from nothing but what the test
 * creates. New accounts hold 30 gold, the base of the sums below.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Dabble.Server.Tests.Infrastructure;

namespace Dabble.Server.Tests;

public sealed class GameTests
{
    /// <summary>
    /// The title sent in place of the real one to those who may not know the topic yet. It must
    /// match the server's text exactly.
    /// </summary>
    private const string HiddenTitle = "Guess what this is!";

    /// <summary>
    /// Reduces an opened game to the position and state of each topic entry. For "Dog running",
    /// entry 0 is the noun and entry 1 the verb.
    /// </summary>
    private static List<(int Entry, bool Complete)> Entries(JsonNode openData) =>
        openData["cats"]!.AsArray().Select(c => (c!["entry"]!.GetValue<int>(), c["complete"]!.GetValue<bool>())).ToList();

    /// <summary>
    /// Turns are listed in the order played, so the last is the newest. It throws on a game without
    /// turns.
    /// </summary>
    private static JsonObject LastTurn(JsonNode gameData) => gameData["guesses"]!.AsArray().Last()!.AsObject();

    [DatabaseTheory]
    public async Task A_game_is_guessed_in_turns_scored_paid_and_closed_when_complete(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var author = await api.SignUpAsync("author");
        var first = await api.SignUpAsync("first");
        var second = await api.SignUpAsync("second");
        var late = await api.SignUpAsync("late");
        long dog = topics.Id("Dog"), running = topics.Id("Running");
        long time = topics.Id("5 mins"), palette = topics.PaletteId("Sunset"), size = topics.Id("512x512");
        // The picture really measures 512x512, as the size constraint asks.
        var gameId = await api.UploadGameAsync(author, "Dog running", [dog, running], time, palette, size, TestPictures.Png(512, 512));

        var open = (await api.OpenGameAsync(first)).Ok()!;
        Assert.Equal(gameId, open["game_id"]!.GetValue<long>());
        // Nothing has been guessed yet, so both entries are open.
        Assert.Equal([(0, false), (1, false)], Entries(open));
        using (var picture = await api.GetRawAsync(open["image_path"]!.GetValue<string>()))
            Assert.Equal((512, 512), TestPictures.SizeOf(await picture.Content.ReadAsByteArrayAsync()));

        // The first player finds the noun only: its points, nothing for the constraints.
        var afterFirst = (await api.SubmitAsync(first, gameId, "cat,DOG,horse", dog.ToString(CultureInfo.InvariantCulture))).Ok()!;
        // "DOG" counts for "Dog", so case does not matter in matching, while the turn keeps the
        // text as the player typed it.
        Assert.Equal(topics.Points("Dog"), LastTurn(afterFirst)["points_guesser"]!.GetValue<long>());
        Assert.Equal("first", LastTurn(afterFirst)["user_guesserFk"]!["user_name"]!.GetValue<string>());
        Assert.Equal("cat,DOG,horse", LastTurn(afterFirst)["guesses"]!.GetValue<string>());

        // The second player sees the noun done and completes the game: verb plus every constraint.
        Assert.Equal([(0, true), (1, false)], Entries((await api.OpenGameAsync(second)).Ok()!));
        var afterSecond = (await api.SubmitAsync(second, gameId, "running", running.ToString(CultureInfo.InvariantCulture))).Ok()!;
        // The noun was already paid to the first player and is left out. The constraints go whole
        // to the player who completes the game.
        var finishing = topics.Points("Running") + topics.Points("5 mins") + topics.PalettePoints("Sunset") + topics.Points("512x512");
        Assert.Equal(finishing, LastTurn(afterSecond)["points_guesser"]!.GetValue<long>());

        var firstInfo = await api.InfoAsync(first);
        Assert.Equal(30 + topics.Points("Dog"), firstInfo["gold"]!.GetValue<long>());
        // XP starts at zero, unlike gold, so it equals the points earned.
        Assert.Equal(topics.Points("Dog"), firstInfo["XP"]!.GetValue<long>());
        Assert.Equal(30 + finishing, (await api.InfoAsync(second))["gold"]!.GetValue<long>());
        // The only game is now complete, so a player who has never seen it still gets nothing to
        // open.
        Assert.StartsWith("404==", (await api.OpenGameAsync(late)).Failed(404));

        var view = (await api.GetGameAsync(gameId, author)).Ok()!;
        var game = view["game"]!;
        Assert.Equal(gameId, game["id"]!.GetValue<long>());
        Assert.Equal("Dog running", game["image"]!["name"]!.GetValue<string>());
        Assert.Equal(open["image_path"]!.GetValue<string>(), game["image"]!["path"]!.GetValue<string>());
        Assert.Equal(95, game["image"]!["time_elapsed_s"]!.GetValue<int>());
        Assert.Equal(time, game["constr_time"]!.GetValue<long>());
        Assert.Equal(palette, game["constr_colors"]!.GetValue<long>());
        Assert.Equal(size, game["constr_size"]!.GetValue<long>());
        Assert.Equal("author", game["user"]!["user_name"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(game["user"]!["avatar_url"]!.GetValue<string>()));
        // Both turns stay on record in the order they were played.
        Assert.Equal(["first", "second"], view["guesses"]!.AsArray().Select(t => t!["user_guesserFk"]!["user_name"]!.GetValue<string>()));
    }

    /// <summary>
    /// Words are pooled over all guesses of a turn: "hot,dog" supplies both words from two guesses,
    /// and "dog hot" from one. Repeating "dog" never supplies "hot", while "hotdog" and "hot do"
    /// fail because whole words must match.
    /// </summary>
    [DatabaseTheory]
    [InlineData("hot,dog", true)]
    [InlineData("dog hot", true)]
    [InlineData("HOT DOG", true)]
    [InlineData("dog,dog,dog", false)]
    [InlineData("hotdog", false)]
    [InlineData("hot do", false)]
    public async Task An_entry_is_complete_when_all_its_words_were_guessed_in_any_order(Backend backend, string guesses, bool completes)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var topics = await Topics.LoadAsync(server.Api);
        var author = await server.Api.SignUpAsync("cook");
        var guesser = await server.Api.SignUpAsync("eater");
        var gameId = await server.Api.UploadGameAsync(author, "Hot dog", [topics.Id("Hot dog")]);

        var data = (await server.Api.SubmitAsync(guesser, gameId, guesses)).Ok()!;

        // The game has no constraints, so a complete entry pays exactly its own points and an
        // incomplete one pays nothing, even when one of its two words was found.
        Assert.Equal(completes ? topics.Points("Hot dog") : 0, LastTurn(data)["points_guesser"]!.GetValue<long>());
    }

    [DatabaseTheory]
    public async Task Entries_claimed_by_the_client_earn_nothing_unless_their_words_were_guessed(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var topics = await Topics.LoadAsync(server.Api);
        var author = await server.Api.SignUpAsync("honest");
        var cheat = await server.Api.SignUpAsync("cheat");
        var next = await server.Api.SignUpAsync("next");
        long dog = topics.Id("Dog"), running = topics.Id("Running");
        var gameId = await server.Api.UploadGameAsync(author, "Dog running", [dog, running], time: topics.Id("5 mins"));

        // The last argument claims both entries, but neither "dog" nor "running" is among the
        // guesses. "walking" is a near miss in meaning only.
        var data = (await server.Api.SubmitAsync(cheat, gameId, "cat,walking,bird", $"{dog},{running}")).Ok()!;

        Assert.Equal(0, LastTurn(data)["points_guesser"]!.GetValue<long>());
        Assert.Equal(30, (await server.Api.InfoAsync(cheat))["gold"]!.GetValue<long>());
        // The false claim must not mark entries as done either, or the next player would lose the
        // chance to earn them.
        Assert.Equal([(0, false), (1, false)], Entries((await server.Api.OpenGameAsync(next)).Ok()!));
    }

    /// <summary>
    /// The refused submissions come first on purpose: the author's own, four guesses, blank
    /// guesses, an unknown game and an id that is no number. The valid "cat" after them shows that
    /// a refusal does not use up the turn. Once "cat" has used it, even the right answer gets 409.
    /// </summary>
    [DatabaseTheory]
    public async Task Each_player_gets_one_turn_of_at_most_three_guesses_and_never_on_their_own_game(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var topics = await Topics.LoadAsync(server.Api);
        var author = await server.Api.SignUpAsync("drawer");
        var guesser = await server.Api.SignUpAsync("guesser");
        var gameId = await server.Api.UploadGameAsync(author, "Dog", [topics.Id("Dog")]);

        (await server.Api.SubmitAsync(author, gameId, "dog")).Failed(403);
        (await server.Api.SubmitAsync(guesser, gameId, "a,b,c,d")).Failed(400);
        (await server.Api.SubmitAsync(guesser, gameId, " , ,")).Failed(400);
        (await server.Api.SubmitAsync(guesser, gameId + 1000, "dog")).Failed(404);
        (await server.Api.PostAsync("games/game1/submit", ("token", guesser), ("game_id", "one"), ("guesses", "dog"))).Failed(400);
        (await server.Api.SubmitAsync(guesser, gameId, "cat")).Ok();
        (await server.Api.SubmitAsync(guesser, gameId, "dog")).Failed(409);

        // One row means that the refused submissions left nothing behind.
        Assert.Equal(1, await server.ScalarAsync<long>("SELECT COUNT(*) FROM game_turns"));
        // "cat" was wrong and the later "dog" was refused, so the balance has not moved.
        Assert.Equal(30, (await server.Api.InfoAsync(guesser))["gold"]!.GetValue<long>());
    }

    [DatabaseTheory]
    public async Task Simultaneous_submissions_of_one_player_count_once(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var topics = await Topics.LoadAsync(server.Api);
        var author = await server.Api.SignUpAsync("drawer");
        var guesser = await server.Api.SignUpAsync("twin");
        var gameId = await server.Api.UploadGameAsync(author, "Dog", [topics.Id("Dog")]);

        // All six requests are started before any is awaited, so they compete for the player's
        // single turn.
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => server.Api.SubmitAsync(guesser, gameId, "dog")));

        Assert.Single(replies, reply => !reply.IsError);
        // The balance is checked as well as the replies, since a request that failed could still
        // have paid.
        Assert.Equal(30 + topics.Points("Dog"), (await server.Api.InfoAsync(guesser))["gold"]!.GetValue<long>());
    }

    [DatabaseTheory]
    public async Task Open_serves_only_games_the_player_neither_drew_nor_played(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var topics = await Topics.LoadAsync(server.Api);
        var api = server.Api;
        var ann = await api.SignUpAsync("ann");
        var ben = await api.SignUpAsync("ben");
        var cas = await api.SignUpAsync("cas");
        long cat = topics.Id("Cat");
        var first = await api.UploadGameAsync(ann, "Cat", [cat]);
        var second = await api.UploadGameAsync(ben, "Cat", [cat]);
        // Ann drew the first and third games and ben the second, so each of them has a different
        // set left to open.
        var third = await api.UploadGameAsync(ann, "Cat", [cat]);

        // Opening does not use up the turn; only a submission takes a game out of a player's
        // reach.
        async Task<long> OpenedBy(string token) => (await api.OpenGameAsync(token)).Ok()!["game_id"]!.GetValue<long>();

        // Ann's own two games are excluded, which leaves one possible answer.
        Assert.Equal(second, await OpenedBy(ann));
        // Ben may be dealt either of ann's games, so the test does not fix which.
        Assert.Contains(await OpenedBy(ben), new[] { first, third });
        var left = new List<long> { first, second, third };
        // "dog" is wrong for these cat games, so they stay open to others. Each one must disappear
        // for cas only because cas has played it, and the loop ends after three different games.
        while (left.Count > 0)
        {
            var opened = await OpenedBy(cas);
            Assert.Contains(opened, left);
            (await api.SubmitAsync(cas, opened, "dog")).Ok();
            left.Remove(opened);
        }
        Assert.StartsWith("404==", (await api.OpenGameAsync(cas)).Failed(404));
    }

    [DatabaseTheory]
    public async Task Players_opening_together_are_spread_over_the_oldest_games_and_a_turn_begun_is_served_again(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var dog = (await Topics.LoadAsync(api)).Id("Dog");
        var author = await api.SignUpAsync("prolific");
        var games = new List<long>();
        // Five games more than the server chooses from, so that a deal outside the oldest ones
        // would show.
        for (var i = 0; i < Games.GameStore.OpenGameChoices + 5; i++) games.Add(await api.UploadGameAsync(author, "Dog", [dog]));
        var players = new List<string>();
        for (var i = 0; i < 24; i++) players.Add(await api.SignUpAsync("player" + i));

        // The 24 players open at the same time, before any of them has guessed.
        var opened = await Task.WhenAll(players.Select(async player => (await api.OpenGameAsync(player)).Ok()!["game_id"]!.GetValue<long>()));

        Assert.True(opened.Distinct().Count() > 1, "every player was dealt the same game");
        // The list is in upload order, so its first OpenGameChoices ids are the oldest games.
        Assert.All(opened, id => Assert.Contains(id, games.Take(Games.GameStore.OpenGameChoices)));
        (await api.GuessAsync(players[0], opened[0], "cat")).Ok();
        // The guess above began a turn without submitting it. Opening is repeated five times
        // because a single match could be chance when several games are on offer.
        for (var i = 0; i < 5; i++)
            Assert.Equal(opened[0], (await api.OpenGameAsync(players[0])).Ok()!["game_id"]!.GetValue<long>());
    }

    [DatabaseTheory]
    public async Task Only_the_author_can_delete_a_game_and_deleting_removes_it_everywhere(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var topics = await Topics.LoadAsync(server.Api);
        var api = server.Api;
        var author = await api.SignUpAsync("owner");
        var other = await api.SignUpAsync("vandal");
        var gameId = await api.UploadGameAsync(author, "Dog", [topics.Id("Dog")], picture: TestPictures.Png(400, 300));
        (await api.SubmitAsync(other, gameId, "cat")).Ok();
        // The path is read while the game still exists, since it cannot be looked up after the
        // deletion.
        var path = (await api.GetGameAsync(gameId)).Ok()!["game"]!["image"]!["path"]!.GetValue<string>();

        // The refusal must name the author's role in its message, and the game must still be there
        // afterwards.
        Assert.Contains("author", (await api.DeleteGameAsync(other, gameId)).Failed(403));
        (await api.GetGameAsync(gameId)).Ok();
        (await api.DeleteGameAsync(author, gameId + 1000)).Failed(404);

        (await api.DeleteGameAsync(author, gameId)).Ok();

        (await api.GetGameAsync(gameId)).Failed(404);
        (await api.GetAsync(path)).Failed(404);
        // The whole folder is checked, so a leftover thumbnail would fail the test as well as the
        // picture itself.
        Assert.Empty(Directory.GetFiles(server.PicturesDir));
        Assert.Empty((await api.GalleryAsync("all_games", author)).Ok()!.AsArray());
        (await api.OpenGameAsync(await api.SignUpAsync("newcomer"))).Failed(404);
    }

    [DatabaseTheory]
    public async Task The_topic_is_shown_only_to_the_author_and_to_players_who_have_had_their_turn(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var topics = await Topics.LoadAsync(server.Api);
        var api = server.Api;
        var author = await api.SignUpAsync("author");
        var player = await api.SignUpAsync("player");
        var watcher = await api.SignUpAsync("watcher");
        var gameId = await api.UploadGameAsync(author, "Dog running", [topics.Id("Dog"), topics.Id("Running")]);
        // Half the topic: the game stays open (a finished one is shared with everyone).
        (await api.SubmitAsync(player, gameId, "dog,walking")).Ok();

        // Single() also checks that the gallery lists the game exactly once, hidden title or not.
        async Task<string> GalleryTitle(string token) =>
            (await api.GalleryAsync("all_games", token)).Ok()!.AsArray().Single()!["image"]!["name"]!.GetValue<string>();
        async Task<JsonNode> View(string? token) => (await api.GetGameAsync(gameId, token)).Ok()!;

        Assert.Equal("Dog running", await GalleryTitle(author));
        Assert.Equal("Dog running", await GalleryTitle(player));
        Assert.Equal(HiddenTitle, await GalleryTitle(watcher));
        Assert.Equal(HiddenTitle, await GalleryTitle(""));
        // The gallery takes an empty token for a signed-out visitor, while the game view is asked
        // with null.
        foreach (var token in new[] { watcher, null })
        {
            var view = await View(token);
            Assert.Equal(HiddenTitle, view["game"]!["image"]!["name"]!.GetValue<string>());
            // The whole reply is searched, because the topic could also leak through another
            // field, such as the player's turn, whose guesses contain "dog".
            Assert.DoesNotContain("dog", view.ToJsonString(), StringComparison.OrdinalIgnoreCase);
        }
        Assert.Equal("dog,walking", LastTurn(await View(player))["guesses"]!.GetValue<string>());

        var entry = (await api.GalleryAsync("my_games", author)).Ok()!.AsArray().Single()!;
        // A gallery entry's own id is that of the game; the picture's data sits under "image".
        Assert.Equal(gameId, entry["id"]!.GetValue<long>());
        Assert.Equal(64, entry["image"]!["width"]!.GetValue<int>());
        // Having seen the game in all_games does not make it the watcher's own.
        Assert.Empty((await api.GalleryAsync("my_games", watcher)).Ok()!.AsArray());
    }

    [DatabaseTheory]
    public async Task A_finished_game_is_shared_with_everyone_its_topic_turns_and_stroke_record(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var topics = await Topics.LoadAsync(server.Api);
        var api = server.Api;
        var author = await api.SignUpAsync("author");
        var player = await api.SignUpAsync("player");
        var watcher = await api.SignUpAsync("watcher");
        // The round is dealt with a chosen topic and no constraints, so the answer is known in
        // advance. The upload then names the round and brings the stroke record along.
        var roundId = await server.DealRoundAsync(author, [topics.Id("Dog")], null, null, null);
        // The record is made for 64x48, the same size as the picture uploaded with it.
        var strokes = new StrokeRecords().Stroke((0, 3, 4), (16, 30, 20)).Bytes(64, 48);
        var gameId = (await api.UploadRoundAsync(author, roundId, "Dog", TestPictures.Png(64, 48), strokes: strokes)).Ok()!["game_id"]!.GetValue<long>();
        // The game is open before the guess, so the later change comes from that guess.
        Assert.True((await api.GetGameAsync(gameId)).Ok()!["game"]!["is_open"]!.GetValue<bool>());

        (await api.SubmitAsync(player, gameId, "a dog")).Ok();

        // Neither the watcher nor a signed-out visitor has played, so they see the title only
        // because the game is finished.
        foreach (var token in new[] { watcher, "" })
            Assert.Equal("Dog", (await api.GalleryAsync("all_games", token)).Ok()!.AsArray().Single()!["image"]!["name"]!.GetValue<string>());
        foreach (var token in new[] { watcher, null })
        {
            var view = (await api.GetGameAsync(gameId, token)).Ok()!;
            Assert.False(view["game"]!["is_open"]!.GetValue<bool>());
            Assert.Equal("Dog", view["game"]!["image"]!["name"]!.GetValue<string>());
            // The finished game also shows the guesses of others, extra words such as "a"
            // included.
            Assert.Equal("a dog", LastTurn(view)["guesses"]!.GetValue<string>());
            using var record = await api.GetRawAsync(view["game"]!["image"]!["strokes_path"]!.GetValue<string>());
            // The record must come back byte for byte as it was uploaded.
            Assert.Equal(strokes, await record.Content.ReadAsByteArrayAsync());
        }
    }
}
