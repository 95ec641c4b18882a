using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Dabble.online;
using Dabble.ui;

namespace Dabble.game;

/// <summary>
/// Guessing someone's drawing: an open game from the server, its picture, the topic as blanks, and
/// three guesses, each checked by the server, which fills in the blanks. When every entry is
/// complete or the guesses are used up the turn is submitted and the server's points are shown. A
/// failed submission can be sent again; it uses no further guess.
/// </summary>
public sealed class GuessPanel(Account account, ServerClient client) : Panel
{
    public const int MaxGuesses = 3;
    public const string NoOpenGames = "No open games found. Try starting a drawing for others to guess!";

    public int GameId { get; private set; }
    public List<string> Guesses { get; } = new();
    public int GuessesLeft { get; private set; } = MaxGuesses;
    /// <summary>The last reply's topic entries: word lengths, masks, which are complete.</summary>
    public JsonNode? Cats { get; private set; }
    public bool Submitting { get; private set; }

    /// <summary>Shows the game record and the points once the turn is scored.</summary>
    public event Action<JsonNode, GpuTexture?, int>? TurnScored;

    public Label Title { get; set; } = null!;
    public Image Picture { get; set; } = null!;
    public TextInput Input { get; set; } = null!;
    public Button BtnGuess { get; set; } = null!;
    public Button BtnRetry { get; set; } = null!;
    public Label PreviousGuesses { get; set; } = null!;
    public Label Message { get; set; } = null!;

    bool checking;

    public override void Open()
    {
        base.Open();
        GameId = 0;
        Guesses.Clear();
        GuessesLeft = MaxGuesses;
        Cats = null;
        Submitting = checking = false;
        Picture.Texture = null;
        PreviousGuesses.Text = "";
        Title.Text = "Looking for a game to guess…";
        GameWidgets.Say(Message, "", false);
        SetPlaying(false);
        BtnRetry.SceneObject.SetActive(false);
        if (account.Token is not { } token)
        {
            Title.Text = "Sign in to guess other players' drawings.";
            return;
        }
        client.OpenGame(token, (error, _, reply) => GameOpened(client, error, reply));
    }

    void SetPlaying(bool playing)
    {
        Picture.SceneObject.SetActive(playing);
        Input.SceneObject.SetActive(playing);
        BtnGuess.SceneObject.SetActive(playing);
    }

    void GameOpened(ServerClient client, string? error, ServerClient.ServerReply reply)
    {
        if (!IsOpen) return;
        if (error != null)
        {
            bool none = error.Split("==")[0] == "404" || reply.Code == 404;
            Title.Text = none ? NoOpenGames : "";
            if (!none) GameWidgets.Say(Message, error, true);
            return;
        }
        var data = reply.Data;
        GameId = JsonRead.Int(data?["game_id"], 0);
        Log.Info("Guessing game " + GameId);
        // A turn begun before (the app closed mid-turn) goes on where it was.
        if (data?["guesses"] is JsonArray earlier)
            foreach (var guess in earlier) if (JsonRead.Text(guess) is { } text) AddGuessLine(text);
        ApplyState(data);
        SetPlaying(true);
        if (JsonRead.Text(data?["image_path"]) is { } path)
            client.GetImageOnServer(path, (imageError, texture, _) =>
            {
                if (imageError != null) Log.Error("Guess picture: " + imageError);
                else if (IsOpen) Picture.Texture = texture;
            });
        if (TurnOver) Submit();
    }

    void ApplyState(JsonNode? data)
    {
        Cats = data?["cats"];
        GuessesLeft = Math.Max(0, JsonRead.Int(data?["guesses_left"], GuessesLeft));
        Title.Text = "This is a picture of:\n" + GuessMask.Phrase(Cats);
        Input.Placeholder!.Text = "Enter Guess(" + GuessesLeft + " left)...";
    }

    bool TurnOver => GuessesLeft <= 0 || (GuessMask.EntryCount(Cats) > 0 && GuessMask.CompleteCount(Cats) == GuessMask.EntryCount(Cats));

    /// <summary>The guess button: the typed guess is checked by the server; an empty one uses nothing.</summary>
    public void SubmitGuess()
    {
        var text = Input.Text.Replace(",", "", StringComparison.Ordinal).Trim();
        Input.Text = "";
        if (text.Length == 0 || checking || Submitting || GuessesLeft <= 0 || account.Token is not { } token) return;
        checking = true;
        client.CheckGuess(token, GameId, text, (error, response, reply) =>
        {
            checking = false;
            if (error != null)
            {
                GameWidgets.Say(Message, error, true);
                return;
            }
            AddGuessLine(text);
            ApplyState(reply.Data);
            GameWidgets.Say(Message, response + " You have " + GuessesLeft + " guesses left", false);
            if (TurnOver) Submit();
        });
    }

    void AddGuessLine(string text)
    {
        Guesses.Add(text);
        PreviousGuesses.Text += (Guesses.Count > 1 ? "\n" : "") + "Guess " + Guesses.Count + ": " + text;
    }

    /// <summary>Sends the turn to be scored; on failure the retry button sends it again.</summary>
    public void Submit()
    {
        if (Submitting || account.Token is not { } token) return;
        Submitting = true;
        BtnRetry.SceneObject.SetActive(false);
        SetPlaying(false);
        Picture.SceneObject.SetActive(true);
        client.SubmitGuesses(token, GameId, Guesses, [], (error, _, reply) =>
        {
            Submitting = false;
            if (error != null)
            {
                GameWidgets.Say(Message, "Could not send your guesses: " + error, true);
                BtnRetry.SceneObject.SetActive(true);
                return;
            }
            // The points are paid in gold there.
            account.RefreshFromServer();
            var data = reply.Data ?? new JsonObject();
            int points = data["guesses"] is JsonArray { Count: > 0 } turns ? JsonRead.Int(turns[^1]?["points_guesser"], 0) : 0;
            GameWidgets.Say(Message, "Game finished! You got " + points + "points", false);
            Log.Info($"Game {GameId} guessed: {points} points");
            TurnScored?.Invoke(data, Picture.Texture, points);
        });
    }
}
