using Dabble.Engine.Core;
using Dabble.game;
using Dabble.online;

namespace Dabble.storage;

/// <summary>
/// Sends a saved game to the server with its round and drawing time; once it is there
/// the game's folder becomes an ordinary project. Nothing changes on the disk when the upload fails.
/// </summary>
public static class GameUpload
{
    public const string NeedSignIn = "Sign in to upload the game; it is saved under Games/ meanwhile.";
    public const string NoRound = "This game was drawn before the server dealt the rounds, so it cannot be sent as a game; it stays under Games/.";

    /// <summary>done hears null once the game is uploaded by the account through the client and converted, or the error.</summary>
    public static void Send(ProjectRecord record, Account account, ServerClient client, Action<string?> done)
    {
        if (account.Token is not { } token)
        {
            done(NeedSignIn);
            return;
        }
        if (record.RoundId == null)
        {
            done(NoRound);
            return;
        }
        // The round travels in the record: a finished game may be sent long after another was drawn.
        var strokes = Path.Combine(Path.GetDirectoryName(record.FilePath) ?? "", StrokeRecorder.FileName);
        var details = ProjectUpload.Details(GameType.Game1, record) with { StrokesPath = File.Exists(strokes) ? strokes : null };
        client.UploadImage(token, record.FilePath, record.FolderName, record.ImageTitle, record.ImageDesc,
            record.Nsfw, (error, _, _) =>
            {
                if (error != null)
                {
                    done(error);
                    return;
                }
                ProjectStore.ConvertGameToPortfolio(record);
                Log.Info("Game uploaded: " + record.ImageTitle);
                done(null);
            }, details);
    }
}
