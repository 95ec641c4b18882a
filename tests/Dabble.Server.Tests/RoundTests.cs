/*
 * Follows a round from roll to start to upload, along with the spins and gold it moves, on a fresh
 * LiveServer for each case and backend. Tests that care about dealing go through the roll and
 * start requests; those that need a known topic write a started round straight into the database
 * with DealRoundAsync. After the replies, many tests also count rows or picture files, because a
 * refused or repeated request must leave no trace that the reply would not show.
 */
using System.Text.Json.Nodes;
using Dabble.Server.Tests.Infrastructure;
using Dapper;

namespace Dabble.Server.Tests;

/// <summary>The drawer's round: rolled, started and uploaded on the server's own record.</summary>
public sealed class RoundTests
{
    private static long RoundId(JsonNode data) => data["round_id"]!.GetValue<long>();

    private static long SpinsLeft(JsonNode data) => data["spins_left"]!.GetValue<long>();

    /// <summary>
    /// For a roll's reply, where cats holds objects with an id; a start's reply lists bare ids and
    /// is read separately.
    /// </summary>
    private static List<long> TopicIds(JsonNode rolled) => rolled["cats"]!.AsArray().Select(c => c!["id"]!.GetValue<long>()).ToList();

    [DatabaseTheory]
    public async Task A_roll_deals_a_topic_of_the_catalogue_for_a_spin_and_a_start_tops_the_spins_up(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var token = await api.SignUpAsync("drawer");
        // Maps id to name, so that each dealt topic can be checked against the name the catalogue
        // gives it.
        var catalogue = (await api.GetAsync("categories/")).Ok()!.AsArray().ToDictionary(e => e!["id"]!.GetValue<long>(), e => e!["name"]!.GetValue<string>());
        Assert.Equal(3, (await api.InfoAsync(token))["spins_left"]!.GetValue<long>());

        var rolls = new List<JsonNode>();
        // Three rolls use up exactly the three spins of a new player, and difficulties 4, 5 and 6
        // deal 3, 4 and 5 topics.
        for (var difficulty = 4; difficulty <= 6; difficulty++) rolls.Add((await api.RollAsync(token, difficulty)).Ok()!);

        Assert.Equal([3, 4, 5], rolls.Select(r => TopicIds(r).Count));
        Assert.All(rolls.SelectMany(r => r["cats"]!.AsArray()), c => Assert.Equal(catalogue[c!["id"]!.GetValue<long>()], c["name"]!.GetValue<string>()));
        Assert.Equal([2L, 1, 0], rolls.Select(SpinsLeft));
        Assert.Contains("no spins left", (await api.RollAsync(token, 1)).Failed(402));
        // Only the latest roll starts: the earlier ones were spun away.
        Assert.Contains("spun away", (await api.StartRoundAsync(token, RoundId(rolls[0]))).Failed(409));

        var started = (await api.StartRoundAsync(token, RoundId(rolls[2]))).Ok()!;
        // The start brings the spins from 0 back to 3, the number a new player has.
        Assert.Equal(3, SpinsLeft(started));
        Assert.Equal(TopicIds(rolls[2]), started["cats"]!.AsArray().Select(id => id!.GetValue<long>()));
        Assert.Equal(3, (await api.InfoAsync(token))["spins_left"]!.GetValue<long>());
        // The refused start of the first roll must not have marked its round as started.
        Assert.Equal(1, await server.ScalarAsync<long>("SELECT COUNT(*) FROM game_rounds WHERE started_at IS NOT NULL"));
    }

    /// <summary>
    /// DatabaseTheory supplies the backend, and the inline value fills the second parameter. 0 and
    /// 7 lie just outside the difficulties 1 and 6 that other tests roll; the other two are not
    /// numbers at all.
    /// </summary>
    [DatabaseTheory]
    [InlineData("0")]
    [InlineData("7")]
    [InlineData("two")]
    [InlineData("")]
    public async Task A_roll_of_no_difficulty_is_refused_and_spends_nothing(Backend backend, string difficulty)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("drawer");

        (await server.Api.PostAsync("games/game1/roll", ("token", token), ("difficulty", difficulty))).Failed(400);

        Assert.Equal(3, (await server.Api.InfoAsync(token))["spins_left"]!.GetValue<long>());
    }

    [DatabaseTheory]
    public async Task Rolls_of_a_seeded_server_come_out_the_same_every_run(Backend backend)
    {
        // Each run has a new server and a new database, so the seed is what makes the two lists of
        // 12 topic ids (3 + 4 + 5) agree.
        var runs = new List<List<long>>();
        for (var run = 0; run < 2; run++)
        {
            await using var server = await LiveServer.StartAsync(backend, options => options.RollSeed = 42);
            var token = await server.Api.SignUpAsync("drawer");
            var topics = new List<long>();
            for (var difficulty = 4; difficulty <= 6; difficulty++) topics.AddRange(TopicIds((await server.Api.RollAsync(token, difficulty)).Ok()!));
            runs.Add(topics);
        }

        Assert.Equal(runs[0], runs[1]);
    }

    /// <summary>
    /// A new player has 30 gold and 3 spins, and a purchase trades 10 gold for 3 spins. Three
    /// different keys therefore end at 0 gold and 12 spins, and a fourth is refused.
    /// </summary>
    [DatabaseTheory]
    public async Task Spins_are_bought_with_gold_once_per_key(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var token = await api.SignUpAsync("buyer");

        var bought = (await api.BuySpinsAsync(token, "buy-1")).Ok()!;
        var again = (await api.BuySpinsAsync(token, "buy-1")).Ok()!;

        Assert.Equal((20L, 6L), (bought["gold"]!.GetValue<long>(), SpinsLeft(bought)));
        // The repeated key gets the first reply again, word for word; a second charge would show
        // 10 gold and 9 spins.
        Assert.Equal(bought.ToJsonString(), again.ToJsonString());
        (await api.BuySpinsAsync(token, "buy-2")).Ok();
        (await api.BuySpinsAsync(token, "buy-3")).Ok();
        Assert.Contains("enough gold", (await api.BuySpinsAsync(token, "buy-4")).Failed(402));
        var info = await api.InfoAsync(token);
        Assert.Equal((0L, 12L), (info["gold"]!.GetValue<long>(), info["spins_left"]!.GetValue<long>()));
    }

    /// <summary>
    /// The one thing wrong with an upload; everything else about it is kept valid, so the refusal
    /// can only come from that.
    /// </summary>
    public enum Forgery
    {
        RoundNeverDealt,
        AnotherPlayersRound,
        RoundNeverStarted,
        TimeOverTheLimit,
        WrongSize,
        RoundExpired,
    }

    [DatabaseTheory]
    [InlineData(Forgery.RoundNeverDealt, 404, "does not exist")]
    [InlineData(Forgery.AnotherPlayersRound, 404, "does not exist")]
    [InlineData(Forgery.RoundNeverStarted, 409, "never started")]
    [InlineData(Forgery.TimeOverTheLimit, 400, "over the round's time limit of 120 s")]
    [InlineData(Forgery.WrongSize, 400, "the round's canvas size is 256x256")]
    [InlineData(Forgery.RoundExpired, 410, "more than 7 days ago")]
    public async Task An_upload_the_server_did_not_deal_is_refused_and_no_game_or_gold_moves(Backend backend, Forgery forgery, int code, string message)
    {
        var clock = new ManualClock();
        await using var server = await LiveServer.StartAsync(backend, options => options.Clock = clock);
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var author = await api.SignUpAsync("forger");
        var other = await api.SignUpAsync("other");
        long time = topics.Id("2 mins"), size = topics.Id("256x256");
        // The first three cases differ in the round itself: an id that a fresh database has not
        // reached, a round of the other player, and one rolled but not started. The rest share a
        // proper round of the author's and get their fault from the clock, the picture or the
        // seconds below.
        var roundId = forgery switch
        {
            Forgery.RoundNeverDealt => 999_999,
            Forgery.AnotherPlayersRound => await server.DealRoundAsync(other, [topics.Id("Dog")], time, null, size),
            Forgery.RoundNeverStarted => RoundId((await api.RollAsync(author, 1)).Ok()!),
            _ => await server.DealRoundAsync(author, [topics.Id("Dog")], time, null, size),
        };
        // Must come after the deal, which stamps the round with this same clock; advancing earlier
        // would only make the round start later. The extra minute puts it past the 7 days.
        if (forgery == Forgery.RoundExpired) clock.Advance(TimeSpan.FromDays(7) + TimeSpan.FromMinutes(1));
        // 8x8 breaks the round's 256x256, and the other cases send the size that was dealt.
        var picture = TestPictures.Png(forgery == Forgery.WrongSize ? 8 : 256, forgery == Forgery.WrongSize ? 8 : 256);
        // 100 s is inside the 2 minutes, so only the case about time exceeds them.
        var seconds = forgery == Forgery.TimeOverTheLimit ? 99_999 : 100;

        Assert.Contains(message, (await api.UploadRoundAsync(author, roundId, "Pizza", picture, seconds)).Failed(code));

        Assert.Equal(0, await server.ScalarAsync<long>("SELECT COUNT(*) FROM games"));
        Assert.Equal(0, await server.ScalarAsync<long>("SELECT COUNT(*) FROM images"));
        // 30 is the gold of a new player, so neither the uploader nor the round's owner gained or
        // lost any.
        Assert.Equal(30, (await api.InfoAsync(author))["gold"]!.GetValue<long>());
        Assert.Equal(30, (await api.InfoAsync(other))["gold"]!.GetValue<long>());
        // A refused upload must not leave its picture on the disk either.
        Assert.Empty(Directory.GetFiles(server.PicturesDir));
    }

    [DatabaseTheory]
    public async Task A_round_is_uploaded_with_the_server_s_topic_and_constraints_within_the_grace(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var author = await api.SignUpAsync("drawer");
        var rolled = (await api.RollAsync(author, 4)).Ok()!;
        long time = topics.Id("2 mins"), size = topics.Id("256x256"), palette = topics.PaletteId("Sunset");
        (await api.StartRoundAsync(author, RoundId(rolled), time, palette, size)).Ok();

        // 2 minutes, plus a few seconds of the clock's last frame and the save that closed it.
        var gameId = (await api.UploadRoundAsync(author, RoundId(rolled), "Topic", TestPictures.Png(256, 256), 125)).Ok()!["game_id"]!.GetValue<long>();

        // The round keeps its topic as ids joined by commas in the order they were rolled, so this
        // compares the order as well as the set.
        Assert.Equal(string.Join(',', TopicIds(rolled)), await server.ScalarAsync<string>(
            "SELECT topic FROM game_rounds WHERE game_id = @gameId", new { gameId }));
        var game = (await api.GetGameAsync(gameId, author)).Ok()!["game"]!;
        Assert.Equal((time, palette, size), (game["constr_time"]!.GetValue<long>(), game["constr_colors"]!.GetValue<long>(), game["constr_size"]!.GetValue<long>()));
        await using var db = await server.OpenDatabaseAsync();
        // The game's entries must repeat the rolled topics in the same order, which position
        // records.
        Assert.Equal(TopicIds(rolled), await db.QueryAsync<long>(
            "SELECT category_id FROM game_entries WHERE game_id = @gameId ORDER BY position", new { gameId }));
    }

    [DatabaseTheory]
    public async Task A_second_upload_of_a_round_changes_nothing_and_answers_as_the_first(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var author = await api.SignUpAsync("drawer");
        // Without constraints the round accepts a picture of any size used here, so a refusal for
        // size cannot hide the behaviour under test.
        var roundId = await server.DealRoundAsync(author, [topics.Id("Dog")], null, null, null);

        // The uploads carry different keys, titles and pictures, so it is the round that makes the
        // second one a repeat, not its key.
        var first = await api.UploadRoundAsync(author, roundId, "Dog", TestPictures.Png(40, 30), key: "one");
        var second = await api.UploadRoundAsync(author, roundId, "Another dog", TestPictures.Png(50, 50), key: "two");
        // The first upload's picture only (one this small has no thumbnail): the second was answered before its picture was kept.
        Assert.Single(Directory.GetFiles(server.PicturesDir));
        // Four uploads in flight together, to show that repeats arriving at the same moment also
        // add no game or picture.
        var racing = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => api.UploadRoundAsync(author, roundId, "Race " + i, TestPictures.Png(30, 30), key: "race" + i)));

        // Comparing whole bodies shows that each repeat names the first upload's game.
        Assert.All([second, .. racing], reply => Assert.Equal(first.Body.ToJsonString(), reply.Body.ToJsonString()));
        Assert.Equal(1, await server.ScalarAsync<long>("SELECT COUNT(*) FROM games"));
        Assert.Equal(1, await server.ScalarAsync<long>("SELECT COUNT(*) FROM images"));
    }

    [DatabaseTheory]
    public async Task A_game_s_picture_is_refused_as_a_picture_while_the_game_is_open_to_guessers(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var author = await api.SignUpAsync("drawer");
        var guesser = await api.SignUpAsync("guesser");
        var roundId = await server.DealRoundAsync(author, [topics.Id("Pizza")], null, null, null);
        var gameId = (await api.UploadRoundAsync(author, roundId, "Pizza", TestPictures.Png(40, 30))).Ok()!["game_id"]!.GetValue<long>();
        (string, string)[] asPicture =
        [
            ("token", author), ("name", "Pizza"), ("desc", ""), ("nsfw", "False"), ("game_type", "0"),
            ("round_id", roundId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ];

        // The same drawing is offered as an ordinary picture, with game_type 0 and the round's id.
        // It is refused with 409 until the guesser has submitted, after which the identical
        // request succeeds.
        Assert.Contains("still guessing", (await api.UploadAsync(TestPictures.Png(40, 30), "Pizza.png", asPicture)).Failed(409));
        // The one row is the game's own picture; the refused upload added none.
        Assert.Equal(1, await server.ScalarAsync<long>("SELECT COUNT(*) FROM images"));

        (await api.SubmitAsync(guesser, gameId, "a pizza")).Ok();
        (await api.UploadAsync(TestPictures.Png(40, 30), "Pizza.png", asPicture)).Ok();
        // The picture now stands beside the game and does not replace it.
        Assert.Equal((1L, 1L), (await server.ScalarAsync<long>("SELECT COUNT(*) FROM images WHERE game_type = 0"), await server.ScalarAsync<long>("SELECT COUNT(*) FROM games")));
    }

    [DatabaseTheory]
    public async Task A_deleted_game_s_round_makes_no_second_game(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var author = await api.SignUpAsync("drawer");
        var roundId = await server.DealRoundAsync(author, [topics.Id("Dog")], null, null, null);
        var first = await api.UploadRoundAsync(author, roundId, "Dog", TestPictures.Png(40, 30));
        (await api.DeleteGameAsync(author, first.Ok()!["game_id"]!.GetValue<long>())).Ok();

        // The round still counts as uploaded after its game is gone, so the answer is the first
        // one again, with the deleted game's id, and the count below stays at 0.
        var again = await api.UploadRoundAsync(author, roundId, "Dog", TestPictures.Png(40, 30));

        Assert.Equal(first.Body.ToJsonString(), again.Body.ToJsonString());
        Assert.Equal(0, await server.ScalarAsync<long>("SELECT COUNT(*) FROM games"));
    }
}
