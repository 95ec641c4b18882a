using Dabble.menu;

namespace Dabble.storage;

/// <summary>Picks the canvas size of a new drawing from presets, the screen's size or typed numbers.</summary>
public sealed class NewFileDialog : Panel
{
    public delegate void OnNewClicked(int width, int height, bool reset_file_info);
    public delegate void OnCancelClicked();

    public static int DEFAULT_WIDTH = 512, DEFAULT_HEIGHT = 1024;
    public static int MAX_WIDTH = 4096, MAX_HEIGHT = 4096;
    public static int MIN_WIDTH = 10, MIN_HEIGHT = 10;

    static NewFileDialog? instance;

    public FileSizeButtons? file_size_buttons;
    readonly List<OnNewClicked> newClickedDelegate = new();
    readonly List<OnCancelClicked> cancelClickedDelegate = new();

    public static NewFileDialog? GetInstance() => SceneInstance.Get(instance, "NewFileDialog");

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
    }

    public void AddNewClickedDelegate(OnNewClicked callback) => newClickedDelegate.Add(callback);
    public void AddCancelClickedDelegate(OnCancelClicked callback) => cancelClickedDelegate.Add(callback);

    public override void Open()
    {
        base.Open();
        file_size_buttons?.UpdateDimensions();
    }

    /// <summary>Starts the drawing at the typed size, made valid first so that no text can stop it.</summary>
    public void NewClicked()
    {
        if (file_size_buttons == null) return;
        file_size_buttons.ValidateWidthHeightInput();
        int w = file_size_buttons.width, h = file_size_buttons.height;
        Close();
        foreach (var callback in newClickedDelegate.ToArray()) callback(w, h, true);
    }

    public void CancelClicked()
    {
        foreach (var callback in cancelClickedDelegate.ToArray()) callback();
        Close();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
