using Dabble.game;
using Dabble.storage;

namespace Dabble.menu;

/// <summary>My gallery as a sub-tab: the games root for unfinished games, the portfolio root for projects.</summary>
public sealed class LocalGalleryContent(MyGallery gallery, bool games) : IHubContent
{
    public MyGallery Gallery { get; } = gallery;

    public void Show()
    {
        // The root in force decides what is listed, opened and saved from here.
        GameRound.IsGame = games;
        Gallery.Open(games);
    }

    public void Hide() => Gallery.Close();
}
