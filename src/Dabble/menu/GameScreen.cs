/*
 * Builds the draw-and-guess screen in code: an entry column with four buttons, and one panel each
 * for drawing a topic, guessing, viewing a game and listing one's own games. Open loads the game
 * scene and passes Build as its builder; Build makes one server client, hands it and the account
 * to all four panels, and then joins the panels through their events. A scored turn or a game
 * chosen from the list leads to the game view, a deletion there leads to the list, and
 * StartDrawing leaves for the drawing scene. The four helpers only create widgets and store them
 * in their panel's properties, so the behaviour behind the buttons is in the panel classes.
 */
using System.Globalization;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.UI;
using Dabble.game;
using Dabble.online;
using Dabble.scene;
using Dabble.ui;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Dabble.menu;

/// <summary>
/// The draw-and-guess game's screen: draw a topic for others (difficulty, spin, constraints, canvas
/// size), guess someone's drawing, and a game's view with every turn.
/// </summary>
public static class GameScreen
{
    /// <summary>Opens the game's screen from the hub, on the view of one game when given (a game tile of the hub's galleries).</summary>
    public static void Open(Account account, Action<Scene> backToMenu, int? gameToView = null) =>
        SceneManager.LoadScene(SceneNames.Game, _ => Build(account, backToMenu, gameToView));

    /// <summary>
    /// Builds the screen for the signed-in account; with a game, its view shows that game as the
    /// screen opens. Back and a finished drawing return to the main menu built by backToMenu (null: as on a first start).
    /// </summary>
    public static void Build(Account account, Action<Scene>? backToMenu = null, int? gameToView = null)
    {
        Theme.AddDark(new SceneObject("Theme"));
        var client = new SceneObject("HTTPComm").AddComponent<ServerClient>();
        var canvas = WidgetFactory.CreateCanvas("Canvas");
        var background = WidgetFactory.CreateImage(canvas, "Background", UiColors.Window);
        background.Rect.Stretch();
        ThemedGUI.Bind(background.SceneObject, bg: 3);

        var entry = GameWidgets.Column(canvas, "PanelGame1", 360, 314);
        GameWidgets.Text(entry, "Title", "<b>Draw and guess</b>", 320, 50, 30);
        // The four panels come before the buttons below, because each button's click is bound to
        // the Open method of an existing panel.
        var topic = BuildTopicPanel(canvas, account, client);
        var guess = BuildGuessPanel(canvas, account, client);
        var view = BuildGameView(canvas, account, client);
        var mine = BuildMyGames(canvas, account, client);
        GameWidgets.Button(entry, "BtnDrawTopic", "Draw a topic", topic.Open, 280, 44, yes: true);
        GameWidgets.Button(entry, "BtnGuessDrawTopic", "Guess a drawing", guess.Open, 280, 44);
        GameWidgets.Button(entry, "BtnViewMyGames", "My games", mine.Open, 280, 44);
        GameWidgets.Button(entry, "BtnBackToMenu", "Back", () => SceneManager.LoadScene(SceneNames.MainMenu, backToMenu), 280, 44);

        // The chosen round and size travel in the request along with backToMenu, so the drawing
        // scene can return to the same menu as the Back button above.
        topic.StartDrawing += (round, width, height) => DrawingSceneRoot.Open(new DrawingRequest(width, height, Round: round, BackToMenu: backToMenu), account);
        // The guess panel already holds the record, the picture and the points, so the view gets
        // them directly; the list further down knows only a game's id and uses the other Open.
        guess.TurnScored += (record, picture, points) =>
        {
            guess.Close();
            view.Open(record, picture, points);
        };
        mine.GameChosen += gameId =>
        {
            mine.Close();
            view.Open(gameId);
        };
        view.Deleted += mine.Open;
        // No callback is passed, so nothing here waits for the topics; Hub passes one when it must
        // not go on without them.
        TopicCatalogue.FetchTopics(client, null);
        // The id is left for the panel to act on instead of calling Open here, as the view has
        // only just been made and is set to hide on start. It is null when the screen was opened
        // without a particular game.
        view.OpenWhenStarted = gameToView;
    }

    static MyGamesPanel BuildMyGames(SceneObject canvas, Account account, ServerClient client)
    {
        var column = GameWidgets.Column(canvas, "PanelMyGames", 620, 520, 8);
        // The constructor needs the account and the client, so a finished instance is attached;
        // AddComponent with only a type has no place for these arguments.
        var panel = column.AttachComponent(new MyGamesPanel(account, client));
        panel.HideOnStart = true;
        // The click action given here does nothing. The button is handed over through BtnBack, so
        // what Back does has to be attached from there; the other three panels get theirs the same
        // way.
        panel.BtnBack = GameWidgets.Button(column, "BtnBack", "Back", () => { }, 120, 34);
        GameWidgets.Text(column, "Title", "<b>My games</b>", 560, 36, 24);
        // Stays empty here; the layout stacks whatever is added later from the top centre, 6
        // apart.
        panel.List = WidgetFactory.CreateObject(column, "Games", 580, 380);
        var layout = panel.List.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        panel.Message = GameWidgets.MessageLine(column, 560);
        panel.BtnRetry = GameWidgets.Button(column, "BtnMyGamesRetry", "Try again", panel.Open, 200, 38);
        return panel;
    }

    static TopicPanel BuildTopicPanel(SceneObject canvas, Account account, ServerClient client)
    {
        var column = GameWidgets.Column(canvas, "PanelDrawTopicNew", 680, 760, 8);
        var panel = column.AttachComponent(new TopicPanel(account, client));
        panel.HideOnStart = true;
        panel.BtnBack = GameWidgets.Button(column, "BtnBack", "Back", () => { }, 120, 34);
        panel.DifficultyText = GameWidgets.Text(column, "DifficultyText", "Select Difficulty", 640, 30);
        var difficulties = GameWidgets.Row(column, "Difficulties", 640, 40);
        for (int d = 1; d <= TopicRoll.Difficulties; d++)
        {
            // Each button needs its own copy, since a for loop's lambdas all share d. With three
            // difficulties every button would otherwise pass 4, the value d has when the loop
            // ends.
            int chosen = d;
            GameWidgets.Button(difficulties, "Difficulty" + d, d.ToString(CultureInfo.InvariantCulture), () => panel.SelectDifficulty(chosen), 60, 36);
        }
        var spins = WidgetFactory.CreateImage(column, "SpinsLeft", Color.White, 220, 34, UiColors.CornerRadius);
        panel.SpinsBackground = spins;
        panel.SpinsText = WidgetFactory.CreateLabel(spins.SceneObject, "TxtSpinsLeft", "", 18, TextAnchor.MiddleCenter, 220, 34);
        panel.SpinsText.Rect.Stretch();
        panel.BtnSpin = GameWidgets.Button(column, "BtnRollForTopic", TopicPanel.TxtSpin, panel.SpinOrBuy, 300, 44, yes: true);
        // A double press spends one spin, and so do presses while the server rolls.
        panel.BtnSpin.StartsWork = true;
        // A function rather than a value, so Busy is read each time the button asks and not just
        // once while the screen is built.
        panel.BtnSpin.WorkRunning = () => panel.Busy;

        // Everything from the topic text to the start button is a child of this object, so the
        // panel can show or hide it all at once through Rolled. The message line belongs to the
        // column and is not affected.
        var rolled = WidgetFactory.CreateObject(column, "FinalTopic", 640, 400);
        var layout = rolled.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        panel.Rolled = rolled;
        panel.TopicText = GameWidgets.Text(rolled, "TopicText", "", 640, 110, 20);
        panel.BtnTime = GameWidgets.Button(rolled, "ConstraintTime", "", panel.NextTime, 460, 36);
        panel.BtnColors = GameWidgets.Button(rolled, "ConstraintColors", "", panel.NextColors, 460, 36);
        panel.BtnSize = GameWidgets.Button(rolled, "ConstraintCanvasSize", "", panel.NextSize, 460, 36);
        var size = GameWidgets.Row(rolled, "CanvasSize", 640, 40);
        panel.SizeRow = size;
        GameWidgets.Text(size, "CanvasSizeLabel", "Canvas:", 80, 36);
        // Picks only the starting size: a 1280 x 720 window gives 1024 x 512, a 720 x 1280 one
        // gives 512 x 1024, and a square one counts as wide.
        bool wide = Screen.Width >= Screen.Height;
        panel.InputWidth = WidgetFactory.CreateTextInput(size, "InputWidth", "width", 110, 36);
        panel.InputWidth.Text = wide ? "1024" : "512";
        GameWidgets.Text(size, "By", "x", 20, 36);
        panel.InputHeight = WidgetFactory.CreateTextInput(size, "InputHeight", "height", 110, 36);
        panel.InputHeight.Text = wide ? "512" : "1024";
        // The edited text is ignored; either field calls the same CanvasSize, which has to read
        // the inputs itself.
        panel.InputWidth.EditEnded += _ => panel.CanvasSize();
        panel.InputHeight.EditEnded += _ => panel.CanvasSize();
        var start = GameWidgets.Button(rolled, "BtnStartDrawing", "Start drawing", panel.StartRound, 300, 44, yes: true);
        start.StartsWork = true;
        start.WorkRunning = () => panel.Busy;
        panel.Message = GameWidgets.MessageLine(column, 640);

        var buy = GameWidgets.Column(canvas, "PanelBuyGame1", 420, 220);
        panel.BuyPanel = buy;
        panel.GoldText = GameWidgets.Text(buy, "TxtGoldOwned", "", 380, 30);
        // The price follows Spins.GoldCost, but the 3 is fixed text here and on the button below,
        // so both must match what BuySpins grants.
        GameWidgets.Text(buy, "BuyQuestion", "Buy 3 more rolls for " + Spins.GoldCost + " gold?", 380, 30);
        GameWidgets.Button(buy, "BtnBuyThreeMoreSpins", "Buy 3 spins", panel.BuySpins, 260, 40, yes: true);
        GameWidgets.Button(buy, "BtnBuyBack", "Back", () => buy.SetActive(false), 260, 40);
        // This is a bare column with no panel component, so there is no HideOnStart to set and it
        // is hidden by hand.
        buy.SetActive(false);
        return panel;
    }

    static GuessPanel BuildGuessPanel(SceneObject canvas, Account account, ServerClient client)
    {
        var column = GameWidgets.Column(canvas, "PanelViewGame1Guess", 760, 780, 8);
        var panel = column.AttachComponent(new GuessPanel(account, client));
        panel.HideOnStart = true;
        panel.BtnBack = GameWidgets.Button(column, "BtnBack", "Back", () => { }, 120, 34);
        panel.Title = GameWidgets.Text(column, "TxtTitle", "", 720, 70, 22);
        panel.Picture = WidgetFactory.CreateImage(column, "ImageFullSize", Color.White, 720, 380);
        // With its proportions kept, a 1024 x 512 drawing takes 720 x 360 of this 720 x 380 box,
        // and a 512 x 1024 one takes 190 x 380.
        panel.Picture.PreserveAspect = true;
        panel.PreviousGuesses = GameWidgets.PlainText(column, "TxtPrevGuesses", 720, 70);
        panel.Input = WidgetFactory.CreateTextInput(column, "InputGuess", "Enter Guess(3 left)...", 460, 40);
        panel.Input.EditEnded += _ =>
        {
            // Only an edit that ends as Enter or keypad Enter goes down submits the guess; ending
            // it any other way leaves the text unsent.
            if (Input.GetKeyDown(KeyboardKey.Enter) || Input.GetKeyDown(KeyboardKey.KpEnter)) panel.SubmitGuess();
        };
        panel.BtnGuess = GameWidgets.Button(column, "BtnSubmitGuess", "Guess", panel.SubmitGuess, 200, 40, yes: true);
        // Calls Submit, not SubmitGuess, so a retry does not enter the input's text as another
        // guess.
        panel.BtnRetry = GameWidgets.Button(column, "BtnRetrySubmit", "Send the guesses again", panel.Submit, 300, 40);
        panel.Message = GameWidgets.MessageLine(column, 720);
        return panel;
    }

    static GameViewPanel BuildGameView(SceneObject canvas, Account account, ServerClient client)
    {
        var column = GameWidgets.Column(canvas, "PanelViewGame1", 760, 780, 8);
        var panel = column.AttachComponent(new GameViewPanel(account, client));
        panel.HideOnStart = true;
        panel.BtnBack = GameWidgets.Button(column, "BtnBack", "Back", () => { }, 120, 34);
        panel.YourPoints = GameWidgets.Text(column, "YourPoints", "", 720, 36, 26);
        panel.Picture = WidgetFactory.CreateImage(column, "Image", Color.White, 720, 300);
        panel.Picture.PreserveAspect = true;
        panel.Title = GameWidgets.PlainText(column, "TxtTitleConstraintsTimeTaken", 720, 50);
        panel.Constraints = GameWidgets.Text(column, "TxtConstraints", "", 720, 70);
        panel.AuthorText = GameWidgets.PlainText(column, "TxtAuthor", 720, 30);
        panel.Turns = GameWidgets.PlainText(column, "Guesses", 720, 130);
        // Deleting takes two steps: this button only asks, Yes in the row below calls
        // DeleteForReal, and No just hides that row.
        panel.BtnDelete = GameWidgets.Button(column, "BtnDelete", "Delete game", panel.AskDelete, 220, 38);
        var confirm = GameWidgets.Row(column, "ConfirmDelete", 720, 40);
        panel.ConfirmDelete = confirm;
        GameWidgets.Text(confirm, "Question", GameViewPanel.DeleteQuestion, 460, 36, 16);
        GameWidgets.Button(confirm, "BtnDeleteYes", "Yes", panel.DeleteForReal, 80, 36, yes: true);
        GameWidgets.Button(confirm, "BtnDeleteNo", "No", () => confirm.SetActive(false), 80, 36);
        panel.Message = GameWidgets.MessageLine(column, 720);
        return panel;
    }
}
