namespace Dabble.layers;

/// <summary>
/// A layer added (new, duplicated, imported) or deleted. Whichever side has the layer gone holds
/// it as a snapshot on the CPU; its render target is freed at once.
/// </summary>
public sealed class LayerPresenceStep : IHistoryStep
{
    readonly bool added;
    readonly int index;
    LayerSnapshot? gone;

    LayerPresenceStep(bool added, int id, int index, LayerSnapshot? gone)
    {
        this.added = added;
        LayerId = id;
        this.index = index;
        this.gone = gone;
    }

    /// <summary>A layer now at <paramref name="index"/> that was not there before.</summary>
    public static LayerPresenceStep Added(int id, int index) => new(true, id, index, null);

    /// <summary>A layer taken from <paramref name="index"/>, held as <paramref name="snapshot"/>.</summary>
    public static LayerPresenceStep Removed(LayerSnapshot snapshot, int index) => new(false, snapshot.Id, index, snapshot);

    public int LayerId { get; }
    public bool ChangesRows => true;
    public long Bytes => gone?.Bytes ?? 0;

    public void Undo(History history)
    {
        if (added) TakeAway(history);
        else BringBack(history);
    }

    public void Redo(History history)
    {
        if (added) BringBack(history);
        else TakeAway(history);
    }

    void TakeAway(History history) => gone = history.RemoveLayer(LayerId);

    void BringBack(History history)
    {
        if (gone == null) return;
        history.InsertLayer(gone, index);
        gone = null;
    }

    public void Pack() => gone?.Pack();
}
