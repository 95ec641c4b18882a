namespace Dabble.Engine;

/// <summary>A control that raises <see cref="Clicked"/> when pressed and released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public event Action? Clicked;

    /// <summary>
    /// A button that starts work (a save, an upload, a spin) takes one press of a double press,
    /// and none while <see cref="WorkRunning"/> says its work runs.
    /// </summary>
    public bool StartsWork { get; set; }
    public Func<bool> WorkRunning { get; set; } = () => false;

    public Button() => Colors = ColorBlock.Button;

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (StartsWork && (e.SecondOfDouble || WorkRunning())) return;
        if (IsInteractable()) Clicked?.Invoke();
    }
}
