using Dabble.Engine;
using Dabble.tools;
using Dabble.ui;

namespace Dabble.storage;

/// <summary>
/// The projects stored on this device, newest first, as a list to pick one from: each row shows
/// the project's thumbnail and title; Load opens the chosen one, Delete removes it.
/// </summary>
public sealed class MyGallery : Panel
{
    public delegate void OnFileClicked(ProjectRecord imageFileInfo);
    public delegate void OnCancelClicked();

    /// <summary>Where "choose a project first" is said.</summary>
    public MessageStrip? Messages { get; set; }
    /// <summary>Asks before a project is deleted.</summary>
    public ConfirmationDialog? Confirmation { get; set; }
    public List<DirNames> DirNamesImgs { get; } = new();
    public List<ProjectRecord> Records { get; } = new();
    public int CurrImageSelected { get; set; } = -1;
    public bool HasProjects { get; set; }
    public SceneObject? ListContent { get; set; }
    public Label? EmptyText { get; set; }
    /// <summary>Makes one row under the list for a record and its thumbnail; set by whoever builds the panel.</summary>
    public Func<SceneObject, int, ProjectRecord, GpuTexture?, Button>? RowFactory { get; set; }
    readonly List<OnFileClicked> loadFileClickedDelegate = new();
    readonly List<OnCancelClicked> cancelClickedDelegate = new();
    readonly List<(Button row, CpuImage? thumbnail)> rows = new();

    public static readonly Color RowColor = new(1, 1, 1, 0.04f);
    public static readonly Color RowSelectedColor = new(0.25f, 0.75f, 0.3f, 0.75f);

    /// <summary>One project folder: its path, its name and its thumbnail's path.</summary>
    public sealed record DirNames(string Name, string FilePathTn);

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
    }

    public void AddFileLoadClickedDelegate(OnFileClicked callback) => loadFileClickedDelegate.Add(callback);
    public void AddCancelClickedDelegate(OnCancelClicked callback) => cancelClickedDelegate.Add(callback);

    /// <summary>The list always shows the root in force; the argument is kept for the hub's callers.</summary>
    public void Open(bool isGame) => Open();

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
        Records.Clear();
        CurrImageSelected = -1;
        GetAllGalleryFiles();
        for (int i = 0; i < DirNamesImgs.Count; i++) MakeRow(i);
        EmptyText?.SceneObject.SetActive(!HasProjects);
    }

    /// <summary>The folders of the root in force that hold a matching thumbnail, newest first.</summary>
    public void GetAllGalleryFiles()
    {
        DirNamesImgs.Clear();
        HasProjects = false;
        foreach (var dir in ProjectStore.GetImageFolders())
        {
            string full = dir.FullName.Replace('\\', '/');
            string tn = full + "/" + dir.Name + "_tn.png";
            // A folder whose name could not be opened as a project is no project of ours.
            if (!File.Exists(tn) || !SafeFileName.IsPlain(dir.Name)) continue;
            DirNamesImgs.Add(new DirNames(dir.Name, tn));
            HasProjects = true;
        }
        DirNamesImgs.Reverse();
    }

    /// <summary>One row; a project that would not open is still listed, marked damaged, and the others go on.</summary>
    void MakeRow(int i)
    {
        var dir = DirNamesImgs[i];
        var (json, damage) = ProjectStore.CheckProject(ProjectStore.GetPath(), dir.Name);
        var record = json != null ? new ProjectRecord(json) : new ProjectRecord(false) { ImageTitle = "(damaged project)" };
        record.DamageReason = damage;
        if (damage != null) Log.Warning("MyGallery: project " + dir.Name + " is damaged: " + damage);
        record.FolderName = dir.Name;
        record.UpdateFilePath();
        Records.Add(record);
        var thumbnail = LoadThumbnail(dir.FilePathTn);
        if (ListContent == null || RowFactory == null)
        {
            thumbnail?.Destroy();
            return;
        }
        var row = RowFactory(ListContent, i, record, thumbnail?.Texture);
        int index = i;
        row.OnClick.AddListener(() => SelectImage(index));
        rows.Add((row, thumbnail));
    }

    /// <summary>The thumbnail on the GPU; none when it is unreadable or larger than a thumbnail can be.</summary>
    static CpuImage? LoadThumbnail(string path)
    {
        try
        {
            using (var header = ImageFile.Open(path))
                if (header.Height > ThumbnailMaxSide || header.Width > CanvasLimits.MaxSide) return null;
            var thumbnail = CpuImage.Load(path);
            thumbnail?.Upload();
            return thumbnail;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("MyGallery: no thumbnail from " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Thumbnails are written 256 pixels high; a taller one is not ours.</summary>
    const int ThumbnailMaxSide = 1024;

    public void SelectImage(int num)
    {
        if (num < 0 || num >= rows.Count)
        {
            Log.Debug("Could not select image: " + num + ", because there are only " + rows.Count + ", images");
            return;
        }
        if (CurrImageSelected >= 0 && CurrImageSelected < rows.Count) Colour(CurrImageSelected, RowColor);
        CurrImageSelected = num;
        Colour(num, RowSelectedColor);
        if (Records[num].DamageReason is string reason) Messages?.Open("Could not open the project: " + reason, false);
    }

    void Colour(int i, Color c)
    {
        var b = rows[i].row;
        b.Colors = b.Colors with { Normal = c, Highlighted = c };
        b.UpdateTint();
    }

    public ProjectRecord? SelectedRecord =>
        CurrImageSelected >= 0 && CurrImageSelected < Records.Count ? Records[CurrImageSelected] : null;

    public void BtnLoad()
    {
        var record = SelectedRecord;
        if (record == null)
        {
            Messages?.Open("Choose a project to open", false);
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
            Messages?.Open("Choose a project to delete", false);
            return;
        }
        Confirmation?.Open("Are you sure you want to delete this image? (It will be gone for good)", () =>
        {
            try { ProjectStore.DeleteFileName(record.FolderName); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not delete project " + record.FolderName + ": " + e.Message);
                Messages?.Open("Could not delete the project: " + DataDirectory.Explain(e), false);
                return;
            }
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
    }
}
