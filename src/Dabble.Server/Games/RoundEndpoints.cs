/*
 * Serves the drawer's three POST requests: roll a topic, start its round, buy spins. Each handler
 * reads the form first, because the token that identifies the user is one of its fields, then
 * checks its input and leaves the balance and round changes to RoundStore, which makes them in a
 * transaction. A roll returns the round id that a later start must name. Refusals are either
 * returned as failure replies or thrown as ClientError by the form and constraint checks.
 */
using System.Globalization;
using Dabble.Server.Catalogue;
using Dabble.Server.Http;
using Dabble.Server.Users;

namespace Dabble.Server.Games;

/// <summary>
/// The drawer's side of a game: the server rolls the topic, spends the spin, fixes the constraints
/// when the round starts and sells spins for gold. The upload then names the round alone.
/// </summary>
internal static class RoundEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/games/game1/roll", Roll);
        app.MapPost("/games/game1/start", Start);
        app.MapPost("/games/game1/buy_spins", BuySpins);
    }

    private static async Task<IResult> Roll(
        HttpRequest request, Authenticator auth, RoundStore rounds, CatalogueStore catalogues, TopicDealer dealer, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(request, options.MaxUploadBytes);
        var user = await auth.RequireAsync(form.Text("token"));
        var text = form.Required("difficulty", "Please choose a difficulty.").Trim();
        // NumberStyles.None accepts digits only, so "3" passes while "+3", "-1" and "3.0" are
        // refused; the Trim above is what lets " 3 " through.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var difficulty) || difficulty is < 1 or > TopicDealer.Difficulties)
            return Reply.Failure(400, $"The difficulty must be a whole number from 1 to {TopicDealer.Difficulties}.");

        var catalogue = await catalogues.LoadAsync();
        // Dealt before the spin is spent, so a catalogue that cannot fill the pattern costs the
        // user nothing. The dice do advance even when the user then turns out to have no spins.
        if (dealer.Roll(catalogue, difficulty) is not { } topic)
            return Reply.Failure(503, "The topic list cannot make a topic of that difficulty.");
        if (await rounds.RollAsync(user.Id, topic.Select(entry => entry.Id).ToList()) is not { } rolled)
            return Reply.Failure(402, "You have no spins left. Buy more rolls with gold.");
        return Reply.Success("Topic rolled", new
        {
            round_id = rolled.RoundId,
            spins_left = rolled.SpinsLeft,
            cats = topic.Select(entry => new { id = entry.Id, name = entry.Name, points = entry.Points }),
        });
    }

    private static async Task<IResult> Start(HttpRequest request, Authenticator auth, RoundStore rounds, CatalogueStore catalogues, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(request, options.MaxUploadBytes);
        var user = await auth.RequireAsync(form.Text("token"));
        var roundId = form.RequiredId("round_id", "round id");
        var catalogue = await catalogues.LoadAsync();
        // Checked before the store is called, so a bad choice leaves the round unstarted. A retry
        // must pass these checks too, though the constraints of a started round no longer change.
        var constraints = new RoundConstraints(
            Constraint(form, "constr_time", TopicCatalogue.TimeGroup, catalogue),
            Constraint(form, "constr_colors", TopicCatalogue.PaletteGroup, catalogue),
            Constraint(form, "constr_size", TopicCatalogue.CanvasSizeGroup, catalogue));

        var (status, round, spinsLeft) = await rounds.StartAsync(user.Id, roundId, constraints);
        // The default arm stands for Started, the one status that comes with a round; a new status
        // needs its own arm, or round! would be null there. The reply is built from the stored
        // row, so a retry sees the constraints first fixed.
        return status switch
        {
            StartStatus.NoSuchRound => Reply.Failure(404, "That round does not exist."),
            StartStatus.Superseded => Reply.Failure(409, "That topic was spun away; start the latest one."),
            _ => Reply.Success("Round started", new
            {
                round_id = round!.Id,
                spins_left = spinsLeft,
                cats = round.TopicIds,
                constr_time = round.ConstrTime,
                constr_colors = round.ConstrColors,
                constr_size = round.ConstrSize,
            }),
        };
    }

    private static async Task<IResult> BuySpins(HttpRequest request, Authenticator auth, RoundStore rounds, IdempotentReplies replies, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(request, options.MaxUploadBytes);
        var user = await auth.RequireAsync(form.Text("token"));
        var key = IdempotentReplies.KeyOf(form);
        // Must precede the purchase: with 10 gold, the first request leaves 0, and its retry would
        // otherwise be told the gold is short. Without a key nothing is found, and each request
        // buys again.
        if (await replies.FindAsync(user.Id, key) is { } first) return first;
        // The lambda runs inside the purchase's transaction, with the balances after it, so that
        // the reply can be stored under the key before the commit.
        return await rounds.BuySpinsAsync(user.Id, key, (gold, spins) => ($"You bought {RoundStore.BoughtSpins} more spins!", new { gold, spins_left = spins }))
            ?? Reply.Failure(402, "You don't have enough gold. Play games to earn more!");
    }

    /// <summary>A constraint choice of its group, or null when the field is empty.</summary>
    public static long? Constraint(FormFields form, string field, string group, TopicCatalogue catalogue)
    {
        var text = form.Text(field)?.Trim();
        if (string.IsNullOrEmpty(text)) return null;
        // An id from another group is refused like an unknown one. Throwing keeps a bad choice
        // distinct from null, which means no constraint.
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && catalogue.IsConstraintChoice(id, group)
            ? id
            : throw new ClientError(400, $"The game's {group.ToLowerInvariant()} constraint is not in the topic list.");
    }
}
