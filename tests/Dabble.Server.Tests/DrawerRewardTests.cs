/*
 * Plays games through the HTTP API and checks what the drawer receives in the turn record, in gold
 * and XP, and in the day's running total. All tests draw the same kind of game, whose complete
 * guess is worth enough that half of it passes or shares out the small caps set here. They cover a
 * single payment, the cap over a day and its reset, and many turns paid at once. Each test starts
 * its own server, so balances begin at the starting gold.
 */
using System.Text.Json.Nodes;
using Dabble.Server.Tests.Infrastructure;

namespace Dabble.Server.Tests;

/// <summary>A right guess pays the drawer half the guesser's points, up to a cap a UTC day.</summary>
public sealed class DrawerRewardTests
{
    /// <summary>
    /// The gold of a new account, and the base for every balance expected below.
    /// </summary>
    private const long StartingGold = 30;

    /// <summary>
    /// Takes the newest turn, which is the one just submitted. It throws if the game has no turns
    /// yet.
    /// </summary>
    private static JsonNode LastTurn(JsonNode gameData) => gameData["guesses"]!.AsArray().Last()!;

    private static long Long(JsonNode? node) => node!.GetValue<long>();

    /// <summary>
    /// A time limit and a canvas size are added to the two words because their points also go to
    /// whoever completes the game, lifting the turn to the 12 points these tests rely on. The
    /// picture is 16x16 to match the size constraint.
    /// </summary>
    private static async Task<long> UploadAsync(Api api, Topics topics, string author) =>
        await api.UploadGameAsync(author, "Dog running", [topics.Id("Dog"), topics.Id("Running")],
            topics.Id("2 mins"), null, topics.Id("16x16"), TestPictures.Png(16, 16));

    [DatabaseTheory]
    public async Task A_right_guess_pays_the_drawer_half_the_guessers_points_and_a_wrong_one_nothing(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var author = await api.SignUpAsync("author");
        var wrong = await api.SignUpAsync("wrong");
        var right = await api.SignUpAsync("right");
        var gameId = await UploadAsync(api, topics, author);

        var missed = LastTurn((await api.SubmitAsync(wrong, gameId, "cat")).Ok()!);
        Assert.Equal((0, 0), (Long(missed["points_guesser"]), Long(missed["points_drawer"])));
        Assert.Equal(StartingGold, Long((await api.InfoAsync(author))["gold"]));

        var turn = LastTurn((await api.SubmitAsync(right, gameId, "dog running")).Ok()!);
        var points = Long(turn["points_guesser"]);
        // With fewer than 12 points the drawer's half would fall below 6, and the sums in the
        // capped tests would no longer hold.
        Assert.True(points >= 12, $"the turn scored {points}");
        // Integer division rounds an odd score down: 13 points would pay the drawer 6.
        Assert.Equal(points / 2, Long(turn["points_drawer"]));

        var info = await api.InfoAsync(author);
        // Gold starts at 30 but XP at zero, so XP shows the payment alone.
        Assert.Equal((StartingGold + points / 2, points / 2), (Long(info["gold"]), Long(info["XP"])));
        // This server keeps its default cap, which is 60 a day and well above one payment.
        Assert.Equal((points / 2, 60), (Long(info["drawer_gold_today"]), Long(info["drawer_gold_cap"])));
        Assert.Equal(StartingGold + points, Long((await api.InfoAsync(right))["gold"]));
        // The game's record shows what each turn paid the drawer, to anyone.
        var view = (await api.GetGameAsync(gameId)).Ok()!;
        Assert.Equal([0, points / 2], view["guesses"]!.AsArray().Select(t => Long(t!["points_drawer"])));
    }

    [DatabaseTheory]
    public async Task The_drawers_earnings_stop_at_the_days_cap_deleting_games_does_not_lift_it_and_the_next_day_pays_again(Backend backend)
    {
        var clock = new ManualClock();
        await using var server = await LiveServer.StartAsync(backend, options =>
        {
            // A clock moved by hand lets the test cross into the next day without waiting.
            options.Clock = clock;
            options.DrawerDailyCap = 5;
        });
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var author = await api.SignUpAsync("author");
        var guessers = new List<string>();
        for (int i = 0; i < 4; i++) guessers.Add(await api.SignUpAsync("guesser" + i));

        // Submits the complete answer and returns what that turn paid the drawer. Each call needs
        // a new game, since a right guess closes one.
        async Task<long> PaidToDrawer(string guesser, long gameId) =>
            Long(LastTurn((await api.SubmitAsync(guesser, gameId, "dog running")).Ok()!)["points_drawer"]);

        // Each turn is worth 6 to the drawer: the first is held to the cap of 5, the second gets nothing.
        Assert.Equal(5, await PaidToDrawer(guessers[0], await UploadAsync(api, topics, author)));
        Assert.Equal(0, await PaidToDrawer(guessers[1], await UploadAsync(api, topics, author)));

        // Deleting a game between guesses must not reduce the day's count: it stays at 5, so the
        // third right guess pays 0.
        var deleted = await UploadAsync(api, topics, author);
        (await api.DeleteGameAsync(author, deleted)).Ok();
        Assert.Equal(0, await PaidToDrawer(guessers[2], await UploadAsync(api, topics, author)));
        Assert.Equal(5, Long((await api.InfoAsync(author))["drawer_gold_today"]));

        clock.Advance(TimeSpan.FromDays(1));
        // The total already reads zero on the new day, before any new turn has been paid.
        Assert.Equal(0, Long((await api.InfoAsync(author))["drawer_gold_today"]));
        Assert.Equal(5, await PaidToDrawer(guessers[3], await UploadAsync(api, topics, author)));
        // Two days at the cap of 5 make 10 on top of the starting 30.
        Assert.Equal(StartingGold + 10, Long((await api.InfoAsync(author))["gold"]));
    }

    [DatabaseTheory]
    public async Task Players_guessing_each_others_games_at_once_are_all_paid_and_no_drawer_passes_the_cap(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend, options => options.DrawerDailyCap = 10);
        var api = server.Api;
        var topics = await Topics.LoadAsync(api);
        var players = new List<string>();
        for (int i = 0; i < 4; i++) players.Add(await api.SignUpAsync("player" + i));
        // Each player draws one game for each of the others, since the first right guess closes a game.
        var games = new Dictionary<(int Guesser, int Author), long>();
        // Four authors with three guessers each give 12 games, keyed by who guesses and who drew.
        for (int author = 0; author < 4; author++)
            for (int guesser = 0; guesser < 4; guesser++)
                if (guesser != author) games[(guesser, author)] = await UploadAsync(api, topics, players[author]);

        // Every player guesses their games from the others all at once: turns pay each other's drawers.
        var turns = await Task.WhenAll(games.Select(async game =>
        {
            var turn = LastTurn((await api.SubmitAsync(players[game.Key.Guesser], game.Value, "dog running")).Ok()!);
            return (game.Key.Guesser, game.Key.Author, Points: Long(turn["points_guesser"]), Drawer: Long(turn["points_drawer"]));
        }));

        for (int player = 0; player < 4; player++)
        {
            // Three turns worth 6 each on a cap of 10: 6, 4 and nothing, in whatever order they came.
            var drawn = turns.Where(t => t.Author == player).ToList();
            // The split between turns depends on their order, so only the sum is fixed. A lost
            // update would make it differ from 10.
            Assert.Equal(10, drawn.Sum(t => t.Drawer));
            // A player's gold comes from two sides: the points of their own three guesses and the
            // 10 their drawings earned. Checking the sum catches a payment lost when both sides
            // change the balance at once.
            var earned = turns.Where(t => t.Guesser == player).Sum(t => t.Points) + 10;
            var info = await api.InfoAsync(players[player]);
            Assert.Equal((StartingGold + earned, 10), (Long(info["gold"]), Long(info["drawer_gold_today"])));
        }
    }
}
