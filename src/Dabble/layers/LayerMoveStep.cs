namespace Dabble.layers;

/// <summary>A layer dragged from one place in the stack to another.</summary>
public sealed class LayerMoveStep(int layerId, int from, int to) : IHistoryStep
{
    public int LayerId => layerId;
    public bool ChangesRows => true;
    public long Bytes => 0;
    public void Undo(History history) => history.Layers.Move(layerId, from);
    public void Redo(History history) => history.Layers.Move(layerId, to);
}
