using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;

namespace Dabble.online;

/// <summary>One tile of a public gallery: the entry's thumbnail (a placeholder until it comes, or when it cannot) and its title.</summary>
public sealed class GalleryTile : Component
{
    public Image? Thumbnail { get; set; }
    public Label? Title { get; set; }
    public Button? Button { get; set; }
    /// <summary>The grey box shown while there is no thumbnail.</summary>
    public SceneObject? Placeholder { get; set; }

    public bool HasThumbnail => Thumbnail?.Texture != null;

    public void ShowThumbnail(GpuTexture texture)
    {
        texture.Filter = FilterMode.Point;
        if (Thumbnail != null)
        {
            Thumbnail.Texture = texture;
            Thumbnail.SceneObject.SetActive(true);
        }
        Placeholder?.SetActive(false);
    }
}
