namespace Dabble.Engine;

/// <summary>A control that raises <see cref="Clicked"/> when pressed and released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public event Action? Clicked;

    public Button() => Colors = ColorBlock.Button;

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Clicked?.Invoke();
    }
}
