/*
 * Serves the game routes: each handler reads the posted form, resolves the player from its token,
 * hands the work to GameStore and turns the result into a reply. A turn runs open, then up to
 * three checked guesses, then submit. The checked guesses are kept in the database between
 * requests, so the handlers hold no state, and points are paid on submission. Viewing a game works
 * without a signed-in player; the other routes require one.
 */
using Dabble.Server.Http;
using Dabble.Server.Pictures;
using Dabble.Server.Users;

namespace Dabble.Server.Games;

internal static class GameEndpoints
{
    /// <summary>
    /// Applies to one guess after trimming: 100 chars pass, 101 are refused.
    /// </summary>
    public const int MaxGuessLength = 100;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/games/game1/open", Open);
        app.MapPost("/games/game1/guess", Guess);
        app.MapPost("/games/game1/submit", Submit);
        app.MapPost("/games/game1/get", Get);
        app.MapPost("/games/game1/delete", Delete);
    }

    /// <summary>
    /// Deals a game, or hands back the open one whose turn the player has begun: reopening after
    /// one checked guess shows that game with 3 - 1 = 2 guesses left.
    /// </summary>
    private static async Task<IResult> Open(HttpRequest request, Authenticator auth, GameStore games, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(request, options.MaxUploadBytes);
        var user = await auth.RequireAsync(form.Text("token"));
        var game = await games.OpenGameForAsync(user.Id);
        // The client recognises "no open game" by the code before "==".
        if (game is null) return Reply.Failure(404, "404==There are no games to guess right now. Try drawing one for others!");
        var state = GuessState.Build(game.GameId, game.Entries, game.CheckedGuesses, GameStore.MaxGuesses - game.CheckedGuesses.Count);
        state["image_path"] = PictureStore.UrlPrefix + game.FileName;
        return Reply.Success("Open game", state);
    }

    /// <summary>
    /// Checks one guess of the player's turn against the topic; it scores nothing (the submission
    /// does). The reply is the turn's state: which entries are complete, with their words, and the
    /// letters the guesses so far show of the others.
    /// </summary>
    private static async Task<IResult> Guess(HttpRequest request, Authenticator auth, GameStore games, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(request, options.MaxUploadBytes);
        var user = await auth.RequireAsync(form.Text("token"));
        var gameId = form.RequiredId("game_id", "game id");
        // Commas separate the guesses of a turn, so a guess cannot hold one.
        var guess = PlainText.SingleLine(form.Text("guess") ?? "", "guess").Replace(",", "", StringComparison.Ordinal).Trim();
        // Tested after commas and outer blanks are gone, so a guess of only commas is refused here
        // and uses up none of the turn's three.
        if (guess.Length == 0) return Reply.Failure(400, "Please enter a guess.");
        if (guess.Length > MaxGuessLength) return Reply.Failure(400, $"A guess may have at most {MaxGuessLength} characters.");

        var outcome = await games.CheckGuessAsync(gameId, user.Id, guess);
        // Worked out before the status is looked at, which holds because refusals carry empty
        // lists, or the same list as before and after, and never null.
        var completes = GuessState.Completed(outcome.Entries, outcome.Before, outcome.After);
        // The last arm stands for Checked, so a new GuessStatus needs an arm of its own or it is
        // answered as a success.
        return outcome.Status switch
        {
            GuessStatus.NoSuchGame => Reply.Failure(404, "That game does not exist."),
            GuessStatus.OwnGame => Reply.Failure(403, "You cannot guess your own game."),
            GuessStatus.AlreadyPlayed => Reply.Failure(409, "You have already played this game."),
            GuessStatus.NoGuessesLeft => Reply.Failure(409, $"You have used your {GameStore.MaxGuesses} guesses. Submit them to see your points."),
            _ => Reply.Success(
                completes.Count > 0 ? "You've got at least one word correct!" : "Incorrect. Try again.",
                GuessState.Build(gameId, outcome.Entries, outcome.After, GameStore.MaxGuesses - outcome.After.Count, completes)),
        };
    }

    /// <summary>
    /// Scores a turn from the guessed words alone. The client also reports which entries it thinks it
    /// completed ("cat_ids_guessed_correctly"); that claim is not trusted and not read.
    /// </summary>
    private static async Task<IResult> Submit(HttpRequest request, Authenticator auth, GameStore games, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(request, options.MaxUploadBytes);
        var user = await auth.RequireAsync(form.Text("token"));
        var gameId = form.RequiredId("game_id", "game id");
        // Blank pieces vanish before the count, so "cat, dog,," is two guesses. The list must pass
        // the checks below even when the turn has checked guesses, which SubmitTurnAsync then
        // scores in its place.
        var guesses = PlainText.SingleLine(form.Text("guesses") ?? "", "guess").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (guesses.Length == 0) return Reply.Failure(400, "Please make at least one guess.");
        if (guesses.Length > GameStore.MaxGuesses) return Reply.Failure(400, $"A turn has at most {GameStore.MaxGuesses} guesses.");
        if (guesses.Any(guess => guess.Length > MaxGuessLength))
            return Reply.Failure(400, $"A guess may have at most {MaxGuessLength} characters.");

        var outcome = await games.SubmitTurnAsync(gameId, user.Id, guesses);
        // Scored falls through. A refusal without a case here would go on with TurnId at its
        // default of 0 and be answered as a success.
        switch (outcome.Status)
        {
            case TurnStatus.NoSuchGame: return Reply.Failure(404, "That game does not exist.");
            case TurnStatus.OwnGame: return Reply.Failure(403, "You cannot guess your own game.");
            case TurnStatus.AlreadyPlayed: return Reply.Failure(409, "You have already played this game.");
        }

        // Turns up to this one, so this player's turn is the last in the list.
        var record = await games.GetAsync(gameId, outcome.TurnId);
        // The turn is committed by now, and GetAsync reads afterwards on its own; null means the
        // game was deleted in between, while the points paid stay with the player.
        return record is null
            ? Reply.Failure(404, "That game does not exist.")
            : Reply.Success($"You got {outcome.Points} points!", GameView.Build(record, user.Id));
    }

    /// <summary>
    /// Lists every turn, since no last turn id is given; without a signed-in viewer the view is
    /// built with a null id.
    /// </summary>
    private static async Task<IResult> Get(HttpRequest request, Authenticator auth, GameStore games, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(request, options.MaxUploadBytes);
        var viewer = await auth.OptionalAsync(form.Text("token"));
        var gameId = form.RequiredId("game_id", "game id");
        var record = await games.GetAsync(gameId);
        return record is null
            ? Reply.Failure(404, "That game does not exist.")
            : Reply.Success("Game", GameView.Build(record, viewer?.Id));
    }

    private static async Task<IResult> Delete(
        HttpRequest request, Authenticator auth, GameStore games, PictureStore pictures, PendingUploads pending, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(request, options.MaxUploadBytes);
        var user = await auth.RequireAsync(form.Text("token"));
        var gameId = form.RequiredId("game_id", "game id");
        var (status, files) = await games.DeleteAsync(gameId, user.Id);
        switch (status)
        {
            case DeleteStatus.NoSuchGame: return Reply.Failure(404, "That game does not exist.");
            case DeleteStatus.NotAuthor: return Reply.Failure(403, "Only the game's author can delete it.");
        }
        // The rows are already gone, and DeleteAsync has left the file names to the sweep. The
        // pending names go last, so a stop before that still leaves the files to be cleaned up.
        await pictures.DeleteAsync(files);
        await pending.DropAsync(files);
        return Reply.Success("Game deleted.");
    }
}
