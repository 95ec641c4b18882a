using System.Numerics;
using Dabble.Engine;
using Dabble.menu;
using Dabble.scene;
using Dabble.storage;

namespace Dabble.tools;

/// <summary>
/// The drawing screen's side menu: slides in from the left edge with New, Save, Save As, Load,
/// Import, Exit and, in a game, Finish game. It decides whether a save needs the save dialog first
/// and reports the choices to the drawing scene through its callback lists.
/// </summary>
public sealed class UIMenuPanel : Panel
{
    public delegate void OnSaveFileClicked();
    public delegate void OnLoadFileClicked();
    public delegate void OnNewFileClicked();
    public delegate void OnExitClicked();
    public delegate void OnUIOpened();

    static UIMenuPanel? instance;

    public float closed_pos_x, open_pos_x;
    public float dest;
    public bool tweening;
    public float percentage_finished;
    public float tween_speed = 3;
    public bool open;
    public Vector2 pos;
    public FileScriptsStandAlone? file_scripts;
    public SaveDialog? save_dialog;
    public ConfirmationDialog? conf_diag;
    public DrawingScene? drawing_scene;
    public readonly List<OnSaveFileClicked> saveFileClickedDelegate = new();
    public readonly List<OnLoadFileClicked> loadFileClickedDelegate = new();
    public readonly List<OnNewFileClicked> newFileClickedDelegate = new();
    public readonly List<OnExitClicked> exitClickedDelegate = new();
    public readonly List<OnUIOpened> uiOpenedDelegate = new();
    public Button? btn_new, btn_save, btn_save_as, btn_load, btn_import, btn_finish_game;
    float slide_from;

    public static UIMenuPanel? GetInstance() => SceneInstance.Get(instance, "UIMenuPanel");

    protected override void Awake()
    {
        instance = this;
        closed_pos_x = 0;
        open_pos_x = Rect.SizeDelta.X;
    }

    protected override void Start()
    {
        file_scripts = FileScriptsStandAlone.GetInstance();
        save_dialog = SaveDialog.GetInstance();
        save_dialog?.AddSaveClickedDelegate(SaveDiaglogSaved);
        conf_diag = ConfirmationDialog.GetInstance();
        HideOnStart = true;
        base.Start();
        Place(closed_pos_x);
        SetupUIForGameOrNot();
    }

    public void AddFileSaveClickedDelegate(OnSaveFileClicked callback) => saveFileClickedDelegate.Add(callback);
    public void AddFileLoadClickedDelegate(OnLoadFileClicked callback) => loadFileClickedDelegate.Add(callback);
    public void AddFileNewClickedDelegate(OnNewFileClicked callback) => newFileClickedDelegate.Add(callback);
    public void AddExitClickedDelegate(OnExitClicked callback) => exitClickedDelegate.Add(callback);
    public void AddUIOpenedDelegate(OnUIOpened callback) => uiOpenedDelegate.Add(callback);

    /// <summary>In a game only Finish game is offered among the file commands.</summary>
    public void SetupUIForGameOrNot()
    {
        bool game = StaticToDrawing.IS_GAME;
        btn_new?.SceneObject.SetActive(!game);
        btn_save_as?.SceneObject.SetActive(!game);
        btn_load?.SceneObject.SetActive(!game);
        if (game) btn_import?.SceneObject.SetActive(false);
        btn_finish_game?.SceneObject.SetActive(game);
    }

    // Sliding.

    /// <summary>The menu button: opens or closes with a slide; a press during a slide is ignored.</summary>
    public void Toggle()
    {
        if (tweening) return;
        Log.Info("Toggle not tweening, closed_pos_x: " + closed_pos_x);
        percentage_finished = 0;
        tweening = true;
        slide_from = Rect.AnchoredPosition.X;
        if (open) dest = closed_pos_x;
        else
        {
            foreach (var callback in uiOpenedDelegate.ToArray()) callback();
            dest = open_pos_x;
            base.Open();
        }
        open = !open;
    }

    public override void Open()
    {
        if (!open) Toggle();
    }

    public override void Close()
    {
        if (open) Toggle();
    }

    public void CloseNow()
    {
        Place(closed_pos_x);
        open = false;
        tweening = false;
        SceneObject.SetActive(false);
    }

    /// <summary>Starts closing a menu that is not closed; true when it was open.</summary>
    public bool IsOpenSoClose()
    {
        if (Rect.AnchoredPosition.X == closed_pos_x) return false;
        if (!tweening) Toggle();
        return true;
    }

    protected override void Update()
    {
        if (!tweening) return;
        percentage_finished += tween_speed * Time.deltaTime;
        if (percentage_finished >= 1)
        {
            percentage_finished = 1;
            tweening = false;
            Place(dest);
            if (!open) SceneObject.SetActive(false);
            return;
        }
        Place(slide_from + (dest - slide_from) * percentage_finished);
    }

    void Place(float x)
    {
        Rect.AnchoredPosition = Rect.AnchoredPosition with { X = x };
        pos = Rect.AnchoredPosition;
    }

    // Commands.

    public void OnNew()
    {
        Log.Info("New Clicked");
        foreach (var callback in newFileClickedDelegate.ToArray()) callback();
    }

    public void OnLoad()
    {
        Log.Info("Load Clicked");
        foreach (var callback in loadFileClickedDelegate.ToArray()) callback();
    }

    public void OnExit()
    {
        foreach (var callback in exitClickedDelegate.ToArray()) callback();
    }

    /// <summary>Opens the import dialog; the chosen file becomes a new layer.</summary>
    public void OnImportClicked()
    {
        if (open) Toggle();
        ImportDialog.GetInstance()?.Open();
    }

    public void OnSave() => OnSave(false);

    /// <summary>Saves at once when the project has a name; otherwise names it first (dialog, or the topic in a game).</summary>
    public void OnSave(bool stay_closed)
    {
        if (!stay_closed && open) Toggle();
        file_scripts ??= FileScriptsStandAlone.GetInstance();
        Log.Info("file_scripts.file_named: " + file_scripts.file_named + ", file name: " + file_scripts.image_file_info);
        if (file_scripts.file_named)
        {
            ActuallySave();
            return;
        }
        if (StaticToDrawing.IS_GAME)
        {
            var record = file_scripts.NewFileInfo(ImageFileInfo.GAME_TYPE.GAME1);
            var cats = StaticToDrawing.cats_picked ?? new List<Dabble.game.Category>();
            record.image_title = record.image_desc = Dabble.game.Category.GetTextFromCatsPicked(cats);
            record.nsfw = Dabble.game.Category.GetCatsPickedNSFW(cats);
            record.game_type = (ImageFileInfo.GAME_TYPE)StaticToDrawing.GAME_TYPE;
            record.cats_picked_ids_csv = StaticToDrawing.GetCatsIDsAsCSV();
            record.constraints_ids_csv = StaticToDrawing.GetConstraintIDsAsCSV();
            file_scripts.SetFileProperties(record);
            ActuallySave();
            return;
        }
        save_dialog?.Open(false, new ImageFileInfo(), drawing_scene?.flattened);
    }

    /// <summary>Edits the current record (a new one if there is none) in the save dialog, then saves.</summary>
    public void OnSaveAs()
    {
        if (open) Toggle();
        file_scripts ??= FileScriptsStandAlone.GetInstance();
        save_dialog?.Open(false, file_scripts.image_file_info ?? new ImageFileInfo(), drawing_scene?.flattened);
    }

    /// <summary>The save dialog's callback: the record becomes the current one and the save runs.</summary>
    public void SaveDiaglogSaved(ImageFileInfo image_file_info)
    {
        file_scripts ??= FileScriptsStandAlone.GetInstance();
        file_scripts.SetFileProperties(image_file_info);
        ActuallySave();
    }

    public void ActuallySave()
    {
        foreach (var callback in saveFileClickedDelegate.ToArray()) callback();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
