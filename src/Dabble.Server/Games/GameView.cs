using Dabble.Server.Images;
using Dabble.Server.Pictures;

namespace Dabble.Server.Games;

/// <summary>The game record as the game view reads it.</summary>
internal static class GameView
{
    /// <summary>Stands in for other players' guesses, which would give the topic away.</summary>
    public const string HiddenGuesses = "(hidden until you play)";

    /// <summary>
    /// The topic (the picture's title) and the guesses are shown only to the author and to players
    /// who have had their turn while the game is open; a finished game is shared with everyone.
    /// </summary>
    public static object Build(GameRecord record, long? viewerId)
    {
        var game = record.Game;
        var revealed = !game.IsOpen || viewerId == game.AuthorId || record.Turns.Any(turn => turn.GuesserId == viewerId);

        var gameNode = new Dictionary<string, object?>
        {
            ["id"] = game.Id,
            ["is_open"] = game.IsOpen,
            ["image"] = new
            {
                id = game.ImageId,
                path = PictureStore.UrlPrefix + game.FileName,
                strokes_path = game.StrokesFileName is null ? null : PictureStore.UrlPrefix + game.StrokesFileName,
                name = revealed ? game.ImageName : ImageEndpoints.HiddenTitle,
                time_elapsed_s = game.TimeElapsedS,
                width = game.Width,
                height = game.Height,
            },
        };
        // Absent constraints are left out, as the client expects.
        if (game.ConstrTime is { } time) gameNode["constr_time"] = time;
        if (game.ConstrColors is { } colors) gameNode["constr_colors"] = colors;
        if (game.ConstrSize is { } size) gameNode["constr_size"] = size;
        gameNode["user"] = new { user_name = game.AuthorName, avatar_url = DefaultAvatar.Url };

        return new
        {
            game = gameNode,
            guesses = record.Turns.Select(turn => new
            {
                id = turn.Id,
                guesses = revealed ? turn.Guesses : HiddenGuesses,
                points_guesser = turn.Points,
                points_drawer = turn.PointsDrawer,
                user_guesserFk = new { user_name = turn.GuesserName, avatar_url = DefaultAvatar.Url },
            }),
        };
    }
}
