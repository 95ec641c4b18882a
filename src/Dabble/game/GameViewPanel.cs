using System.Text;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Dabble.online;
using Dabble.ui;

namespace Dabble.game;

/// <summary>
/// One uploaded game: its picture, title, drawing time, constraints, author and every guessing turn
/// (newest first, with points), and the points just earned after guessing. Delete is offered to the
/// author only; the server refuses anyone else too.
/// </summary>
public sealed class GameViewPanel(Account account, ServerClient client) : Panel
{
    public const string DeleteQuestion = "Are you sure you want to delete this game on the server?";

    public int GameId { get; private set; }
    public string Author { get; private set; } = "";

    /// <summary>A game to show as soon as the panel has started.</summary>
    public int? OpenWhenStarted { get; set; }

    /// <summary>After a delete went through.</summary>
    public event Action? Deleted;

    public Image Picture { get; set; } = null!;
    public Label Title { get; set; } = null!;
    public Label Constraints { get; set; } = null!;
    public Label AuthorText { get; set; } = null!;
    public Label Turns { get; set; } = null!;
    public Label YourPoints { get; set; } = null!;
    public Button BtnDelete { get; set; } = null!;
    public SceneObject ConfirmDelete { get; set; } = null!;
    public Label Message { get; set; } = null!;

    protected override void Start()
    {
        base.Start();
        if (OpenWhenStarted is { } gameId) Open(gameId);
        OpenWhenStarted = null;
    }

    /// <summary>A game from a gallery: fetched from the server.</summary>
    public void Open(int gameId)
    {
        Show(gameId, null);
        YourPoints.SceneObject.SetActive(false);
        var token = account.Token;
        client.GetGame(token, gameId, (error, _, reply) =>
        {
            if (error != null) GameWidgets.Say(Message, error, true);
            else if (IsOpen && GameId == gameId) Populate(client, reply.Data, null);
        });
    }

    /// <summary>Right after guessing: the record the submission answered with, the picture already shown, the points.</summary>
    public void Open(JsonNode record, GpuTexture? picture, int points)
    {
        Show(JsonRead.Int(record["game"]?["id"], 0), picture);
        YourPoints.Text = "You got: " + points + " points!";
        YourPoints.SceneObject.SetActive(true);
        Populate(client, record, picture);
    }

    void Show(int gameId, GpuTexture? picture)
    {
        base.Open();
        GameId = gameId;
        Author = "";
        Picture.Texture = picture;
        Title.Text = Constraints.Text = AuthorText.Text = Turns.Text = "";
        BtnDelete.SceneObject.SetActive(false);
        ConfirmDelete.SetActive(false);
        GameWidgets.Say(Message, "", false);
    }

    void Populate(ServerClient client, JsonNode? data, GpuTexture? picture)
    {
        var game = data?["game"];
        var image = game?["image"];
        Title.Text = "Topic: " + JsonRead.Text(image?["name"])
            + "\nTime Elapsed: " + WidgetHelper.GetMinsAndSecondsStrFromSeconds(JsonRead.Int(image?["time_elapsed_s"], 0));
        // The constraints come from the topic list, with their colour swatches; the title above is the author's, shown as typed.
        var constraints = new List<string>();
        if (Constraint(game?["constr_time"]) is { } time) constraints.Add("Time limit: " + time.Name);
        if (Constraint(game?["constr_colors"]) is { } colors) constraints.Add("Color limit: " + TopicCatalogue.GetColorConstraintReadable(colors.Name));
        if (Constraint(game?["constr_size"]) is { } size) constraints.Add("Size limit: " + size.Name);
        Constraints.Text = string.Join("\n", constraints);
        Author = JsonRead.Text(game?["user"]?["user_name"]) ?? "";
        AuthorText.Text = "By: " + Author;
        Turns.Text = TurnsText(data?["guesses"]);
        BtnDelete.SceneObject.SetActive(account.IsSignedIn && Author.Length > 0 && Author == account.UserName);
        if (picture == null && JsonRead.Text(image?["path"]) is { } path)
            client.GetImageOnServer(path, (error, texture, _) =>
            {
                if (error == null && IsOpen) Picture.Texture = texture;
            });
    }

    static Topic? Constraint(JsonNode? id) => JsonRead.Int(id) is { } known ? TopicCatalogue.GetCatByID(known) : null;

    /// <summary>Every turn, newest first: "name: first -> second -> third (5 points, drawer +2)", plain text as the players wrote it.</summary>
    public static string TurnsText(JsonNode? turns)
    {
        if (turns is not JsonArray list || list.Count == 0) return "No guesses yet.";
        var text = new StringBuilder();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var turn = list[i];
            if (text.Length > 0) text.Append('\n');
            text.Append(JsonRead.Text(turn?["user_guesserFk"]?["user_name"])).Append(": ")
                .Append((JsonRead.Text(turn?["guesses"]) ?? "").Replace(",", " -> ", StringComparison.Ordinal))
                .Append(" (").Append(JsonRead.Int(turn?["points_guesser"], 0)).Append(" points");
            if (JsonRead.Int(turn?["points_drawer"], 0) is > 0 and var drawer) text.Append(", drawer +").Append(drawer);
            text.Append(')');
        }
        return text.ToString();
    }

    public void AskDelete() => ConfirmDelete.SetActive(true);

    public void DeleteForReal()
    {
        ConfirmDelete.SetActive(false);
        if (account.Token is not { } token) return;
        int gameId = GameId;
        client.DeleteGame(token, gameId, (error, _, _) =>
        {
            if (error != null)
            {
                GameWidgets.Say(Message, "Error: " + error, true);
                return;
            }
            Log.Info("Game deleted: " + gameId);
            Close();
            Deleted?.Invoke();
        });
    }
}
