using System.Numerics;
using Dabble.Engine;
using Dabble.game;
using Dabble.online;
using Dabble.tools;
using Dabble.ui;

namespace Dabble.storage;

/// <summary>
/// The drawing screen's side menu: slides in from the left edge with New, Save, Save As, Load,
/// Import, Exit and, in a game, Finish game. It decides whether a save needs the save dialog first
/// and reports the choices to the drawing scene through its callback lists.
/// </summary>
public sealed class SideMenu : Panel
{
    public delegate void OnSaveFileClicked();
    public delegate void OnLoadFileClicked();
    public delegate void OnNewFileClicked();
    public delegate void OnExitClicked();
    public delegate void OnUIOpened();

    public float ClosedPosX { get; set; }
    public float OpenPosX { get; set; }
    public float Dest { get; set; }
    public bool Tweening { get; set; }
    public float PercentageFinished { get; set; }
    public float TweenSpeed { get; set; } = 3;
    public bool Opened { get; set; }
    public Vector2 Pos { get; set; }
    public ProjectStore ProjectStore { get; set; } = null!;
    public SaveDialog? SaveDialog { get; set; }
    public ConfirmationDialog? ConfDiag { get; set; }
    public ImportDialog? ImportDialog { get; set; }
    /// <summary>The account panel and the public gallery, opened from the menu.</summary>
    public SettingsPanel? Settings { get; set; }
    public OnlineGallery? Gallery { get; set; }
    /// <summary>The latest flattened picture, shown in the save dialog.</summary>
    public Func<RenderTarget?> Flattened { get; set; } = () => null;
    public List<OnSaveFileClicked> SaveFileClickedDelegate { get; } = new();
    public List<OnLoadFileClicked> LoadFileClickedDelegate { get; } = new();
    public List<OnNewFileClicked> NewFileClickedDelegate { get; } = new();
    public List<OnExitClicked> ExitClickedDelegate { get; } = new();
    public List<OnUIOpened> UiOpenedDelegate { get; } = new();
    public Button? BtnNew { get; set; }
    public Button? BtnSave { get; set; }
    public Button? BtnSaveAs { get; set; }
    public Button? BtnLoad { get; set; }
    public Button? BtnImport { get; set; }
    public Button? BtnFinishGame { get; set; }
    float slideFrom;

    protected override void Awake()
    {
        ClosedPosX = 0;
        OpenPosX = Rect.SizeDelta.X;
    }

    protected override void Start()
    {
        SaveDialog?.AddSaveClickedDelegate(SaveDiaglogSaved);
        HideOnStart = true;
        base.Start();
        Place(ClosedPosX);
        SetupUIForGameOrNot();
    }

    public void AddFileSaveClickedDelegate(OnSaveFileClicked callback) => SaveFileClickedDelegate.Add(callback);
    public void AddFileLoadClickedDelegate(OnLoadFileClicked callback) => LoadFileClickedDelegate.Add(callback);
    public void AddFileNewClickedDelegate(OnNewFileClicked callback) => NewFileClickedDelegate.Add(callback);
    public void AddExitClickedDelegate(OnExitClicked callback) => ExitClickedDelegate.Add(callback);
    public void AddUIOpenedDelegate(OnUIOpened callback) => UiOpenedDelegate.Add(callback);

    /// <summary>In a game only Finish game is offered among the file commands.</summary>
    public void SetupUIForGameOrNot()
    {
        bool game = GameRound.IsGame;
        BtnNew?.SceneObject.SetActive(!game);
        BtnSaveAs?.SceneObject.SetActive(!game);
        BtnLoad?.SceneObject.SetActive(!game);
        if (game) BtnImport?.SceneObject.SetActive(false);
        BtnFinishGame?.SceneObject.SetActive(game);
    }

    // Sliding.

    /// <summary>The menu button: opens or closes with a slide; a press during a slide is ignored.</summary>
    public void Toggle()
    {
        if (Tweening) return;
        Log.Debug("Toggle not tweening, closed_pos_x: " + ClosedPosX);
        PercentageFinished = 0;
        Tweening = true;
        slideFrom = Rect.AnchoredPosition.X;
        if (Opened) Dest = ClosedPosX;
        else
        {
            foreach (var callback in UiOpenedDelegate.ToArray()) callback();
            Dest = OpenPosX;
            base.Open();
        }
        Opened = !Opened;
    }

    public override void Open()
    {
        if (!Opened) Toggle();
    }

    public override void Close()
    {
        if (Opened) Toggle();
    }

    public void CloseNow()
    {
        Place(ClosedPosX);
        Opened = false;
        Tweening = false;
        SceneObject.SetActive(false);
    }

    /// <summary>Starts closing a menu that is not closed; true when it was open.</summary>
    public bool IsOpenSoClose()
    {
        if (Rect.AnchoredPosition.X == ClosedPosX) return false;
        if (!Tweening) Toggle();
        return true;
    }

    protected override void Update()
    {
        if (!Tweening) return;
        FrameLoop.RequestFrame();
        PercentageFinished += TweenSpeed * Time.DeltaTime;
        if (PercentageFinished >= 1)
        {
            PercentageFinished = 1;
            Tweening = false;
            Place(Dest);
            if (!Opened) SceneObject.SetActive(false);
            return;
        }
        Place(slideFrom + (Dest - slideFrom) * PercentageFinished);
    }

    void Place(float x)
    {
        Rect.AnchoredPosition = Rect.AnchoredPosition with { X = x };
        Pos = Rect.AnchoredPosition;
    }

    // Commands.

    public void OnNew()
    {
        Log.Debug("New Clicked");
        foreach (var callback in NewFileClickedDelegate.ToArray()) callback();
    }

    public void OnLoad()
    {
        Log.Debug("Load Clicked");
        foreach (var callback in LoadFileClickedDelegate.ToArray()) callback();
    }

    public void OnExit()
    {
        foreach (var callback in ExitClickedDelegate.ToArray()) callback();
    }

    /// <summary>Opens the import dialog; the chosen file becomes a new layer.</summary>
    public void OnImportClicked()
    {
        if (Opened) Toggle();
        ImportDialog?.Open();
    }

    public void OnAccount()
    {
        if (Opened) Toggle();
        Settings?.Open();
    }

    public void OnGallery()
    {
        if (Opened) Toggle();
        Gallery?.Open(ServerClient.GalleryKind.AllProjects);
    }

    public void OnSave() => OnSave(false);

    /// <summary>Saves at once when the project has a name; otherwise names it first (dialog, or the topic in a game).</summary>
    public void OnSave(bool stayClosed)
    {
        if (!stayClosed && Opened) Toggle();
        Log.Debug("file_scripts.file_named: " + ProjectStore.FileNamed + ", file name: " + ProjectStore.Record);
        if (ProjectStore.FileNamed)
        {
            ActuallySave();
            return;
        }
        if (GameRound.IsGame)
        {
            var record = ProjectStore.NewFileInfo(GameType.Game1);
            var cats = GameRound.CatsPicked ?? new List<Dabble.game.Topic>();
            record.ImageTitle = record.ImageDesc = Dabble.game.TopicCatalogue.GetTextFromCatsPicked(cats);
            record.Nsfw = Dabble.game.TopicCatalogue.GetCatsPickedNSFW(cats);
            record.GameType = GameRound.SavedGameType;
            record.CatsPickedIdsCsv = GameRound.GetCatsIDsAsCSV();
            record.ConstraintsIdsCsv = GameRound.GetConstraintIDsAsCSV();
            ProjectStore.SetFileProperties(record);
            ActuallySave();
            return;
        }
        SaveDialog?.Open(false, new ProjectRecord(), Flattened());
    }

    /// <summary>Edits the current record (a new one if there is none) in the save dialog, then saves.</summary>
    public void OnSaveAs()
    {
        if (Opened) Toggle();
        SaveDialog?.Open(false, ProjectStore.Record ?? new ProjectRecord(), Flattened());
    }

    /// <summary>The save dialog's callback: the record becomes the current one and the save runs.</summary>
    public void SaveDiaglogSaved(ProjectRecord imageFileInfo)
    {
        ProjectStore.SetFileProperties(imageFileInfo);
        ActuallySave();
    }

    public void ActuallySave()
    {
        foreach (var callback in SaveFileClickedDelegate.ToArray()) callback();
    }

}
