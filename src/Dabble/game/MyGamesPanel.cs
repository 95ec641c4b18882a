/*
 * Rebuilds the list of the player's own uploads each time the panel opens. Open clears the
 * previous rows and message, then stops with a sign-in notice if there is no token. Otherwise it
 * requests up to Shown entries, and the reply callback adds one button per entry, which raises
 * GameChosen with that game's id.
 */
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.online;
using Dabble.ui;

namespace Dabble.game;

/// <summary>The signed-in player's latest uploaded games, newest first; choosing one opens its view.</summary>
public sealed class MyGamesPanel(Account account, ServerClient client) : Panel
{
    public const int Shown = 8;

    public event Action<int>? GameChosen;
    public SceneObject List { get; set; } = null!;
    public Label Message { get; set; } = null!;
    /// <summary>Shown when the list could not be had: asks for it again.</summary>
    public Button BtnRetry { get; set; } = null!;

    public override void Open()
    {
        base.Open();
        // ToArray takes a snapshot, so destroying rows cannot disturb the enumeration of Children.
        foreach (var row in List.Children.ToArray()) SceneObject.Destroy(row);
        GameWidgets.Say(Message, "", false);
        BtnRetry.SceneObject.SetActive(false);
        if (account.Token is not { } token)
        {
            GameWidgets.Say(Message, "Sign in to see your games.", true);
            return;
        }
        client.GetImageURLsForPublicGallery(token, ServerClient.SortbyCreatedAt, Shown, 0, true,
            ServerClient.SortDirDefault, ServerClient.GalleryKind.MyGames, (error, json) =>
            {
                // The reply can arrive after the panel was closed; it is then dropped.
                if (!IsOpen) return;
                if (error != null)
                {
                    GameWidgets.Say(Message, "Could not load your games: " + error, true);
                    BtnRetry.SceneObject.SetActive(true);
                    return;
                }
                // A reply whose data is missing or not an array counts as empty, so it shows the
                // no-uploads message, not an error.
                var games = (json?["data"] as JsonArray ?? []).Where(e => e != null).Select(e => new GalleryEntry(e!, true)).ToList();
                if (games.Count == 0) GameWidgets.Say(Message, "You have not uploaded a game yet.", false);
                foreach (var game in games)
                {
                    int id = game.GameId;
                    GameWidgets.PlainButton(List, "Game" + id, game.Name, () => GameChosen?.Invoke(id), 560, 40);
                }
            });
    }
}
