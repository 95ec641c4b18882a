namespace Dabble.Engine;

/// <summary>A control that runs its click actions when pressed and released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public Button() => Colors = ColorBlock.Button;

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
