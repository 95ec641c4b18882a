using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.UI;

namespace Dabble.layers;

/// <summary>
/// Drags one handle of the resize tool, or with no handle its grid (the whole rectangle). Only the
/// primary button drives it. Shift held turns Keep shape the other way for one drag.
/// </summary>
public sealed class ResizeDrag : Component, IPointerDownHandler, IDragHandler
{
    public ResizeTool Tool { get; set; } = null!;
    public ResizeHandle? Handle { get; set; }

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button != MouseButtonId.Left) return;
        e.UseDragThreshold = false;
        if (Handle == null) Tool.GridPressed(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button != MouseButtonId.Left) return;
        if (Handle is ResizeHandle h) Tool.DragHandle(h, e.Position, Tool.KeepShape.IsOn != Input.Shift);
        else Tool.GridDragged(e.Position);
    }
}
