using System.Collections;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.Hosting;
using Dabble.Engine.Storage;
using Dabble.Engine.UI;
using Dabble.game;
using Dabble.online;
using Dabble.scene;
using Dabble.storage;
using Dabble.tools;
using Dabble.ui;

namespace Dabble.menu;

/// <summary>
/// The main menu: the Games and Projects tabs, each with its local, uploaded and everyone's
/// sub-tab, New and Play, and the ways into the drawing scene (a new drawing, a saved project).
/// </summary>
public sealed class Hub(Account account, ServerClient client, HubPlace? startAt) : Panel
{
    public const string PlayNotAvailable = "Play is not available yet: the draw-and-guess game is still to come.";
    public const string PlayNeedsSignIn = "You Must Register and Login to be able to play!";
    public const string TopicsUnavailable = "This game cannot be opened: its topics could not be loaded from the server. Try again later.";

    public Button? BtnGames { get; set; }
    public Button? BtnProjects { get; set; }
    public SceneObject? SubNavGames { get; set; }
    public SceneObject? SubNavProjects { get; set; }
    public Button[] BtnsGames { get; set; } = [];
    public Button[] BtnsProjects { get; set; } = [];
    public NewFileDialog? NewFileDialog { get; set; }
    public ProjectView? ProjectView { get; set; }
    public LoadingScreen? Loading { get; set; }
    public MessageStrip? Messages { get; set; }
    public ConfirmationDialog? Confirmation { get; set; }
    /// <summary>The account panels, the upload panel and the picture view over the hub.</summary>
    public OnlineParts? Online { get; set; }
    /// <summary>The local gallery of the games tab; it says whether there are unfinished games.</summary>
    public MyGallery? GamesGallery { get; set; }
    /// <summary>Whether someone is signed in; the uploaded sub-tabs show only then.</summary>
    public Func<bool> IsSignedIn { get; set; } = () => false;
    /// <summary>Opens the game's first screen; none until the game part offers one.</summary>
    public Action? PlayHandler { get; set; }
    /// <summary>The first hub of a run asks "Restore unsaved drawing?" when a crash left a recovery copy.</summary>
    public bool OffersRestore { get; set; }

    public const string UploadingGame = "Uploading your game…";

    public HubTab MainMenuSelected { get; private set; } = HubTab.Games;
    public HubSubTab GameMenuSelected { get; private set; } = HubSubTab.Local;
    public HubSubTab ProjectMenuSelected { get; private set; } = HubSubTab.Local;
    /// <summary>Where the hub is now, for a hub made on the way back here.</summary>
    public HubPlace Place => new(MainMenuSelected, GameMenuSelected, ProjectMenuSelected);
    /// <summary>Builds the hub as it is now, for a scene opened from here to come back to.</summary>
    public Action<Scene> BackHere
    {
        get
        {
            var place = Place;
            return _ => HubScreen.Build(account, place);
        }
    }

    readonly Dictionary<(HubTab, HubSubTab), IHubContent> contents = new();
    IHubContent? shown;
    ProjectRecord? gameWaitingForTopics;
    bool askingToRestore;

    /// <summary>Puts what a sub-tab shows; the one shown now is replaced at once.</summary>
    public void SetContent(HubTab tab, HubSubTab sub, IHubContent content)
    {
        bool wasShown = shown != null && contents.TryGetValue((tab, sub), out var old) && old == shown;
        contents[(tab, sub)] = content;
        if (wasShown) Show(tab, sub);
    }

    public IHubContent? ContentOf(HubTab tab, HubSubTab sub) => contents.GetValueOrDefault((tab, sub));

    protected override void Start()
    {
        Log.Info("Forcing game to have higher frame rate of 300!");
        FrameLoop.TargetFrameRate = 300;
        FrameLoop.VSync = false;
        ProjectView?.OpenClicked += OnLoadProjectClicked;
        NewFileDialog?.NewRequested += OnNewProjectClicked;
        TopicCatalogue.FetchFailed += OnTopicsFailed;
        TopicCatalogue.FetchTopics(client, null);
        account.Changed += CheckIfLoggedInAndHideIfNot;
        CheckIfLoggedInAndHideIfNot();
        if (startAt is var (tab, games, projects))
        {
            GameMenuSelected = games;
            ProjectMenuSelected = projects;
            if (tab == HubTab.Games) GamesClicked();
            else ProjectsClicked();
        }
        else
        {
            GameMenuSelected = HasUnfinishedGames() ? HubSubTab.Local : HubSubTab.Everyones;
            GamesClicked();
        }
        base.Start();
        if (OffersRestore && RecoveryCopy.Exists()) StartRoutine(AskToRestore());
    }

    // A frame later, once the question box has started.
    IEnumerator AskToRestore()
    {
        yield return null;
        askingToRestore = true;
        Confirmation?.Open(RecoveryCopy.RestoreQuestion, () =>
        {
            askingToRestore = false;
            Loading?.Open();
            DrawingSceneRoot.Open(new DrawingRequest(BackToMenu: BackHere, Restore: true), account);
        }, () =>
        {
            askingToRestore = false;
            new RecoveryCopy().Remove();
        });
    }

    bool HasUnfinishedGames()
    {
        GamesGallery?.GetAllGalleryFiles();
        return GamesGallery?.HasProjects ?? false;
    }

    protected override void OnDestroy()
    {
        TopicCatalogue.FetchFailed -= OnTopicsFailed;
        account.Changed -= CheckIfLoggedInAndHideIfNot;
    }

    /// <summary>
    /// Escape closes what is on top: the question, an account panel, then the project view or the new-drawing dialog.
    /// The restore question goes unanswered, so the copy stays and a drawing opened later asks again.
    /// </summary>
    protected override void Update()
    {
        // A file handed over by a later start opens in the drawing scene, as one given at the start does.
        if (!openingHandedFile && FileHandOff.TryTake(out var handed))
        {
            openingHandedFile = true;
            FrameLoop.BringToFront();
            Loading?.Open();
            DrawingSceneRoot.Open(new DrawingRequest(BackToMenu: BackHere, File: handed), account);
            return;
        }
        if (!Input.GetKeyDown(Raylib_cs.KeyboardKey.Escape)) return;
        if (Confirmation is { IsOpen: true } && askingToRestore)
        {
            askingToRestore = false;
            Confirmation.Close();
        }
        else if (Confirmation is { IsOpen: true }) Confirmation.Canceled();
        else if (Online?.Topmost is { } panel) panel.Close();
        else if (ProjectView is { IsOpen: true }) ProjectView.Back();
        else if (NewFileDialog is { IsOpen: true }) NewFileDialog.CancelClicked();
    }

    public void GamesClicked()
    {
        SubNavProjects?.SetActive(false);
        SubNavGames?.SetActive(true);
        MainMenuSelected = HubTab.Games;
        SelectBtnFromArr(0, [BtnGames, BtnProjects]);
        Show(HubTab.Games, GameMenuSelected);
    }

    public void ProjectsClicked()
    {
        SubNavGames?.SetActive(false);
        SubNavProjects?.SetActive(true);
        MainMenuSelected = HubTab.Projects;
        SelectBtnFromArr(1, [BtnGames, BtnProjects]);
        Log.Info("Projects clicked! " + ProjectMenuSelected);
        Show(HubTab.Projects, ProjectMenuSelected);
    }

    /// <summary>A sub-tab of the tab shown now.</summary>
    public void SubTabClicked(HubSubTab sub)
    {
        if (MainMenuSelected == HubTab.Games) GameMenuSelected = sub;
        else ProjectMenuSelected = sub;
        Show(MainMenuSelected, sub);
    }

    /// <summary>Switches to a tab and sub-tab from elsewhere (after a game became a project, say).</summary>
    public void SelectFromOutside(HubTab tab, HubSubTab sub)
    {
        if (tab == HubTab.Games) { GameMenuSelected = sub; GamesClicked(); }
        else { ProjectMenuSelected = sub; ProjectsClicked(); }
    }

    void Show(HubTab tab, HubSubTab sub)
    {
        SelectBtnFromArr((int)sub, tab == HubTab.Games ? BtnsGames : BtnsProjects);
        shown?.Hide();
        shown = contents.GetValueOrDefault((tab, sub));
        shown?.Show();
        FrameRequests.Request();
    }

    /// <summary>The uploaded sub-tabs show only to someone signed in.</summary>
    public void CheckIfLoggedInAndHideIfNot()
    {
        bool signedIn = IsSignedIn();
        foreach (var buttons in new[] { BtnsGames, BtnsProjects })
            if (buttons.Length > (int)HubSubTab.Uploaded) buttons[(int)HubSubTab.Uploaded].SceneObject.SetActive(signedIn);
        if (!signedIn && (MainMenuSelected == HubTab.Games ? GameMenuSelected : ProjectMenuSelected) == HubSubTab.Uploaded)
            SubTabClicked(HubSubTab.Everyones);
    }

    /// <summary>The button at the index shows its highlight colour, the others their own background.</summary>
    public static void SelectBtnFromArr(int index, Button?[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i] is not { } b || b.GetComponent<SimpleThemed>() is not { } themed) continue;
            var colour = i == index ? themed.ColorHighlight ?? themed.ColorBg : themed.ColorBg;
            if (colour is not { } c) continue;
            b.Colors = b.Colors with { Normal = c };
            b.UpdateTint();
        }
    }

    public void Play()
    {
        Log.Info("Play hit");
        if (PlayHandler != null) PlayHandler();
        else Messages?.Open(PlayNotAvailable, false);
    }

    bool openingHandedFile;

    public void StartProject() => NewFileDialog?.Open();

    /// <summary>A new drawing of the chosen size, behind the loading cover.</summary>
    public void OnNewProjectClicked(int width, int height, bool resetFileInfo)
    {
        Log.Info("GOing to LoadScene: DrawingScene");
        Loading?.Open();
        NewFileDialog?.Close();
        // The load happens after this frame is shown, so the cover is on screen while the scene is built.
        DrawingSceneRoot.Open(new DrawingRequest(width, height, BackToMenu: BackHere), account);
    }

    /// <summary>Opens a saved project in the drawing scene; a game waits for its topics first.</summary>
    public void OnLoadProjectClicked(ProjectRecord record)
    {
        Log.Info("NEED TO LOAD IMAGE into drawing scene!!!");
        if (record.GameType == GameType.Portfolio)
        {
            Log.Info("Loading portfolio drawing");
            DrawingSceneRoot.Open(new DrawingRequest(Project: record, BackToMenu: BackHere), account);
            return;
        }
        Log.Info("Loading game drawing");
        gameWaitingForTopics = record;
        Loading?.Open();
        TopicCatalogue.FetchTopics(client, () =>
        {
            if (gameWaitingForTopics != record) return;
            gameWaitingForTopics = null;
            Log.Info("topiocs fetched, going into drawing scene");
            // The round is read once the catalogue knows its topic words.
            DrawingSceneRoot.Open(new DrawingRequest(Project: record, Round: GameRound.FromProject(record.CatsPickedJsonnode, record.ConstraintsJsonnode, record.TimeElapsedS, record.RoundId), BackToMenu: BackHere), account);
        });
    }

    void OnTopicsFailed(string error)
    {
        if (gameWaitingForTopics == null) return;
        gameWaitingForTopics = null;
        Loading?.Close();
        Messages?.Open(TopicsUnavailable, false);
    }
}
