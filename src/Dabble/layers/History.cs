using Dabble.Engine;
using Dabble.paint;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Dabble.layers;

/// <summary>
/// The pixel history: a pool of 14 snapshots of layer images linked in the order they were stored.
/// A stroke snapshots its layer first; undo copies a snapshot back, redo a later one.
/// </summary>
public sealed class History : Component, IStrokeHistory
{
    public delegate void OnUndoClicked();
    public delegate void OnRedoClicked();

    public SceneObject? BtnUndo { get; set; }
    public SceneObject? BtnRedo { get; set; }
    readonly List<OnUndoClicked> undoDelegate = new();
    readonly List<OnRedoClicked> redoDelegate = new();
    public int MaxUndoStepsImages { get; set; }
    public List<HistoryEntry> Entries { get; set; } = new();
    public HistoryEntry? CurrChange { get; set; }
    public HistoryEntry? NextChange { get; set; }
    int width, height;
    bool undoHit;

    /// <summary>True while the keys belong elsewhere: a text field is typing, or a dialog or a save is under way.</summary>
    public Func<bool> KeyboardBusy { get; set; } = () => false;

    public void AddUndoDelegate(OnUndoClicked function) => undoDelegate.Add(function);
    public void AddRedoDelegate(OnRedoClicked function) => redoDelegate.Add(function);

    /// <summary>An empty history for a canvas; snapshot images are made when first needed.</summary>
    public void Init(int width, int height)
    {
        this.width = width;
        this.height = height;
        MaxUndoStepsImages = 14;
        Entries = new List<HistoryEntry>();
        for (int i = 0; i < MaxUndoStepsImages; i++)
            Entries.Add(new HistoryEntry { IndexInArray = i, DatetimeUsed = DateTime.UtcNow });
        CurrChange = null;
        NextChange = null;
        undoHit = false;
        Log.Debug("Num drawing changes allowed for undo/ redo: " + Entries.Count);
        ShowOrHideButtons();
    }

    public HistoryEntry GetNextEntry()
    {
        foreach (var c in Entries) if (c.Unused) return c;
        var now = DateTime.UtcNow;
        HistoryEntry oldest = Entries[0];
        int oldestAge = AgeMs(oldest, now);
        foreach (var c in Entries)
        {
            int age = AgeMs(c, now);
            if (age > oldestAge) { oldest = c; oldestAge = age; }
        }
        return oldest;
    }

    static int AgeMs(HistoryEntry c, DateTime now) => (int)Math.Clamp((now - c.DatetimeUsed).TotalMilliseconds, int.MinValue, int.MaxValue);

    /// <summary>
    /// Makes the image of the slot the next stroke will use, if it has none yet, so the cost of a
    /// new canvas-sized image falls between strokes rather than on the first frame of one.
    /// </summary>
    public void PrepareNextSlot()
    {
        if (Entries.Count == 0 || width <= 0 || height <= 0) return;
        var slot = GetNextEntry();
        if (slot.RendTex == null) slot.Prepare(width, height);
    }

    public void StoreChange(LayerSurface layer)
    {
        if (Entries.Count == 0) return;
        // Dabs of earlier strokes still queued belong to the image being remembered.
        layer.DrawBufferedDabsNow();
        layer.Modified = false;
        var old = CurrChange;
        var oldNext = old?.Next;
        var slot = GetNextEntry();
        // Slots age by their store time; equal times would make the recycling order ambiguous.
        CurrChange = slot;
        bool reusing = slot == old;
        if (reusing) Log.Debug("reusing change: " + slot);
        slot.StoreChange(layer, layer.Id, reusing ? null : old);
        if (reusing) slot.Next = oldNext;
        EnsureDistinctTime(slot);
        Log.Debug("Undoredo2: storing change on layer: " + layer.Name + ", in change #" + slot);
        ShowOrHideButtons();
    }

    /// <summary>Keeps store times strictly increasing so the oldest slot is always the one stored first.</summary>
    void EnsureDistinctTime(HistoryEntry slot)
    {
        foreach (var c in Entries)
            if (c != slot && !c.Unused && c.DatetimeUsed >= slot.DatetimeUsed)
                slot.DatetimeUsed = c.DatetimeUsed.AddMilliseconds(1);
    }

    public void DrawingStarted()
    {
        NextChange = null;
        ShowOrHideButtons();
    }

    public void AboutToChangeLayers(LayerSurface currLayer)
    {
        if (currLayer.Modified) StoreChange(currLayer);
    }

    public void Undo(LayerStack layers, ILayerRowSelector? layersUi)
    {
        DrawQueuedDabs(layers);
        SkipDeletedForUndo(layers);
        if (CurrChange == null)
        {
            Log.Debug("no more undo's");
            ShowOrHideButtons();
            return;
        }
        undoHit = true;
        var first = FindLayer(layers, CurrChange);
        if (first != null && first.Modified)
        {
            StoreChange(first);
            NextChange = CurrChange;
            CurrChange = CurrChange!.Prev;
            SkipDeletedForUndo(layers);
            if (CurrChange == null) { ShowOrHideButtons(); return; }
        }
        var layer = FindLayer(layers, CurrChange)!;
        Log.Debug("Undo: Restoring changes on layer: " + layer.Name + ", from change #" + CurrChange);
        layer.NumDraws -= 1;
        Select(layers, layersUi, layer);
        CurrChange.RestoreChange(layer);
        NextChange = CurrChange;
        CurrChange = CurrChange.Prev;
        ShowOrHideButtons();
    }

    public void Redo(LayerStack layers, ILayerRowSelector? layersUi)
    {
        DrawQueuedDabs(layers);
        if (NextChange == null)
        {
            Log.Debug("Redo: next change == null, curr_change: " + (CurrChange?.ToString() ?? ""));
            return;
        }
        if (undoHit)
        {
            undoHit = false;
            CurrChange = NextChange;
            NextChange = NextChange.Next;
        }
        // A snapshot of a layer deleted since cannot be restored; step over it.
        while (NextChange != null && FindLayer(layers, NextChange) == null)
        {
            CurrChange = NextChange;
            NextChange = NextChange.Next;
        }
        if (NextChange == null)
        {
            ShowOrHideButtons();
            Log.Debug("Redo: next change == null, curr_change: " + (CurrChange?.ToString() ?? ""));
            return;
        }
        var layer = FindLayer(layers, NextChange)!;
        layer.NumDraws += 1;
        Select(layers, layersUi, layer);
        NextChange.RestoreChange(layer);
        Log.Debug("Redo: Restoring changes on layer: " + layer.Name + ", from change #" + NextChange);
        var restored = NextChange;
        CurrChange = restored.Prev;
        NextChange = restored.Next;
        ShowOrHideButtons();
    }

    /// <summary>A stroke's dabs still queued are drawn first, so none lands on a restored image afterwards.</summary>
    static void DrawQueuedDabs(LayerStack layers)
    {
        foreach (var layer in layers.GetLayers()) layer.DrawBufferedDabsNow();
    }

    /// <summary>Steps the undo side past snapshots whose layer has been deleted.</summary>
    void SkipDeletedForUndo(LayerStack layers)
    {
        while (CurrChange != null && FindLayer(layers, CurrChange) == null)
        {
            NextChange = CurrChange;
            CurrChange = CurrChange.Prev;
        }
    }

    static LayerSurface? FindLayer(LayerStack layers, HistoryEntry change) =>
        layers.GetLayers().FirstOrDefault(l => l.Id == change.LayerId);

    static void Select(LayerStack layers, ILayerRowSelector? layersUi, LayerSurface layer)
    {
        if (layersUi != null) layersUi.SelectLayer(layer.Id);
        else layers.SetSelectedLayer(layer.Id);
    }

    public void UnDoClicked()
    {
        foreach (var d in undoDelegate.ToArray()) d();
    }

    public void ReDoClicked()
    {
        foreach (var d in redoDelegate.ToArray()) d();
    }

    public bool CanUndo => CurrChange != null;
    public bool CanRedo => NextChange != null;

    public void ShowOrHideButtons()
    {
        BtnUndo?.SetActive(CurrChange != null);
        BtnRedo?.SetActive(NextChange != null);
    }

    protected override void Update()
    {
        if (KeyboardBusy()) return;
        bool z = Input.GetKeyDown(KeyboardKey.Z);
        // Ctrl+Y and Ctrl+Shift+Z redo, as in most painting programs.
        if (Input.Ctrl && (Input.GetKeyDown(KeyboardKey.Y) || Input.Shift && z)) ReDoClicked();
        else if (Input.GetKey(KeyboardKey.LeftControl) && z || Input.GetKeyDown(KeyboardKey.Escape)) UnDoClicked();
    }

    public void Dispose()
    {
        undoDelegate.Clear();
        redoDelegate.Clear();
        foreach (var c in Entries) c.Release();
    }
}
