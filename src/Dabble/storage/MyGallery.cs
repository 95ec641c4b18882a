using Dabble.Engine;
using Dabble.tools;
using Dabble.ui;

namespace Dabble.storage;

/// <summary>
/// The projects stored on this device, newest first, as a list to pick one from: each row shows
/// the project's thumbnail and title; Load opens the chosen one, Delete removes it. Rows are made
/// five at a time, and the next five only when less than a screenful of rows is left below the
/// visible part, so opening stays quick however many projects there are.
/// </summary>
public sealed class MyGallery : Panel
{
    /// <summary>Where "choose a project first" is said.</summary>
    public MessageStrip? Messages { get; set; }
    /// <summary>Asks before a project is deleted.</summary>
    public ConfirmationDialog? Confirmation { get; set; }
    public List<DirNames> DirNamesImgs { get; } = new();
    public List<ProjectRecord> Records { get; } = new();
    public int CurrImageSelected { get; set; } = -1;
    public bool HasProjects { get; set; }
    public SceneObject? ListContent { get; set; }
    /// <summary>The scrolling list the rows are in; its position decides when the next rows are made.</summary>
    public ScrollView? Scroll { get; set; }
    /// <summary>Shows the project of a chosen row, or none (then choosing only marks the row).</summary>
    public ProjectView? View { get; set; }
    /// <summary>True once every project found has a row.</summary>
    public bool NoMoreImages { get; private set; } = true;
    /// <summary>Rows made at a time.</summary>
    public const int BatchSize = 5;
    public Label? EmptyText { get; set; }
    /// <summary>Makes one row under the list for a record and its thumbnail; set by whoever builds the panel.</summary>
    public Func<SceneObject, int, ProjectRecord, GpuTexture?, Button>? RowFactory { get; set; }
    public event Action<ProjectRecord>? LoadClicked;
    public event Action? CancelClicked;
    readonly List<(Button row, CpuImage? thumbnail)> rows = new();

    public static readonly Color RowColor = new(1, 1, 1, 0.04f);
    public static readonly Color RowSelectedColor = new(0.25f, 0.75f, 0.3f, 0.75f);

    /// <summary>One project folder: its path, its name and its thumbnail's path.</summary>
    public sealed record DirNames(string Name, string FilePathTn);

    bool opened;

    protected override void Start()
    {
        // Opened by its owner before its first frame (the hub's first tab): it stays open.
        if (opened) return;
        HideOnStart = true;
        base.Start();
    }

    /// <summary>Lists the games root rather than the portfolio root; set by whoever builds the panel.</summary>
    public bool Games { get; set; }
    /// <summary>The root listed, opened from and deleted in.</summary>
    public string Root => ProjectStore.RootFor(Games);

    public override void Open()
    {
        opened = true;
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
        Scroll?.ScrollToTop();
        GetAllGalleryFiles();
        NoMoreImages = false;
        LoadInNextSetOfImages();
        EmptyText?.SceneObject.SetActive(!HasProjects);
    }

    /// <summary>Makes the rows of the next five projects (fewer at the end).</summary>
    public void LoadInNextSetOfImages()
    {
        int from = Records.Count, to = Math.Min(DirNamesImgs.Count, from + BatchSize);
        for (int i = from; i < to; i++) MakeRow(i);
        NoMoreImages = Records.Count >= DirNamesImgs.Count;
        batchFrame = Time.FrameCount;
    }

    // The frame of the last batch: its rows are laid out, and so can be measured, only from the next frame on.
    long batchFrame = -1;

    protected override void Update()
    {
        if (NoMoreImages || Time.FrameCount <= batchFrame || Scroll?.Viewport is not { } viewport) return;
        // In the list's own units: what is left below the visible part against the visible height.
        float visible = viewport.Rect.ScreenRect.Height / viewport.Rect.WorldScale;
        if (visible <= 0) return;
        float below = Scroll.ScrollRange.Y - Scroll.ContentOffset.Y;
        if (below < visible)
        {
            LoadInNextSetOfImages();
            FrameLoop.RequestFrame();
        }
    }

    /// <summary>The folders of the root that hold a matching thumbnail, newest first.</summary>
    public void GetAllGalleryFiles()
    {
        DirNamesImgs.Clear();
        HasProjects = false;
        List<DirectoryInfo> folders;
        try { folders = ProjectStore.GetImageFolders(Root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No usable data directory: an empty gallery, and the app goes on.
            Log.Error("MyGallery: cannot list the projects: " + e.Message);
            return;
        }
        foreach (var dir in folders)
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
        string root = Root;
        var (json, damage) = ProjectStore.CheckProject(root, dir.Name);
        var record = json != null ? new ProjectRecord(json) : new ProjectRecord(false) { ImageTitle = "(damaged project)" };
        record.DamageReason = damage;
        if (damage != null) Log.Warning("MyGallery: project " + dir.Name + " is damaged: " + damage);
        record.FolderName = dir.Name;
        record.PlaceIn(root);
        Records.Add(record);
        var thumbnail = LoadThumbnail(dir.FilePathTn);
        if (ListContent == null || RowFactory == null)
        {
            thumbnail?.Destroy();
            return;
        }
        var row = RowFactory(ListContent, i, record, thumbnail?.Texture);
        int index = i;
        row.Clicked += () => SelectImage(index);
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
        // A damaged project says what is wrong with it instead of opening.
        if (Records[num].DamageReason is string reason) Messages?.Open("Could not open the project: " + reason, false);
        else View?.Open(Records[num], this);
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
        LoadClicked?.Invoke(record);
    }

    public void BtnCancel()
    {
        Close();
        CancelClicked?.Invoke();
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
            try { ProjectStore.DeleteFileName(record.Root, record.FolderName); }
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
