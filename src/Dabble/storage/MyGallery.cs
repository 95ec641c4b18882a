using System.Text.Json;
using Dabble.Engine;
using Dabble.menu;
using Dabble.tools;

namespace Dabble.storage;

/// <summary>
/// The projects stored on this device, newest first, as a list to pick one from: each row shows
/// the project's thumbnail and title; Load opens the chosen one, Delete removes it.
/// </summary>
public sealed class MyGallery : Panel
{
    public delegate void OnFileClicked(ImageFileInfo image_file_info);
    public delegate void OnCancelClicked();

    static MyGallery? instance;

    public readonly List<DirNames> dir_names_imgs = new();
    public readonly List<ImageFileInfo> records = new();
    public int curr_image_selected = -1;
    public bool my_gallery_not_empty;
    public SceneObject? list_content;
    public Label? empty_text;
    /// <summary>Makes one row under the list for a record and its thumbnail; set by whoever builds the panel.</summary>
    public Func<SceneObject, int, ImageFileInfo, GpuTexture?, Button>? make_row;
    readonly List<OnFileClicked> loadFileClickedDelegate = new();
    readonly List<OnCancelClicked> cancelClickedDelegate = new();
    readonly List<(Button row, CpuImage? thumbnail)> rows = new();

    public static readonly Color row_color = new(1, 1, 1, 0.04f);
    public static readonly Color row_selected_color = new(0.25f, 0.75f, 0.3f, 0.75f);

    /// <summary>One project folder: its path, its name and its thumbnail's path.</summary>
    public sealed record DirNames(string name, string file_path_tn);

    public static MyGallery? GetInstance() => SceneInstance.Get(instance, "MyGallery");

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
    }

    public void AddFileLoadClickedDelegate(OnFileClicked callback) => loadFileClickedDelegate.Add(callback);
    public void AddCancelClickedDelegate(OnCancelClicked callback) => cancelClickedDelegate.Add(callback);

    /// <summary>The list always shows the root in force; the argument is kept for the hub's callers.</summary>
    public void Open(bool is_game) => Open();

    public override void Open()
    {
        base.Open();
        Reset();
    }

    public void Reset()
    {
        foreach (var (row, thumbnail) in rows)
        {
            thumbnail?.Destroy();
            SceneObject.Destroy(row.SceneObject);
        }
        rows.Clear();
        records.Clear();
        curr_image_selected = -1;
        GetAllGalleryFiles();
        for (int i = 0; i < dir_names_imgs.Count; i++) MakeRow(i);
        empty_text?.SceneObject.SetActive(!my_gallery_not_empty);
    }

    /// <summary>The folders of the root in force that hold a matching thumbnail, newest first.</summary>
    public void GetAllGalleryFiles()
    {
        dir_names_imgs.Clear();
        my_gallery_not_empty = false;
        foreach (var dir in FileScriptsStandAlone.GetImageFolders())
        {
            string full = dir.FullName.Replace('\\', '/');
            string tn = full + "/" + dir.Name + "_tn.png";
            // A folder whose name could not be opened as a project is no project of ours.
            if (!File.Exists(tn) || !SafeFileName.IsPlain(dir.Name)) continue;
            dir_names_imgs.Add(new DirNames(dir.Name, tn));
            my_gallery_not_empty = true;
        }
        dir_names_imgs.Reverse();
    }

    void MakeRow(int i)
    {
        var dir = dir_names_imgs[i];
        ImageFileInfo record;
        try { record = new ImageFileInfo(FileScriptsStandAlone.LoadJSON(dir.name)); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // Still listed, so that choosing it says what is wrong with it.
            Log.Error("MyGallery: project " + dir.name + " has no readable description: " + e.Message);
            record = new ImageFileInfo(false) { image_title = "(damaged project)" };
        }
        record.folder_name = dir.name;
        record.UpdateFilePath();
        records.Add(record);
        var thumbnail = CpuImage.Load(dir.file_path_tn);
        thumbnail?.Upload();
        if (list_content == null || make_row == null) return;
        var row = make_row(list_content, i, record, thumbnail?.Texture);
        int index = i;
        row.OnClick.AddListener(() => SelectImage(index));
        rows.Add((row, thumbnail));
    }

    public void SelectImage(int num)
    {
        if (num < 0 || num >= rows.Count)
        {
            Log.Info("Could not select image: " + num + ", because there are only " + rows.Count + ", images");
            return;
        }
        if (curr_image_selected >= 0 && curr_image_selected < rows.Count) Colour(curr_image_selected, row_color);
        curr_image_selected = num;
        Colour(num, row_selected_color);
    }

    void Colour(int i, Color c)
    {
        var b = rows[i].row;
        b.Colors = b.Colors with { Normal = c, Highlighted = c };
        b.UpdateTint();
    }

    public ImageFileInfo? SelectedRecord =>
        curr_image_selected >= 0 && curr_image_selected < records.Count ? records[curr_image_selected] : null;

    public void BtnLoad()
    {
        var record = SelectedRecord;
        if (record == null)
        {
            FeedBackText.GetFeedBackTextObj()?.Open("Choose a project to open", false);
            return;
        }
        foreach (var callback in loadFileClickedDelegate.ToArray()) callback(record);
    }

    public void BtnCancel()
    {
        Close();
        foreach (var callback in cancelClickedDelegate.ToArray()) callback();
    }

    public void BtnDelete()
    {
        var record = SelectedRecord;
        if (record == null)
        {
            FeedBackText.GetFeedBackTextObj()?.Open("Choose a project to delete", false);
            return;
        }
        ConfirmationDialog.GetInstance()?.Open("Are you sure you want to delete this image? (It will be gone for good)", () =>
        {
            FileScriptsStandAlone.DeleteFileName(record.folder_name);
            Open();
        });
    }

    public override void Close()
    {
        base.Close();
        foreach (var (_, thumbnail) in rows) thumbnail?.Destroy();
    }

    protected override void OnDestroy()
    {
        foreach (var (_, thumbnail) in rows) thumbnail?.Destroy();
        if (instance == this) instance = null;
    }
}
