using Dabble.Engine.Core;
using Dabble.Engine.UI;

namespace Dabble.layers;

/// <summary>
/// A press on a row's name is a press on the row as well: it selects the row, and held still it
/// lifts the row for reordering, as a press anywhere else on the row does. A quick tap still renames.
/// </summary>
public sealed class NamePressOnRow : Component, IPointerDownHandler, IPointerUpHandler
{
    public LayerRow? Row { get; set; }

    public void OnPointerDown(PointerEventData e)
    {
        if (Row == null) return;
        Row.OnBGClick();
        Row.OnPointerDown(e);
    }

    // Once the pointer drags, the row hears the end of the drag; this release only cancels the press here.
    public void OnPointerUp(PointerEventData e)
    {
        if (!e.Dragging) Row?.MouseUp();
    }
}
