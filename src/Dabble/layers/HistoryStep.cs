namespace Dabble.layers;

/// <summary>
/// One finished edit the history can take back and bring again. Undo and redo run in strict order,
/// so the layers a step names are as the step left them.
/// </summary>
public interface IHistoryStep
{
    /// <summary>The layer to select once the step is undone or redone; none when it is gone.</summary>
    int LayerId { get; }

    /// <summary>Memory the step holds, in bytes.</summary>
    long Bytes { get; }

    /// <summary>True when the step adds, removes, moves or renames layers, so the panel's rows are made again.</summary>
    bool ChangesRows { get; }

    void Undo(History history);
    void Redo(History history);

    /// <summary>Packs what the step holds; runs off the frame.</summary>
    void Pack() { }

    /// <summary>Moves what the step holds in memory into the spill file, off the frame; the answer is the bytes freed.</summary>
    long Spill(HistorySpill file) => 0;

    /// <summary>Frees GPU memory the step still holds; it is dropped from the history.</summary>
    void Release() { }
}
