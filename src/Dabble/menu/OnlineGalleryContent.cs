using Dabble.online;

namespace Dabble.menu;

/// <summary>A public gallery as a sub-tab: one gallery serves every online sub-tab, each with its own kind.</summary>
public sealed class OnlineGalleryContent(OnlineGallery gallery, ServerClient.GalleryKind kind) : IHubContent
{
    public void Show()
    {
        gallery.SceneObject.SetAsLastSibling();
        gallery.Open(kind);
    }

    public void Hide() => gallery.Close();
}
