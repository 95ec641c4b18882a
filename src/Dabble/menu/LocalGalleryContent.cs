using Dabble.storage;

namespace Dabble.menu;

/// <summary>My gallery as a sub-tab: the games root for unfinished games, the portfolio root for projects.</summary>
public sealed class LocalGalleryContent(MyGallery gallery) : IHubContent
{
    public MyGallery Gallery { get; } = gallery;

    public void Show() => Gallery.Open();

    public void Hide() => Gallery.Close();
}
