using System.Numerics;
using Dabble.Engine;
using Dabble.menu;
using Dabble.tools;

namespace Dabble.storage;

/// <summary>
/// Edits a project's title, description and adult-content flag beside its picture, then saves:
/// a full save from the drawing scene, or only the metadata when opened to edit details.
/// </summary>
public sealed class SaveDialog : Panel
{
    public delegate void OnSaveClicked(ImageFileInfo image_file_info);
    public delegate void OnCloseClicked(bool file_info_changed);

    static SaveDialog? instance;

    public ImageFileInfo? image_file_info;
    public bool only_editing_json;
    public bool file_changed;
    public bool image_is_thumbnail;
    public const string err_msg_need_title = "Error: You must fill in a Title to save";
    public Image? image_raw;
    public TextInput? image_name, image_desc;
    public Toggle? nsfw_yes, nsfw_no;
    public Button? btn_save, btn_cancel, btn_upload;
    readonly List<OnSaveClicked> saveClickedDelegate = new();
    readonly List<OnCloseClicked> closeClickedDelegate = new();
    CpuImage? loaded_picture;

    public static SaveDialog? GetInstance() => SceneInstance.Get(instance, "SaveDialog");

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
    }

    public void AddSaveClickedDelegate(OnSaveClicked callback) => saveClickedDelegate.Add(callback);
    public void AddCloseClickedDelegate(OnCloseClicked callback) => closeClickedDelegate.Add(callback);

    /// <summary>From the drawing scene, showing the live flattened canvas.</summary>
    public void Open(bool only_editing_json, ImageFileInfo record, GpuTexture? texture)
    {
        this.only_editing_json = only_editing_json;
        image_file_info = record;
        image_name?.SetTextWithoutNotify(record.image_title);
        image_desc?.SetTextWithoutNotify(record.image_desc);
        nsfw_yes?.SetIsOnWithoutNotify(record.nsfw);
        nsfw_no?.SetIsOnWithoutNotify(!record.nsfw);
        if (image_raw != null) image_raw.Texture = texture;
        // Opens at the large size.
        image_is_thumbnail = true;
        ToggleImageSize();
        Open(only_editing_json);
    }

    /// <summary>From a gallery: metadata only, showing the project's saved picture.</summary>
    public void Open(bool only_editing_json, ImageFileInfo record, MyGallery gallery)
    {
        Dabble.scene.StaticToDrawing.GAME_TYPE = (int)record.game_type;
        loaded_picture?.Destroy();
        loaded_picture = File.Exists(record.file_path) ? CpuImage.Load(record.file_path) : null;
        loaded_picture?.Upload();
        Open(only_editing_json, record, loaded_picture?.Texture);
    }

    /// <summary>Shows the dialog again for the record it holds; upload only for a project saved before.</summary>
    public void Open(bool only_editing_json)
    {
        this.only_editing_json = only_editing_json;
        btn_upload?.SceneObject.SetActive(!string.IsNullOrEmpty(image_file_info?.file_path));
        base.Open();
        image_name?.ActivateInputField();
    }

    public override void Open() => Open(only_editing_json);

    public void Save()
    {
        file_changed = true;
        if (!HasTitle()) return;
        var record = image_file_info ??= new ImageFileInfo();
        record.image_title = image_name?.Text ?? "";
        record.image_desc = image_desc?.Text ?? "";
        record.nsfw = nsfw_yes?.IsOn ?? false;
        // Hidden first, so what the save opens next (a gallery, a dialog) is not covered by it.
        SceneObject.SetActive(false);
        if (saveClickedDelegate.Count > 0)
            foreach (var callback in saveClickedDelegate.ToArray()) callback(record);
        else FileScriptsStandAlone.SaveJSON(record);
        Close();
    }

    /// <summary>Uploading needs an account, which this build does not offer yet.</summary>
    public void Upload()
    {
        if (!HasTitle()) return;
        FeedBackText.GetFeedBackTextObj()?.Open("You Must Register and Login to be able to upload!", false);
    }

    bool HasTitle()
    {
        if (!string.IsNullOrWhiteSpace(image_name?.Text)) return true;
        FeedBackText.GetFeedBackTextObj()?.Open(err_msg_need_title, false);
        return false;
    }

    public override void Close()
    {
        image_name?.DeactivateInputField();
        image_desc?.DeactivateInputField();
        base.Close();
        bool changed = file_changed;
        file_changed = false;
        foreach (var callback in closeClickedDelegate.ToArray()) callback(changed);
    }

    /// <summary>A new drawing starts with empty details.</summary>
    public void Reset()
    {
        image_name?.SetTextWithoutNotify("");
        image_desc?.SetTextWithoutNotify("");
        image_file_info = null;
        nsfw_yes?.SetIsOnWithoutNotify(true);
        nsfw_no?.SetIsOnWithoutNotify(false);
    }

    public void SaveJSONOfFileBeingEdited()
    {
        if (image_file_info != null) FileScriptsStandAlone.SaveJSON(image_file_info);
    }

    /// <summary>Switches the picture between the large and the half size, fitted to its frame keeping its shape.</summary>
    public void ToggleImageSize()
    {
        image_is_thumbnail = !image_is_thumbnail;
        if (image_raw?.SceneObject.Parent is not { } frame) return;
        var texture = image_raw.Texture;
        float aspect = texture is { Width: > 0, Height: > 0 } ? (float)texture.Width / texture.Height : 1;
        var size = frame.Rect.SizeDelta;
        image_raw.Rect.SizeDelta = PictureSize(aspect, size.X, size.Y, image_is_thumbnail);
    }

    /// <summary>
    /// A picture of the aspect (width ÷ height) fitted into 92 % × 95 % of a frame of frame_w × frame_h,
    /// both halved as a thumbnail; its short side never drops below a tenth of the frame's.
    /// </summary>
    public static Vector2 PictureSize(float aspect, float frame_w, float frame_h, bool thumbnail)
    {
        float w = 0.92f * frame_w, h = 0.95f * frame_h;
        if (thumbnail) { w /= 2; h /= 2; }
        if (aspect > 1)
        {
            var landscape = h < w / aspect ? new Vector2(h * aspect, h) : new Vector2(w, w / aspect);
            return landscape.Y < 0.1f * frame_h ? new Vector2(0.1f * frame_h * aspect, 0.1f * frame_h) : landscape;
        }
        var portrait = w < h * aspect ? new Vector2(w, w / aspect) : new Vector2(h * aspect, h);
        return portrait.X < 0.1f * frame_w ? new Vector2(0.1f * frame_w, 0.1f * frame_w / aspect) : portrait;
    }

    protected override void OnDestroy()
    {
        loaded_picture?.Destroy();
        if (instance == this) instance = null;
    }
}
