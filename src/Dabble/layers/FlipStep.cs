using Dabble.paint;

namespace Dabble.layers;

/// <summary>A layer mirrored in place; mirroring again takes it back exactly, so nothing is stored.</summary>
public sealed class FlipStep(int layerId, bool vertically, ShaderHelper gpu) : IHistoryStep
{
    public int LayerId => layerId;
    public bool ChangesRows => false;
    public long Bytes => 0;
    public void Undo(History history) => Redo(history);

    public void Redo(History history)
    {
        var layer = history.Layer(layerId);
        if (layer == null) return;
        layer.Stroke.DrawQueuedNow();
        gpu.FlipTexture(layer, vertically);
        layer.MarkUnsaved();
    }
}
