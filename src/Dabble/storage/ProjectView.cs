using System.Globalization;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Dabble.game;
using Dabble.tools;
using Dabble.ui;

namespace Dabble.storage;

/// <summary>
/// One project of my gallery beside its picture: edit its title, description and adult-content
/// flag, open it, delete it, upload it; a game shows its time and constraints and offers Finish Game.
/// </summary>
public sealed class ProjectView : Panel
{
    public const string ErrMsgNeedTitle = "Error: You must fill in a Title to save";
    public const string DeleteQuestion = "Are you sure you want to delete this image? (It will be gone for good)";
    public const string UploadQuestion = "Upload Project to Server?";
    public const string DiscardQuestion = "Discard your changes to the title, description and adult-content flag?";
    public const string FinishGameQuestion = "Finish and upload the game? It will be converted to a normal project afterwards.";
    /// <summary>Said when nothing can send a project yet.</summary>
    public const string UploadNotAvailable = "Upload is not available yet: it needs a signed-in account, which is still to come.";
    public const string FinishGameNotAvailable = "Finish Game is not available yet: the game's upload is still to come.";

    public ProjectRecord? Record { get; private set; }
    public MyGallery? Gallery { get; private set; }
    public MessageStrip? Messages { get; set; }
    public ConfirmationDialog? Confirmation { get; set; }
    /// <summary>Sends a portfolio project; none until the account part offers one.</summary>
    public Action<ProjectRecord>? Uploader { get; set; }
    /// <summary>Sends a game and turns it into a project; none until the game part offers one.</summary>
    public Action<ProjectRecord>? GameFinisher { get; set; }
    public bool ImageIsThumbnail { get; private set; } = true;
    public bool InGame { get; private set; }

    public Image? Picture { get; set; }
    public TextInput? ImageName { get; set; }
    public TextInput? ImageDesc { get; set; }
    public SceneObject? DescriptionGroup { get; set; }
    public Toggle? NsfwYes { get; set; }
    public Toggle? NsfwNo { get; set; }
    public SceneObject? NsfwGroup { get; set; }
    public Label? TimeLabel { get; set; }
    public Label? TimeText { get; set; }
    public Label? Constraints { get; set; }
    public Label? ErrMsg { get; set; }
    public Label? UploadCaption { get; set; }
    public Button? BtnSave { get; set; }
    public Button? BtnUpload { get; set; }
    public Button? BtnOpen { get; set; }
    public Button? BtnDelete { get; set; }
    public SceneObject? GameOver { get; set; }

    public event Action<ProjectRecord>? OpenClicked;
    CpuImage? loadedPicture;

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
        // Back asks before typed details are dropped.
        if (BtnBack != null)
        {
            BtnBack.Clicked -= Close;
            BtnBack.Clicked -= Back;
            BtnBack.Clicked += Back;
        }
    }

    /// <summary>The title, description or flag shown differ from the project's: something was typed and not saved.</summary>
    public bool HasEdits => Record is { } record && record.GameType == GameType.Portfolio
        && ((ImageName?.Text ?? record.ImageTitle) != record.ImageTitle
            || (ImageDesc?.Text ?? record.ImageDesc) != record.ImageDesc
            || (NsfwYes?.IsOn ?? record.Nsfw) != record.Nsfw);

    /// <summary>Closes the view; with typed edits, only once the user agrees to drop them.</summary>
    public void Back()
    {
        if (HasEdits && Confirmation != null) Confirmation.Open(DiscardQuestion, Close);
        else Close();
    }

    /// <summary>From the gallery: the record's saved picture and its details.</summary>
    public void Open(ProjectRecord record, MyGallery? gallery)
    {
        Record = record;
        Gallery = gallery;
        InGame = false;
        loadedPicture?.Destroy();
        loadedPicture = File.Exists(record.FilePath) ? CpuImage.Load(record.FilePath) : null;
        loadedPicture?.Upload();
        BtnBack?.SceneObject.SetActive(true);
        GameOver?.SetActive(false);
        BtnOpen?.SceneObject.SetActive(true);
        BtnDelete?.SceneObject.SetActive(true);
        Fill(record, loadedPicture?.Texture);
        base.Open();
    }

    /// <summary>At the end of a round in the drawing scene: the live picture, no open or delete.</summary>
    public void OpenInGame(ProjectRecord record, GpuTexture? livePicture, bool timeExpired)
    {
        Record = record;
        Gallery = null;
        InGame = true;
        BtnBack?.SceneObject.SetActive(!timeExpired);
        GameOver?.SetActive(timeExpired);
        BtnOpen?.SceneObject.SetActive(false);
        BtnDelete?.SceneObject.SetActive(false);
        Fill(record, livePicture);
        NsfwGroup?.SetActive(false);
        base.Open();
    }

    public override void Open()
    {
        if (Record != null) base.Open();
    }

    void Fill(ProjectRecord record, GpuTexture? picture)
    {
        bool game = record.GameType != GameType.Portfolio;
        ErrMsg?.SceneObject.SetActive(false);
        ImageName?.SetTextWithoutNotify(record.ImageTitle);
        ImageDesc?.SetTextWithoutNotify(record.ImageDesc);
        if (ImageName != null) ImageName.Interactable = !game;
        if (ImageDesc != null) ImageDesc.Interactable = !game;
        DescriptionGroup?.SetActive(!game);
        NsfwYes?.SetIsOnWithoutNotify(record.Nsfw);
        NsfwNo?.SetIsOnWithoutNotify(!record.Nsfw);
        NsfwGroup?.SetActive(true);
        // A game's flag was set by its topic: only the one that holds is shown, and it stays.
        if (NsfwYes != null) { NsfwYes.Interactable = !game; NsfwYes.SceneObject.SetActive(!game || record.Nsfw); }
        if (NsfwNo != null) { NsfwNo.Interactable = !game; NsfwNo.SceneObject.SetActive(!game || !record.Nsfw); }
        BtnSave?.SceneObject.SetActive(!game);
        if (UploadCaption != null) UploadCaption.Text = game ? "Finish Game" : "Upload To Server";

        var (label, value) = TimeTexts(record, game ? AllowedSeconds(record) : null);
        if (TimeLabel != null) TimeLabel.Text = label;
        if (TimeText != null) TimeText.Text = value;
        string constraints = game ? ConstraintLines(record) : "";
        if (Constraints != null)
        {
            Constraints.Text = constraints;
            Constraints.SceneObject.SetActive(constraints.Length > 0);
        }
        if (Picture != null) Picture.Texture = picture;
        ImageIsThumbnail = false;
        ToggleImageSize();
    }

    /// <summary>
    /// The time label and its value: with a time limit, what is left (never below zero, coloured by
    /// how much is left), the limit and the time spent; otherwise the time spent in words.
    /// </summary>
    public static (string Label, string Value) TimeTexts(ProjectRecord record, float? allowedSeconds)
    {
        string elapsed = WidgetHelper.GetHrsMinsSecsStrFromSeconds(record.TimeElapsedS);
        if (allowedSeconds is not { } allowed || allowed <= 0) return ("Time Elapsed:", elapsed);
        float left = MathF.Max(0, allowed - record.TimeElapsedS);
        float share = left / allowed;
        string colour = share < 0.25f ? "#ff0000" : share < 0.5f ? "#ffff00" : "#00ff00";
        return ("Time left:\nTime allowed:\nTime elapsed:",
            "<color=" + colour + ">" + WidgetHelper.GetMinsAndSecondsStrFromSeconds(left) + "</color>\n"
            + WidgetHelper.GetMinsAndSecondsStrFromSeconds(allowed) + "\n" + elapsed);
    }

    static float? AllowedSeconds(ProjectRecord record) =>
        ConstraintTopic(record, "time") is { } time ? MathF.Truncate(time.GetTimeConstraintSeconds()) : null;

    static string ConstraintLines(ProjectRecord record)
    {
        var lines = new List<string>();
        if (ConstraintTopic(record, "colors") is { } colors)
            lines.Add("Color Constraint: " + TopicCatalogue.GetColorConstraintReadable(colors.Name));
        if (ConstraintTopic(record, "canvas_size") is { } size) lines.Add("Size Constraint: " + size.Name);
        return string.Join("\n", lines);
    }

    static Topic? ConstraintTopic(ProjectRecord record, string key) =>
        int.TryParse(ProjectRecord.TextOf(record.ConstraintsJsonnode?[key]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
            ? TopicCatalogue.GetCatByID(id) : null;

    bool HasTitle()
    {
        if (!string.IsNullOrWhiteSpace(ImageName?.Text)) return true;
        if (ErrMsg != null)
        {
            ErrMsg.Text = ErrMsgNeedTitle;
            ErrMsg.SceneObject.SetActive(true);
        }
        Messages?.Open(ErrMsgNeedTitle, false);
        return false;
    }

    /// <summary>Writes the edited title, description and flag into the project's description file.</summary>
    public void Save()
    {
        if (Record == null || !HasTitle() || !StoreEdits(Record)) return;
        Messages?.Open("Saved", true);
        Close();
        Gallery?.Open();
    }

    /// <summary>The typed details into the record and its description file; false, and said, when the file cannot be written.</summary>
    bool StoreEdits(ProjectRecord record)
    {
        ErrMsg?.SceneObject.SetActive(false);
        var (title, description, nsfw) = (record.ImageTitle, record.ImageDesc, record.Nsfw);
        record.ImageTitle = ImageName?.Text ?? "";
        record.ImageDesc = ImageDesc?.Text ?? "";
        record.Nsfw = NsfwYes?.IsOn ?? false;
        // The store says why it could not write, rather than throwing.
        if (ProjectStore.SaveJSON(record) is { } error)
        {
            (record.ImageTitle, record.ImageDesc, record.Nsfw) = (title, description, nsfw);
            Log.Error("ProjectView: could not save the details of " + record.FolderName + ": " + error);
            Messages?.Open(error, false);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Asks first; then keeps the typed details and hands the project, as typed, to whatever can
    /// send it, or says why nothing can yet.
    /// </summary>
    public void Upload()
    {
        if (Record is not { } record) return;
        bool game = record.GameType != GameType.Portfolio;
        Confirmation?.Open(game ? FinishGameQuestion : UploadQuestion, () =>
        {
            if (!HasTitle()) return;
            if (HasEdits && !StoreEdits(record)) return;
            var send = game ? GameFinisher : Uploader;
            if (send != null) send(record);
            else Messages?.Open(game ? FinishGameNotAvailable : UploadNotAvailable, false);
        });
    }

    public void Delete()
    {
        if (Record is not { } record) return;
        Confirmation?.Open(DeleteQuestion, () =>
        {
            ProjectStore.DeleteFileName(record.Root, record.FolderName);
            Close();
            Gallery?.Open();
        });
    }

    public void OnLoadProjectClicked()
    {
        if (Record == null) return;
        OpenClicked?.Invoke(Record);
    }

    public override void Close()
    {
        ImageName?.DeactivateInputField();
        ImageDesc?.DeactivateInputField();
        base.Close();
    }

    /// <summary>Switches the picture between the large and the half size, fitted to its frame keeping its shape.</summary>
    public void ToggleImageSize()
    {
        ImageIsThumbnail = !ImageIsThumbnail;
        if (Picture?.SceneObject.Parent is not { } frame) return;
        var texture = Picture.Texture;
        float aspect = texture is { Width: > 0, Height: > 0 } ? (float)texture.Width / texture.Height : 1;
        var size = frame.Rect.SizeDelta;
        Picture.Rect.SizeDelta = SaveDialog.PictureSize(aspect, size.X, size.Y, ImageIsThumbnail);
    }

    protected override void OnDestroy() => loadedPicture?.Destroy();
}
