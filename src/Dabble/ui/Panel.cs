using Dabble.Engine;

namespace Dabble.ui;

/// <summary>
/// Base of every panel: "open" brings the panel to the front of its siblings and shows it,
/// "close" hides it. Panels keep their state while hidden.
/// </summary>
public class Panel : Component
{
    /// <summary>Set when the panel is made: it starts hidden instead of opening.</summary>
    public bool HideOnStart { get; set; }
    /// <summary>Button that closes the panel, or none.</summary>
    public Button? BtnBack { get; set; }

    protected override void Start()
    {
        if (HideOnStart) SceneObject.SetActive(false);
        else Open();
        if (BtnBack != null)
        {
            // Registered once, however often the panel starts.
            BtnBack.Clicked -= Close;
            BtnBack.Clicked += Close;
        }
    }

    /// <summary>Brings the panel above its siblings and shows it; subclasses prepare their content first.</summary>
    public virtual void Open()
    {
        SceneObject.SetAsLastSibling();
        SceneObject.SetActive(true);
    }

    public virtual void Close() => SceneObject.SetActive(false);

    /// <summary>True while the panel is shown.</summary>
    public bool IsOpen => SceneObject.ActiveSelf;
}
