using Dabble.paint;

namespace Dabble.layers;

/// <summary>A finished change of a layer's name, opacity, visibility, blend mode, transparency lock or edit lock.</summary>
public sealed class LayerPropsStep(int layerId, LayerProps before, LayerProps after) : IHistoryStep
{
    public int LayerId => layerId;
    public bool ChangesRows => true;
    public long Bytes => 0;
    public void Undo(History history) => Apply(history, before);
    public void Redo(History history) => Apply(history, after);

    void Apply(History history, LayerProps props)
    {
        var layer = history.Layer(layerId);
        if (layer != null) layer.Props = props;
    }
}
