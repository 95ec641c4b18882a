using Dabble.Engine.Core;
using Dabble.Engine.UI;

namespace Dabble.storage;

/// <summary>Covers the window with a turning ring and a line of text while a save or load runs.</summary>
public sealed class BusyIndicator : Component
{
    /// <summary>Layer pixels from which a save, load, import or export takes a noticeable time here (a few tenths of a second) and the cover shows.</summary>
    public const long CoverPixels = 4_000_000;

    public Label? Text { get; set; }

    protected override void Awake()
    {
        Text = SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        SceneObject.SetActive(false);
    }

    public bool IsShown => SceneObject.ActiveSelf;

    public void Show(string message)
    {
        if (Text != null) Text.Text = message;
        SceneObject.SetAsLastSibling();
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

}
