using Dabble.Engine;
using Dabble.paint;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Dabble.layers;

/// <summary>
/// The pixel history: a pool of 14 snapshots of layer images linked in the order they were stored.
/// A stroke snapshots its layer first; undo copies a snapshot back, redo a later one.
/// </summary>
public sealed class UndoRedo2 : Component, IStrokeHistory
{
    public delegate void OnUndoClicked();
    public delegate void OnRedoClicked();

    static UndoRedo2? instance;

    public SceneObject? btn_undo, btn_redo;
    readonly List<OnUndoClicked> undoDelegate = new();
    readonly List<OnRedoClicked> redoDelegate = new();
    public int max_undo_steps_images;
    public List<DrawingChange2> drawing_changes = new();
    public DrawingChange2? curr_change;
    public DrawingChange2? next_change;
    int width, height;
    bool undo_hit;

    /// <summary>True while the keys belong elsewhere: a text field is typing, or a dialog or a save is under way.</summary>
    public static Func<bool> KeyboardBusy = () => false;

    public static UndoRedo2? GetInstance()
    {
        if (instance == null || instance.DestroyedComponent)
        {
            Log.Error("UndoRedo2.GetInstance was requested before UndoRedo2 was created");
            return null;
        }
        return instance;
    }

    protected override void Awake() => instance = this;

    public void AddUndoDelegate(OnUndoClicked function) => undoDelegate.Add(function);
    public void AddRedoDelegate(OnRedoClicked function) => redoDelegate.Add(function);

    /// <summary>An empty history for a canvas; snapshot images are made when first needed.</summary>
    public void Init(int width, int height)
    {
        this.width = width;
        this.height = height;
        max_undo_steps_images = 14;
        drawing_changes = new List<DrawingChange2>();
        for (int i = 0; i < max_undo_steps_images; i++)
            drawing_changes.Add(new DrawingChange2 { index_in_array = i, datetime_used = DateTime.UtcNow });
        curr_change = null;
        next_change = null;
        undo_hit = false;
        Log.Info("Num drawing changes allowed for undo/ redo: " + drawing_changes.Count);
        ShowOrHideButtons();
    }

    public DrawingChange2 GetNextDrawingChange()
    {
        foreach (var c in drawing_changes) if (c.unused) return c;
        var now = DateTime.UtcNow;
        DrawingChange2 oldest = drawing_changes[0];
        int oldestAge = AgeMs(oldest, now);
        foreach (var c in drawing_changes)
        {
            int age = AgeMs(c, now);
            if (age > oldestAge) { oldest = c; oldestAge = age; }
        }
        return oldest;
    }

    static int AgeMs(DrawingChange2 c, DateTime now) => (int)Math.Clamp((now - c.datetime_used).TotalMilliseconds, int.MinValue, int.MaxValue);

    /// <summary>
    /// Makes the image of the slot the next stroke will use, if it has none yet, so the cost of a
    /// new canvas-sized image falls between strokes rather than on the first frame of one.
    /// </summary>
    public void PrepareNextSlot()
    {
        if (drawing_changes.Count == 0 || width <= 0 || height <= 0) return;
        var slot = GetNextDrawingChange();
        if (slot.rend_tex == null) slot.Prepare(width, height);
    }

    public void StoreChange(SurfaceRenderTex layer)
    {
        if (drawing_changes.Count == 0) return;
        // Dabs of earlier strokes still queued belong to the image being remembered.
        layer.DrawBufferedDabsNow();
        layer.modified = false;
        var old = curr_change;
        var oldNext = old?.next;
        var slot = GetNextDrawingChange();
        // Slots age by their store time; equal times would make the recycling order ambiguous.
        curr_change = slot;
        bool reusing = slot == old;
        if (reusing) Log.Info("reusing change: " + slot);
        slot.StoreChange(layer, layer.id, reusing ? null : old);
        if (reusing) slot.next = oldNext;
        EnsureDistinctTime(slot);
        Log.Info("Undoredo2: storing change on layer: " + layer.name + ", in change #" + slot);
        ShowOrHideButtons();
    }

    /// <summary>Keeps store times strictly increasing so the oldest slot is always the one stored first.</summary>
    void EnsureDistinctTime(DrawingChange2 slot)
    {
        foreach (var c in drawing_changes)
            if (c != slot && !c.unused && c.datetime_used >= slot.datetime_used)
                slot.datetime_used = c.datetime_used.AddMilliseconds(1);
    }

    public void DrawingStarted()
    {
        next_change = null;
        ShowOrHideButtons();
    }

    public void AboutToChangeLayers(SurfaceRenderTex curr_layer)
    {
        if (curr_layer.modified) StoreChange(curr_layer);
    }

    public void Undo(LayersNew layers, ILayerRowSelector? layers_ui)
    {
        DrawQueuedDabs(layers);
        SkipDeletedForUndo(layers);
        if (curr_change == null)
        {
            Log.Info("no more undo's");
            ShowOrHideButtons();
            return;
        }
        undo_hit = true;
        var first = FindLayer(layers, curr_change);
        if (first != null && first.modified)
        {
            StoreChange(first);
            next_change = curr_change;
            curr_change = curr_change!.prev;
            SkipDeletedForUndo(layers);
            if (curr_change == null) { ShowOrHideButtons(); return; }
        }
        var layer = FindLayer(layers, curr_change)!;
        Log.Info("Undo: Restoring changes on layer: " + layer.name + ", from change #" + curr_change);
        layer.num_draws -= 1;
        Select(layers, layers_ui, layer);
        curr_change.RestoreChange(layer);
        next_change = curr_change;
        curr_change = curr_change.prev;
        ShowOrHideButtons();
    }

    public void Redo(LayersNew layers, ILayerRowSelector? layers_ui)
    {
        DrawQueuedDabs(layers);
        if (next_change == null)
        {
            Log.Info("Redo: next change == null, curr_change: " + (curr_change?.ToString() ?? ""));
            return;
        }
        if (undo_hit)
        {
            undo_hit = false;
            curr_change = next_change;
            next_change = next_change.next;
        }
        // A snapshot of a layer deleted since cannot be restored; step over it.
        while (next_change != null && FindLayer(layers, next_change) == null)
        {
            curr_change = next_change;
            next_change = next_change.next;
        }
        if (next_change == null)
        {
            ShowOrHideButtons();
            Log.Info("Redo: next change == null, curr_change: " + (curr_change?.ToString() ?? ""));
            return;
        }
        var layer = FindLayer(layers, next_change)!;
        layer.num_draws += 1;
        Select(layers, layers_ui, layer);
        next_change.RestoreChange(layer);
        Log.Info("Redo: Restoring changes on layer: " + layer.name + ", from change #" + next_change);
        var restored = next_change;
        curr_change = restored.prev;
        next_change = restored.next;
        ShowOrHideButtons();
    }

    /// <summary>A stroke's dabs still queued are drawn first, so none lands on a restored image afterwards.</summary>
    static void DrawQueuedDabs(LayersNew layers)
    {
        foreach (var layer in layers.GetLayers()) layer.DrawBufferedDabsNow();
    }

    /// <summary>Steps the undo side past snapshots whose layer has been deleted.</summary>
    void SkipDeletedForUndo(LayersNew layers)
    {
        while (curr_change != null && FindLayer(layers, curr_change) == null)
        {
            next_change = curr_change;
            curr_change = curr_change.prev;
        }
    }

    static SurfaceRenderTex? FindLayer(LayersNew layers, DrawingChange2 change) =>
        layers.GetLayers().FirstOrDefault(l => l.id == change.layer_id);

    static void Select(LayersNew layers, ILayerRowSelector? layers_ui, SurfaceRenderTex layer)
    {
        if (layers_ui != null) layers_ui.SelectLayer(layer.id);
        else layers.SetSelectedLayer(layer.id);
    }

    public void UnDoClicked()
    {
        foreach (var d in undoDelegate.ToArray()) d();
    }

    public void ReDoClicked()
    {
        foreach (var d in redoDelegate.ToArray()) d();
    }

    public bool CanUndo => curr_change != null;
    public bool CanRedo => next_change != null;

    public void ShowOrHideButtons()
    {
        btn_undo?.SetActive(curr_change != null);
        btn_redo?.SetActive(next_change != null);
    }

    protected override void Update()
    {
        if (KeyboardBusy()) return;
        bool z = Input.GetKeyDown(KeyboardKey.Z);
        // Ctrl+Y and Ctrl+Shift+Z redo, as in most painting programs.
        if (Input.Ctrl && (Input.GetKeyDown(KeyboardKey.Y) || (Input.Shift && z))) ReDoClicked();
        else if ((Input.GetKey(KeyboardKey.LeftControl) && z) || Input.GetKeyDown(KeyboardKey.Escape)) UnDoClicked();
    }

    public void Dispose()
    {
        undoDelegate.Clear();
        redoDelegate.Clear();
        foreach (var c in drawing_changes) c.Release();
    }
}
