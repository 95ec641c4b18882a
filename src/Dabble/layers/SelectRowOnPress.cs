using Dabble.Engine;

namespace Dabble.layers;

/// <summary>Pressing a row's name also selects the row, as a tap anywhere else on it does.</summary>
public sealed class SelectRowOnPress : Component, IPointerDownHandler
{
    public LayerUINew? row;

    public void OnPointerDown(PointerEventData e) => row?.OnBGClick();
}
