using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.game;
using Dabble.online;
using Dabble.storage;
using Dabble.ui;

namespace Dabble.scene;

/// <summary>
/// The game side of a drawing: the round's bar (topic, clock, Finish) and what follows the end of the
/// round — the drawing saved as a game under Games/, uploaded with its topic and constraints, then
/// kept as an ordinary project. An upload that fails can be sent again.
/// </summary>
public sealed class GameRoundControl : Component
{
    public const string Uploaded = "Your game is uploaded: others can guess it now!";

    readonly DrawingScreen screen;
    readonly SideMenu menu;
    readonly ProjectStore store;
    readonly Account account;
    readonly ServerClient client;
    readonly DrawingScene drawing;
    public RoundHud Hud { get; }
    public Label Status { get; private set; } = null!;
    public SceneObject EndPanel { get; private set; } = null!;
    public Button BtnRetry { get; private set; } = null!;
    public bool Expired { get; private set; }
    public bool Done { get; private set; }
    ProjectRecord? saved;

    GameRoundControl(DrawingScene drawing, DrawingScreen screen, SideMenu menu, ProjectStore store, Account account, ServerClient client, RoundHud hud)
    {
        this.drawing = drawing;
        this.screen = screen;
        this.menu = menu;
        this.store = store;
        this.account = account;
        this.client = client;
        Hud = hud;
    }

    /// <summary>Adds the game's bar and end panel to a drawing scene opened for a game round.</summary>
    public static GameRoundControl Create(SceneObject controller, DrawingScene drawing, DrawingScreen screen, SideMenu menu, ProjectStore store, Account account, ServerClient client, GameRound round, CanvasCover cover)
    {
        var hud = RoundHud.Create(screen.Panels, DrawingScreen.BarHeight + 40, round);
        hud.SceneObject.SetAsFirstSibling();
        var control = new GameRoundControl(drawing, screen, menu, store, account, client, hud);
        // The round's drawing time: a pause under a panel is left out of the replay too.
        drawing.StrokeInput.Recorder = new StrokeRecorder(() => hud.Clock.ElapsedS);
        controller.AttachComponent(control);
        cover.Ignore(hud.SceneObject);
        // Every save of the round stores its time so far, so a round saved and opened again goes on from there.
        store.TimeDrawnS = () => (int)hud.Clock.ElapsedS;
        hud.Covered = cover.Covered;
        hud.Finished += control.RoundEnded;
        menu.BtnFinishGame?.Clicked += () =>
        {
            menu.CloseNow();
            hud.End(false);
        };
        control.BuildEndPanel();
        store.FileLoaded += (record, _, _, _, _, _, _, _) =>
        {
            // A saved game opened again goes on with the time it had already taken.
            if (record.GameType == GameType.Game1 && !hud.Ended) hud.Setup(round with { TimeSpentS = record.TimeElapsedS });
            // Its strokes so far were drawn in another run: a record of the rest would not replay to its picture.
            drawing.StrokeInput.Recorder = null;
            File.Delete(StrokesPath(record));
        };
        return control;
    }

    void BuildEndPanel()
    {
        var cover = WidgetFactory.CreateImage(screen.Overlay, "PanelSubmitGame", new Color(0, 0, 0, 0.35f));
        cover.Rect.Stretch();
        // At the bottom, so the finished picture stays in sight.
        var box = WidgetFactory.CreatePanel(cover.SceneObject, "Box", 560, 200);
        box.Rect.SetAnchored(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(560, 200));
        ThemedGUI.Bind(box.SceneObject, bg: 1);
        var layout = box.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12;
        layout.Padding = new Padding(20, 20, 20, 20);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        Status = GameWidgets.Text(box.SceneObject, "TxtStatus", "", 520, 56);
        BtnRetry = GameWidgets.Button(box.SceneObject, "BtnUploadAgain", "Upload again", Upload, 260, 40, yes: true);
        GameWidgets.Button(box.SceneObject, "BtnBackToGame", "Back to the game", () => SceneManager.LoadScene(SceneNames.Game), 260, 40);
        EndPanel = cover.SceneObject;
        EndPanel.SetActive(false);
    }

    void Show(string text, bool canRetry)
    {
        EndPanel.SetActive(true);
        EndPanel.SetAsLastSibling();
        Status.Text = text;
        BtnRetry.SceneObject.SetActive(canRetry);
    }

    /// <summary>The round ended: the drawing is saved as a game with the time it took, then uploaded.</summary>
    void RoundEnded(bool expired)
    {
        Expired = expired;
        Show((expired ? "Time's up! " : "") + "Saving your game…", false);
        if (store.Record == null) store.NewFileInfo(GameType.Game1);
        menu.OnSave(true, error =>
        {
            if (error != null)
            {
                Show("Could not save the game: " + error, false);
                return;
            }
            saved = store.Record;
            WriteStrokes(saved);
            Upload();
        });
    }

    static string StrokesPath(ProjectRecord record) => Path.Combine(Path.GetDirectoryName(record.FilePath) ?? "", StrokeRecorder.FileName);

    /// <summary>Keeps the round's stroke record beside the saved game, which the upload sends with the picture.</summary>
    void WriteStrokes(ProjectRecord? record)
    {
        if (record == null || drawing.StrokeInput.Recorder is not { } recorder) return;
        var bytes = recorder.ToBytes(drawing.Width, drawing.Height);
        if (recorder.Overflowed)
        {
            Log.Info($"The round's stroke record outgrew {StrokeRecorder.MaxBytes} bytes; the game is sent without it");
            return;
        }
        try { File.WriteAllBytes(StrokesPath(record), bytes); }
        catch (IOException error) { Log.Info("The stroke record could not be written; the game is sent without it: " + error.Message); }
    }

    void Upload()
    {
        if (saved == null || Done) return;
        Show("Uploading your game…", false);
        GameUpload.Send(saved, account, client, error =>
        {
            if (error != null)
            {
                Show(error == GameUpload.NeedSignIn ? error : "Could not upload the game: " + error, true);
                return;
            }
            Done = true;
            menu.SetupUIForGameOrNot();
            Show(Uploaded, false);
        });
    }
}
