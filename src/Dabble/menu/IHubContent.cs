namespace Dabble.menu;

/// <summary>
/// What one sub-tab of the hub shows in its content area. The hub shows one at a time; another
/// part (the online galleries) puts its own in with <see cref="Hub.SetContent"/>.
/// </summary>
public interface IHubContent
{
    void Show();
    void Hide();
}
