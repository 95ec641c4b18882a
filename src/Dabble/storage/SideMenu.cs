using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Dabble.game;
using Dabble.online;
using Dabble.tools;
using Dabble.ui;

namespace Dabble.storage;

/// <summary>
/// The drawing screen's side menu: slides in from the left edge with New, Save, Save As, Load,
/// Import, Export, Canvas size, Shortcuts, Exit and, in a game, Finish game. It decides whether a save needs the save dialog first
/// and reports the choices to the drawing scene through its callback lists.
/// </summary>
public sealed class SideMenu : Panel
{
    public float ClosedPosX { get; set; }
    public float OpenPosX { get; set; }
    public float Dest { get; set; }
    public bool Tweening { get; set; }
    public float PercentageFinished { get; set; }
    public float TweenSpeed { get; set; } = 3;
    public bool Opened { get; set; }
    public Vector2 Pos { get; set; }
    public ProjectStore ProjectStore { get; set; } = null!;
    /// <summary>The game drawn, from the project store; null outside a game.</summary>
    GameRound? Round => ProjectStore?.Round;
    public SaveDialog? SaveDialog { get; set; }
    public ConfirmationDialog? ConfDiag { get; set; }
    public ImportDialog? ImportDialog { get; set; }
    /// <summary>Where the menu says why it cannot do something yet.</summary>
    public MessageStrip? Messages { get; set; }
    /// <summary>The account panel and the public gallery, opened from the menu.</summary>
    public SettingsPanel? Settings { get; set; }
    public OnlineGallery? Gallery { get; set; }
    /// <summary>The latest flattened picture, shown in the save dialog.</summary>
    public Func<RenderTarget?> Flattened { get; set; } = () => null;
    /// <summary>A save request; the action it carries hears once, after the files are on the disk: null, or the error text.</summary>
    public event Action<Action<string?>?>? SaveClicked;
    public event Action? LoadClicked;
    public event Action? NewClicked;
    public event Action? ExitClicked;
    public event Action? UiOpened;
    public Button? BtnNew { get; set; }
    public Button? BtnSave { get; set; }
    public Button? BtnSaveAs { get; set; }
    public Button? BtnUpload { get; set; }
    public Button? BtnLoad { get; set; }
    public Button? BtnImport { get; set; }
    public Button? BtnExport { get; set; }
    /// <summary>Opens the canvas resize tool; the drawing scene connects it.</summary>
    public Button? BtnCanvasSize { get; set; }
    public ExportDialog? ExportDialog { get; set; }
    /// <summary>The list of every shortcut.</summary>
    public ShortcutsPanel? Shortcuts { get; set; }
    public Button? BtnFinishGame { get; set; }
    float slideFrom;
    // Whoever asked for the save that waits for the save dialog.
    Action<string?>? savedAfterDialog;

    /// <summary>What a caller of a save hears when the save dialog is closed without saving.</summary>
    public const string SaveCancelled = "The project was not saved";

    protected override void Awake()
    {
        ClosedPosX = 0;
        OpenPosX = Rect.SizeDelta.X;
    }

    protected override void Start()
    {
        SaveDialog?.SaveClicked += SaveDiaglogSaved;
        SaveDialog?.Closed += _ => TellSaved(SaveCancelled);
        HideOnStart = true;
        base.Start();
        Place(ClosedPosX);
        SetupUIForGameOrNot();
    }

    /// <summary>In a game only Finish game is offered among the file commands.</summary>
    public void SetupUIForGameOrNot()
    {
        bool game = Round != null;
        BtnNew?.SceneObject.SetActive(!game);
        BtnSaveAs?.SceneObject.SetActive(!game);
        BtnUpload?.SceneObject.SetActive(!game);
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
            UiOpened?.Invoke();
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

    /// <summary>
    /// Starts closing a menu that is open or on its way in, from where it is now; true when it was
    /// shown. So another panel opening always sends the menu away.
    /// </summary>
    public bool IsOpenSoClose()
    {
        if (!Opened) return Tweening;
        Tweening = false;
        Toggle();
        return true;
    }

    protected override void Update()
    {
        if (!Tweening) return;
        FrameRequests.Request();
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
        NewClicked?.Invoke();
    }

    public void OnLoad()
    {
        Log.Debug("Load Clicked");
        LoadClicked?.Invoke();
    }

    public void OnExit()
    {
        ExitClicked?.Invoke();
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

    public void OnShortcuts()
    {
        if (Opened) Toggle();
        Shortcuts?.Open();
    }

    /// <summary>Opens the export dialog: the drawing as OpenRaster, PNG or JPEG.</summary>
    public void OnExportClicked()
    {
        if (Opened) Toggle();
        ExportDialog?.Open();
    }

    public void OnSave() => OnSave(false);

    /// <summary>
    /// Saves at once when the project has a name; otherwise names it first (dialog, or the topic in
    /// a game). <paramref name="saved"/> hears once when the project is on the disk, or the error
    /// (<see cref="SaveCancelled"/> when the dialog is closed without saving).
    /// </summary>
    public void OnSave(bool stayClosed, Action<string?>? saved = null)
    {
        if (!stayClosed && Opened) Toggle();
        Log.Debug("file_scripts.file_named: " + ProjectStore.FileNamed + ", file name: " + ProjectStore.Record);
        if (ProjectStore.FileNamed)
        {
            ActuallySave(saved);
            return;
        }
        if (Round is { } round)
        {
            var record = ProjectStore.NewFileInfo(GameType.Game1);
            record.ImageTitle = record.ImageDesc = round.TopicText;
            record.Nsfw = Dabble.game.TopicCatalogue.GetCatsPickedNSFW(round.Topic);
            record.CatsPickedIdsCsv = round.GetCatsIDsAsCSV();
            record.ConstraintsIdsCsv = round.GetConstraintIDsAsCSV();
            ProjectStore.SetFileProperties(record);
            ActuallySave(saved);
            return;
        }
        OpenSaveDialog(new ProjectRecord(), saved);
    }

    /// <summary>
    /// Saves a copy under a new title in a new folder; the project it came from stays as it was,
    /// and the copy is the open project from then on.
    /// </summary>
    /// <summary>
    /// The save dialog on the open project, to check its details and upload it; a project never
    /// saved is named there, and its Upload saves it and then uploads it.
    /// </summary>
    public void OnUpload()
    {
        if (Opened) Toggle();
        if (ProjectStore.Record is not { FilePath.Length: > 0 } record || !ProjectStore.FileNamed)
        {
            OpenSaveDialog(new ProjectRecord(), null, toUpload: true);
            return;
        }
        OpenSaveDialog(record, null);
    }

    public void OnSaveAs()
    {
        if (Opened) Toggle();
        OpenSaveDialog(ProjectStore.Record?.CopyUnderNewName() ?? new ProjectRecord(), null);
    }

    void OpenSaveDialog(ProjectRecord record, Action<string?>? saved, bool toUpload = false)
    {
        TellSaved(SaveCancelled);
        savedAfterDialog = saved;
        if (SaveDialog == null) TellSaved(SaveCancelled);
        else if (toUpload) SaveDialog.OpenToUpload(record, Flattened());
        else SaveDialog.Open(false, record, Flattened());
    }

    /// <summary>The save dialog's callback: the record becomes the current one and the save runs.</summary>
    public void SaveDiaglogSaved(ProjectRecord imageFileInfo)
    {
        ProjectStore.SetFileProperties(imageFileInfo);
        var saved = savedAfterDialog;
        savedAfterDialog = null;
        ActuallySave(error =>
        {
            saved?.Invoke(error);
            SaveDialog?.SaveDone(imageFileInfo, error);
        });
    }

    public void ActuallySave(Action<string?>? saved = null)
    {
        SaveClicked?.Invoke(saved);
    }

    void TellSaved(string? error)
    {
        var saved = savedAfterDialog;
        savedAfterDialog = null;
        saved?.Invoke(error);
    }
}
