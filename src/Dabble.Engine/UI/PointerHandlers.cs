namespace Dabble.Engine.UI;

// Pointer events a widget component can receive. Down, click, scroll and drag go to the nearest
// object (the one under the pointer or an ancestor) that has a handler; enter and exit go to
// every object whose subtree the pointer enters or leaves.

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>Sent to the object that received the press, wherever the pointer is released.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Press and release on the same object, without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

public interface IDragHandler { void OnDrag(PointerEventData e); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

public interface IScrollHandler { void OnScroll(PointerEventData e); }
