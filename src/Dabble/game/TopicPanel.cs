using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.online;
using Dabble.ui;

namespace Dabble.game;

/// <summary>
/// Choosing what to draw: a difficulty, a spin for a topic of it (the server rolls it and uses a
/// spin; with none left the button buys three for 10 gold there), up to three constraints that
/// raise the points, the canvas size when no constraint sets it, and Start, which has the server
/// start the round with those constraints.
/// </summary>
public sealed class TopicPanel(Account account, ServerClient client) : Panel
{
    public const string TxtSpin = "Spin for a topic!!!";
    public const string TxtBuy = "Buy More rolls";
    public const string NotEnoughGold = "You don't have enough gold. Play games to earn more!";
    public const string Bought = "You bought 3 more spins!";

    static readonly Color colorRed = new(0.32f, 0.186f, 0.186f, 1);
    static readonly Color colorOrange = new(0.472f, 0.246f, 0.01f, 1);
    static readonly Color colorYellow = new(0.58f, 0.59f, 0, 1);
    static readonly Color colorPlenty = new(0.2f, 0.3f, 0.45f, 1);

    public int Difficulty { get; private set; } = 1;
    public List<Topic>? Topic { get; private set; }
    /// <summary>The round the server dealt for <see cref="Topic"/>.</summary>
    public int RoundId { get; private set; }
    public Topic? ConstraintTime { get; private set; }
    public Topic? ConstraintColors { get; private set; }
    public Topic? ConstraintCanvasSize { get; private set; }
    public int Gold { get; private set; }
    /// <summary>Spins left, as the server last said.</summary>
    public int SpinsLeft { get; private set; } = account.SpinsLeft;
    /// <summary>A roll or a start is on its way to the server; the buttons wait for it.</summary>
    public bool Busy { get; private set; }

    /// <summary>Starts the round: the drawing of its topic and constraints on a canvas of its size.</summary>
    public event Action<GameRound, int, int>? StartDrawing;

    public Label DifficultyText { get; set; } = null!;
    public Label SpinsText { get; set; } = null!;
    public Image SpinsBackground { get; set; } = null!;
    public Button BtnSpin { get; set; } = null!;
    public Label TopicText { get; set; } = null!;
    public SceneObject Rolled { get; set; } = null!;
    public Button BtnTime { get; set; } = null!;
    public Button BtnColors { get; set; } = null!;
    public Button BtnSize { get; set; } = null!;
    public SceneObject SizeRow { get; set; } = null!;
    public TextInput InputWidth { get; set; } = null!;
    public TextInput InputHeight { get; set; } = null!;
    public Label Message { get; set; } = null!;
    public SceneObject BuyPanel { get; set; } = null!;
    public Label GoldText { get; set; } = null!;

    public override void Open()
    {
        base.Open();
        BuyPanel.SetActive(false);
        GameWidgets.Say(Message, "", false);
        TopicCatalogue.FetchTopics(client, () =>
        {
            if (Topic == null && Spins.Remembered() is { } remembered) SetTopic(remembered.RoundId, remembered.Topic);
            Show();
        });
        RefreshGold();
        Show();
    }

    public void SelectDifficulty(int difficulty)
    {
        Difficulty = Math.Clamp(difficulty, 1, TopicRoll.Difficulties);
        Show();
    }

    /// <summary>The spin button: a roll when a spin is left, the buy panel otherwise.</summary>
    public void SpinOrBuy()
    {
        if (SpinsLeft > 0) Spin();
        else OpenBuy();
    }

    /// <summary>Asks the server for a topic of the difficulty; it uses the spin and keeps the round.</summary>
    public void Spin()
    {
        if (Busy) return;
        if (account.Token is not { } token)
        {
            GameWidgets.Say(Message, "Sign in to roll a topic.", true);
            return;
        }
        Busy = true;
        client.RollTopic(token, Difficulty, (error, _, reply) =>
        {
            Busy = false;
            if (error != null)
            {
                GameWidgets.Say(Message, error, true);
                RefreshGold();
                return;
            }
            var rolled = TopicOf(reply.Data?["cats"]);
            int roundId = JsonRead.Int(reply.Data?["round_id"], 0);
            SetSpinsLeft(JsonRead.Int(reply.Data?["spins_left"], SpinsLeft));
            if (rolled == null || roundId <= 0)
            {
                GameWidgets.Say(Message, "The topics are not loaded yet; try again in a moment.", true);
                return;
            }
            Spins.Remember(roundId, rolled);
            SetTopic(roundId, rolled);
            Log.Info("Topic rolled: " + TopicCatalogue.GetCatsString(rolled));
        });
    }

    /// <summary>The rolled entries from this app's catalogue; null when one of them is not in it.</summary>
    static List<Topic>? TopicOf(System.Text.Json.Nodes.JsonNode? cats)
    {
        if (cats is not System.Text.Json.Nodes.JsonArray array || array.Count == 0) return null;
        var topic = array.Select(c => JsonRead.Int(c?["id"]) is { } id ? TopicCatalogue.GetCatByID(id) : null).ToList();
        return topic.Any(c => c == null) ? null : topic.Select(c => c!).ToList();
    }

    void SetTopic(int roundId, List<Topic> topic)
    {
        RoundId = roundId;
        Topic = topic;
        Show();
    }

    void SetSpinsLeft(int left)
    {
        SpinsLeft = left;
        account.SpinsChanged(left);
    }

    /// <summary>Moves a constraint to the next choice of its list, "None" coming after the last.</summary>
    public void NextConstraint(List<Topic> choices, Topic? current, Action<Topic?> set)
    {
        int at = current == null ? -1 : choices.IndexOf(current);
        set(at + 1 < choices.Count ? choices[at + 1] : null);
        Show();
    }

    public void NextTime() => NextConstraint(TopicCatalogue.CatsConstraintsTime, ConstraintTime, c => ConstraintTime = c);
    public void NextColors() => NextConstraint(TopicCatalogue.CatsConstraintsColor, ConstraintColors, c => ConstraintColors = c);
    public void NextSize() => NextConstraint(TopicCatalogue.CatsConstraintsCanvasSize, ConstraintCanvasSize, c => ConstraintCanvasSize = c);

    public int Points => Topic == null ? 0 : TopicCatalogue.GetPoints(Topic, ConstraintTime, ConstraintCanvasSize, ConstraintColors);

    /// <summary>The canvas the round draws on: the constraint's size, else the typed sides, each within the limits.</summary>
    public (int Width, int Height) CanvasSize()
    {
        if (ConstraintCanvasSize != null && CanvasSizeInput.FromConstraint(ConstraintCanvasSize) is { } size) return size;
        int width = CanvasSizeInput.Side(InputWidth.Text, CanvasSizeInput.DefaultWidth);
        int height = CanvasSizeInput.Side(InputHeight.Text, CanvasSizeInput.DefaultHeight);
        InputWidth.SetTextWithoutNotify(width.ToString(System.Globalization.CultureInfo.InvariantCulture));
        InputHeight.SetTextWithoutNotify(height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return (width, height);
    }

    /// <summary>Has the server start the round with the constraints chosen, then draws it.</summary>
    public void StartRound()
    {
        if (Topic == null || Busy) return;
        if (account.Token is not { } token)
        {
            GameWidgets.Say(Message, "Sign in to start the round.", true);
            return;
        }
        var (width, height) = CanvasSize();
        var round = new GameRound(Topic.ToList(), ConstraintTime, ConstraintColors, ConstraintCanvasSize, RoundId: RoundId);
        Busy = true;
        client.StartRound(token, RoundId, ConstraintTime?.Id, ConstraintColors?.Id, ConstraintCanvasSize?.Id, (error, _, reply) =>
        {
            Busy = false;
            if (error != null)
            {
                GameWidgets.Say(Message, error, true);
                return;
            }
            SetSpinsLeft(JsonRead.Int(reply.Data?["spins_left"], SpinsLeft));
            Spins.GameStarted();
            Log.Info($"About to start Game: {TopicCatalogue.GetCatsString(Topic)}, {round.GetConstraintsTxt()}, {width}x{height}");
            StartDrawing?.Invoke(round, width, height);
        });
    }

    void Show()
    {
        DifficultyText.Text = "Selected Difficulty: " + Difficulty + " (" + TopicRoll.TextForDifficulty(Difficulty) + ")";
        int left = SpinsLeft;
        GameWidgets.SetCaption(BtnSpin, left != 0 ? TxtSpin : TxtBuy);
        SpinsText.Text = "Spins left: " + left;
        SpinsText.Color = left == 2 ? Color.Black : Color.White;
        SpinsBackground.Color = left <= 0 ? colorRed : left == 1 ? colorOrange : left == 2 ? colorYellow : colorPlenty;
        Rolled.SetActive(Topic != null);
        if (Topic != null)
            TopicText.Text = "<color=yellow>Your topic: </color>\n<size=30>" + TopicCatalogue.GetTextFromCatsPicked(Topic)
                + "</size>\n<color=yellow>Total max points for correct guess: " + Points + "</color>";
        GameWidgets.SetCaption(BtnTime, "Time: " + Choice(ConstraintTime, c => c.Name));
        GameWidgets.SetCaption(BtnColors, "Colors: " + Choice(ConstraintColors, c => Dabble.game.Topic.PaletteTitle(c.Name)));
        GameWidgets.SetCaption(BtnSize, "Canvas: " + Choice(ConstraintCanvasSize, c => c.Name));
        SizeRow.SetActive(Topic != null && ConstraintCanvasSize == null);
        GoldText.Text = Gold + " gold";
    }

    static string Choice(Topic? choice, Func<Topic, string> name) =>
        choice == null ? "None (0pts)" : name(choice) + " (" + choice.Points + "pts)";

    void RefreshGold()
    {
        if (account.Token is not { } token) return;
        client.UserGetInfo(token, (error, _, reply) =>
        {
            if (error != null) return;
            Gold = JsonRead.Int(reply.Data?["gold"], Gold);
            SetSpinsLeft(JsonRead.Int(reply.Data?["spins_left"], SpinsLeft));
            Show();
        });
    }

    public void OpenBuy()
    {
        BuyPanel.SetActive(true);
        BuyPanel.SetAsLastSibling();
        RefreshGold();
        Show();
    }

    /// <summary>Three spins for 10 gold, spent on the server; a refusal there shows its reason and the balance the server holds.</summary>
    public void BuySpins()
    {
        if (!Spins.CanBuy(Gold))
        {
            GameWidgets.Say(Message, NotEnoughGold, true);
            return;
        }
        if (account.Token is not { } token)
        {
            GameWidgets.Say(Message, "Sign in to buy spins.", true);
            return;
        }
        client.BuySpins(token, (error, _, reply) =>
        {
            // Whatever the answer, the balance there may differ from the one shown (spent elsewhere, say).
            account.RefreshFromServer();
            if (error != null)
            {
                GameWidgets.Say(Message, "Error, response: " + error, true);
                RefreshGold();
                return;
            }
            Gold = JsonRead.Int(reply.Data?["gold"], Gold - Spins.GoldCost);
            account.GoldChanged(Gold);
            SetSpinsLeft(JsonRead.Int(reply.Data?["spins_left"], SpinsLeft + Spins.Bought));
            BuyPanel.SetActive(false);
            GameWidgets.Say(Message, Bought, false);
            Show();
        });
    }
}
