using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Dabble.online;
using Dabble.tools;
using Dabble.ui;

namespace Dabble.storage;

/// <summary>
/// Edits a project's title, description and adult-content flag beside its picture, then saves:
/// a full save from the drawing scene, or only the metadata when opened to edit details.
/// </summary>
public sealed class SaveDialog(Account account) : Panel
{
    public ProjectRecord? Record { get; set; }
    /// <summary>Where a missing title or sign-in is said.</summary>
    public MessageStrip? Messages { get; set; }
    public bool OnlyEditingJson { get; set; }
    public bool FileChanged { get; set; }
    public bool ImageIsThumbnail { get; set; }
    public const string ErrMsgNeedTitle = "Error: You must fill in a Title to save";
    public Image? ImageRaw { get; set; }
    public TextInput? ImageName { get; set; }
    public TextInput? ImageDesc { get; set; }
    public Toggle? NsfwYes { get; set; }
    public Toggle? NsfwNo { get; set; }
    public Button? BtnSave { get; set; }
    public Button? BtnCancel { get; set; }
    public Button? BtnUpload { get; set; }
    /// <summary>Sends the saved picture to the public gallery.</summary>
    public UploadPanel? Uploads { get; set; }
    public SignInOrRegisterPanel? SignInOrRegister { get; set; }
    /// <summary>Upload was pressed: the picture goes to the server once the save it asked for is complete.</summary>
    public bool UploadAfterSave { get; private set; }
    public event Action<ProjectRecord>? SaveClicked;
    public event Action<bool>? Closed;
    CpuImage? loadedPicture;

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
    }

    // Opened by Upload on a project never saved: Upload is offered before there is a file.
    bool uploadOffered;

    /// <summary>From the drawing scene's Upload on a project never saved: named here, then saved and uploaded in one go.</summary>
    public void OpenToUpload(ProjectRecord record, GpuTexture? texture)
    {
        Open(false, record, texture);
        uploadOffered = true;
        BtnUpload?.SceneObject.SetActive(true);
    }

    /// <summary>From the drawing scene, showing the live flattened canvas.</summary>
    public void Open(bool onlyEditingJson, ProjectRecord record, GpuTexture? texture)
    {
        uploadOffered = false;
        OnlyEditingJson = onlyEditingJson;
        Record = record;
        ImageName?.SetTextWithoutNotify(record.ImageTitle);
        ImageDesc?.SetTextWithoutNotify(record.ImageDesc);
        NsfwYes?.SetIsOnWithoutNotify(record.Nsfw);
        NsfwNo?.SetIsOnWithoutNotify(!record.Nsfw);
        if (ImageRaw != null) ImageRaw.Texture = texture;
        // Opens at the large size.
        ImageIsThumbnail = true;
        ToggleImageSize();
        Open(onlyEditingJson);
    }

    /// <summary>From a gallery: metadata only, showing the project's saved picture.</summary>
    public void Open(bool onlyEditingJson, ProjectRecord record, MyGallery gallery)
    {
        loadedPicture?.Destroy();
        loadedPicture = File.Exists(record.FilePath) ? CpuImage.Load(record.FilePath) : null;
        loadedPicture?.Upload();
        Open(onlyEditingJson, record, loadedPicture?.Texture);
    }

    /// <summary>Shows the dialog again for the record it holds; upload only for a project saved before, or opened to upload.</summary>
    public void Open(bool onlyEditingJson)
    {
        OnlyEditingJson = onlyEditingJson;
        UploadAfterSave = false;
        BtnUpload?.SceneObject.SetActive(uploadOffered || !string.IsNullOrEmpty(Record?.FilePath));
        base.Open();
        ImageName?.ActivateInputField();
    }

    public override void Open() => Open(OnlyEditingJson);

    public void Save()
    {
        FileChanged = true;
        if (!HasTitle()) return;
        var record = Record ??= new ProjectRecord();
        record.ImageTitle = ImageName?.Text ?? "";
        record.ImageDesc = ImageDesc?.Text ?? "";
        record.Nsfw = NsfwYes?.IsOn ?? false;
        // Hidden first, so what the save opens next (a gallery, a dialog) is not covered by it.
        SceneObject.SetActive(false);
        if (SaveClicked != null)
            SaveClicked?.Invoke(record);
        else if (ProjectStore.SaveJSON(record) is string error)
        {
            SceneObject.SetActive(true);
            Messages?.Open(error, false);
            SaveDone(record, error);
            return;
        }
        else SaveDone(record, null);
        Close();
    }

    /// <summary>
    /// Saves what the dialog shows, then uploads the saved picture; without an account the user is
    /// asked to register or sign in first, and comes back here to press Upload again.
    /// </summary>
    public void Upload()
    {
        if (!HasTitle()) return;
        if (!account.IsSignedIn)
        {
            // The dialog stays open beneath, with what was typed, for Back or for after the sign-in.
            var only = OnlyEditingJson;
            SignInOrRegister?.Open(SignInOrRegisterPanel.MustSignIn, () => Open(only));
            return;
        }
        UploadAfterSave = true;
        Save();
    }

    /// <summary>A save the dialog asked for is on the disk, or failed (error): an upload waiting for it starts now, or not at all.</summary>
    public void SaveDone(ProjectRecord record, string? error)
    {
        if (!UploadAfterSave) return;
        UploadAfterSave = false;
        if (error == null) Uploads?.Open(ProjectUpload.For(record));
    }

    bool HasTitle()
    {
        if (!string.IsNullOrWhiteSpace(ImageName?.Text)) return true;
        Messages?.Open(ErrMsgNeedTitle, false);
        return false;
    }

    public override void Close()
    {
        ImageName?.DeactivateInputField();
        ImageDesc?.DeactivateInputField();
        base.Close();
        bool changed = FileChanged;
        FileChanged = false;
        Closed?.Invoke(changed);
    }

    /// <summary>A new drawing starts with empty details.</summary>
    public void Reset()
    {
        ImageName?.SetTextWithoutNotify("");
        ImageDesc?.SetTextWithoutNotify("");
        Record = null;
        NsfwYes?.SetIsOnWithoutNotify(true);
        NsfwNo?.SetIsOnWithoutNotify(false);
    }

    public void SaveJSONOfFileBeingEdited()
    {
        if (Record != null && ProjectStore.SaveJSON(Record) is string error) Messages?.Open(error, false);
    }

    /// <summary>Switches the picture between the large and the half size, fitted to its frame keeping its shape.</summary>
    public void ToggleImageSize()
    {
        ImageIsThumbnail = !ImageIsThumbnail;
        if (ImageRaw?.SceneObject.Parent is not { } frame) return;
        var texture = ImageRaw.Texture;
        float aspect = texture is { Width: > 0, Height: > 0 } ? (float)texture.Width / texture.Height : 1;
        var size = frame.Rect.SizeDelta;
        ImageRaw.Rect.SizeDelta = PictureSize(aspect, size.X, size.Y, ImageIsThumbnail);
    }

    /// <summary>
    /// A picture of the aspect (width ÷ height) fitted into 92 % × 95 % of a frame of frame_w × frame_h,
    /// both halved as a thumbnail; its short side never drops below a tenth of the frame's.
    /// </summary>
    public static Vector2 PictureSize(float aspect, float frameW, float frameH, bool thumbnail)
    {
        float w = 0.92f * frameW, h = 0.95f * frameH;
        if (thumbnail) { w /= 2; h /= 2; }
        if (aspect > 1)
        {
            var landscape = h < w / aspect ? new Vector2(h * aspect, h) : new Vector2(w, w / aspect);
            return landscape.Y < 0.1f * frameH ? new Vector2(0.1f * frameH * aspect, 0.1f * frameH) : landscape;
        }
        var portrait = w < h * aspect ? new Vector2(w, w / aspect) : new Vector2(h * aspect, h);
        return portrait.X < 0.1f * frameW ? new Vector2(0.1f * frameW, 0.1f * frameW / aspect) : portrait;
    }

    protected override void OnDestroy()
    {
        loadedPicture?.Destroy();
    }
}
