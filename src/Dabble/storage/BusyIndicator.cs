using Dabble.Engine;

namespace Dabble.storage;

/// <summary>Covers the window with a turning ring and a line of text while a save or load runs.</summary>
public sealed class BusyIndicator : Component
{
    static BusyIndicator? instance;

    public Label? Text { get; set; }

    public static BusyIndicator? GetInstance() => instance is { DestroyedComponent: false } ? instance : null;

    protected override void Awake()
    {
        instance = this;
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

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
