using Dabble.Engine.Core;
namespace Dabble.Engine.UI;

/// <summary>
/// Base of the controls: tracks hover and press and tints the target graphic with the colour of
/// the state. A control is interactable when <see cref="Interactable"/> is set and no canvas group
/// above it switches interaction off.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Plain;

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnDisable()
    {
        IsHovered = IsPressed = false;
        UpdateTint();
    }

    protected internal override void Update() => UpdateTint();

    public virtual void OnPointerEnter(PointerEventData e) { IsHovered = true; UpdateTint(); }

    public virtual void OnPointerExit(PointerEventData e) { IsHovered = false; UpdateTint(); }

    public virtual void OnPointerDown(PointerEventData e) { IsPressed = IsInteractable(); UpdateTint(); }

    public virtual void OnPointerUp(PointerEventData e) { IsPressed = false; UpdateTint(); }

    /// <summary>Colours the target graphic for the current state.</summary>
    public void UpdateTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint =
            !IsInteractable() ? Colors.Disabled
            : IsPressed ? Colors.Pressed
            : IsHovered ? Colors.Highlighted
            : Colors.Normal;
    }
}
