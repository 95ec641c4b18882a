using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Dabble.ui;

namespace Dabble.online;

/// <summary>One picture of a public gallery shown large, with its title, description, author and date as plain text.</summary>
public sealed class OnlinePictureView : Panel
{
    public Image? Picture { get; set; }
    public Label? Title { get; set; }
    public Label? Description { get; set; }
    public Label? Author { get; set; }
    public GalleryEntry? Entry { get; private set; }
    GpuTexture? shown;

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
    }

    /// <summary>Shows the downloaded picture; the view owns it from now on.</summary>
    public void Open(GpuTexture image, GalleryEntry entry)
    {
        Release();
        shown = image;
        Entry = entry;
        image.Filter = FilterMode.Point;
        if (Picture != null) Picture.Texture = image;
        if (Title != null) Title.Text = entry.Name;
        if (Description != null) Description.Text = entry.Desc;
        if (Author != null) Author.Text = "By: " + entry.UserName + "\n" + ServerDate.Readable(entry.DateTimeUpdated);
        base.Open();
    }

    public override void Close()
    {
        base.Close();
        Release();
    }

    void Release()
    {
        if (Picture != null) Picture.Texture = null;
        shown?.Release();
        shown = null;
    }

    protected override void OnDestroy() => Release();
}
