using Dabble.Engine.Core;
using Dabble.Engine.UI;
namespace Dabble.Engine.Tests.UI;

/// <summary>Writes every pointer event it receives into a shared list as "name:event".</summary>
sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<string> Log = new();

    void Add(string e) => Log.Add(SceneObject.Name + ":" + e);

    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnBeginDrag(PointerEventData e) => Add("begindrag");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("enddrag");
    public void OnScroll(PointerEventData e) => Add("scroll");
}

/// <summary>Handles only presses; used to check that events go to the nearest handler.</summary>
sealed class DownOnly : Component, IPointerDownHandler
{
    public List<string> Log = new();

    public void OnPointerDown(PointerEventData e) => Log.Add(SceneObject.Name + ":down");
}
