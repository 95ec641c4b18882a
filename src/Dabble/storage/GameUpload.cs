using Dabble.Engine;
using Dabble.game;
using Dabble.online;

namespace Dabble.storage;

/// <summary>
/// Sends a saved game to the server with its topic, constraints and drawing time; once it is there
/// the game's folder becomes an ordinary project. Nothing changes on the disk when the upload fails.
/// </summary>
public static class GameUpload
{
    public const string NeedSignIn = "Sign in to upload the game; it is saved under Games/ meanwhile.";

    /// <summary>done hears null once the game is uploaded and converted, or the error.</summary>
    public static void Send(ProjectRecord record, Action<string?> done)
    {
        if (PlayerSession.Token is not { } token)
        {
            done(NeedSignIn);
            return;
        }
        // The constraints travel from the round being drawn; a game opened from the gallery has them in its record.
        if (!GameRound.IsGame) GameRound.RestoreFrom(record.CatsPickedJsonnode, record.ConstraintsJsonnode);
        var details = ProjectUpload.Details(GameType.Game1, record);
        ServerClient.WhenReady(client => client.UploadImage(token, record.FilePath, record.FolderName, record.ImageTitle, record.ImageDesc,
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
            }, details));
    }
}
