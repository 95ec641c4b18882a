using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;
using Dabble.paint;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Dabble.layers;

/// <summary>
/// The drawing's history: every finished edit of pixels or of the layer stack as one step, in the
/// order they were made, across layers. A stroke stores only the tiles it touched, copied just
/// before their first write; a deleted layer is held as packed tiles on the CPU. The newest
/// <see cref="MinSteps"/> steps are always kept, more while all of them fit in <see cref="BudgetBytes"/>;
/// when the kept steps alone hold more than that, the oldest steps' tiles move to a spill file.
/// </summary>
public sealed class History : Component, IStrokeHistory
{
    public const int MinSteps = 14;

    /// <summary>The preference holding the history's memory budget in megabytes; absent, an eighth of the machine's memory.</summary>
    public const string PrefBudgetMb = "HistoryBudgetMB";

    /// <summary>The memory the steps may hold: older steps are dropped, then the kept ones' oldest tiles spilled, past it.</summary>
    public long BudgetBytes { get; set; } = DefaultBudget();

    /// <summary>The budget the preferences give, or an eighth of the machine's memory.</summary>
    public static long DefaultBudget()
    {
        int mb = Preferences.GetInt(PrefBudgetMb);
        if (mb > 0) return (long)mb << 20;
        return Math.Max(256L << 20, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 8);
    }

    // Made on the first spill: most drawings never need it.
    HistorySpill? spill;

    /// <summary>Where tiles go past the budget; the data directory's unless a test says otherwise.</summary>
    public Func<HistorySpill> MakeSpill { get; set; } = HistorySpill.InDataDirectory;

    /// <summary>Bytes of tiles moved to the spill file and still needed.</summary>
    public long SpilledBytes => spill?.LiveBytes ?? 0;

    public SceneObject? BtnUndo { get; set; }
    public SceneObject? BtnRedo { get; set; }
    public event Action? UndoRequested;
    public event Action? RedoRequested;
    // Oldest first; steps before `done` are undoable, the rest redoable.
    readonly List<IHistoryStep> steps = new();
    int done;
    // The pixel step taking tiles from its layer until the next edit starts.
    PixelStep? open;
    LayerSurface? openLayer;
    // Steps with tiles copied on the GPU and not read back yet.
    readonly HashSet<PixelStep> unread = new();
    Task packing = Task.CompletedTask;

    /// <summary>The layers the steps act on; set for each canvas.</summary>
    public LayerStack Layers { get; private set; } = null!;

    /// <summary>Shows the layers after an undo or redo; none in tests that drive the stack alone.</summary>
    public LayersPanel? Panel { get; set; }

    /// <summary>True while the keys belong elsewhere: a text field is typing, or a dialog or a save is under way.</summary>
    public Func<bool> KeyboardBusy { get; set; } = () => false;

    /// <summary>Closes whatever panel or menu is open: all that Escape does here, for Escape never undoes.</summary>
    public Action CloseOpenPanels { get; set; } = () => { };

    /// <summary>An empty history for a canvas's layers.</summary>
    public void Init(LayerStack layers)
    {
        Clear();
        Layers = layers;
        ShowOrHideButtons();
        WarmUp();
    }

    static bool warm;

    /// <summary>
    /// One tile's copy and read-back on scratch targets, so the driver readies that path now rather
    /// than in the frame after the first stroke.
    /// </summary>
    static void WarmUp()
    {
        if (warm) return;
        warm = true;
        var from = RenderTarget.Create(TileGrid.Size, TileGrid.Size, FilterMode.Point, "warm-up");
        var to = RenderTarget.Create(TileGrid.Size, TileGrid.Size, FilterMode.Point, "warm-up");
        var whole = new PixelRect(0, 0, TileGrid.Size, TileGrid.Size);
        Graphics.CopyPixels(from, whole, to, 0, 0);
        Graphics.ReadRegion(to, whole, new byte[TileGrid.Size * TileGrid.Size * Graphics.BytesPerPixel(to)]);
        from.Release();
        to.Release();
    }

    public bool CanUndo => done > 0;
    public bool CanRedo => done < steps.Count;
    public int StepCount => steps.Count;

    /// <summary>Memory every step holds, in bytes.</summary>
    public long Bytes => steps.Sum(s => s.Bytes);

    /// <summary>True while some steps' tiles are copied on the GPU and not read back yet.</summary>
    public bool HasUnread => unread.Count > 0;

    /// <summary>Finishes once every step is packed.</summary>
    public Task Packed => packing;

    // Recording.

    /// <summary>A stroke starts on the layer: its tiles are copied as it first writes them.</summary>
    public void StrokeStarting(LayerSurface layer)
    {
        Seal();
        open = new PixelStep(layer);
        openLayer = layer;
        layer.PixelsChanging += Capture;
        Push(open);
    }

    void Capture(LayerSurface layer, IReadOnlyList<PixelRect> regions)
    {
        if (layer != openLayer || open == null) return;
        open.Capture(layer, regions);
        unread.Add(open);
    }

    /// <summary>What the stroke being recorded has changed so far, in canvas pixels (y up); null with no stroke.</summary>
    public PixelRect? StrokeCanvasRect()
    {
        if (open == null || openLayer == null || open.IsEmpty) return null;
        // A stroke whose end is spread over frames changes the rest of its rectangle soon.
        var changed = open.Bounds.Union(openLayer.Stroke.MergingRect);
        return LayerPlacement.Of(openLayer, Layers.Width, Layers.Height).LayerToCanvas(changed);
    }

    /// <summary>Closes the pixel step being recorded: its layer's queued dabs are drawn into it first.</summary>
    public void Seal()
    {
        if (open == null) return;
        var step = open;
        var layer = openLayer!;
        layer.Stroke.Settle();
        layer.PixelsChanging -= Capture;
        open = null;
        openLayer = null;
        // A press that painted nothing leaves no step.
        if (step.IsEmpty && done > 0 && steps[done - 1] == step)
        {
            steps.RemoveAt(done - 1);
            done--;
            ShowOrHideButtons();
            return;
        }
        PackLater(step);
    }

    /// <summary>Records an edit already made; the pixel step being recorded ends first.</summary>
    public void Record(IHistoryStep step)
    {
        Seal();
        Push(step);
        PackLater(step);
    }

    /// <summary>Makes an edit through its step and records it.</summary>
    public void Do(IHistoryStep step)
    {
        Seal();
        step.Redo(this);
        Push(step);
        PackLater(step);
    }

    void Push(IHistoryStep step)
    {
        Drop(done, steps.Count - done);
        steps.Add(step);
        done = steps.Count;
        Trim();
        ShowOrHideButtons();
    }

    void Trim()
    {
        while (steps.Count > MinSteps && steps.Count > 1 && Bytes > BudgetBytes)
        {
            Drop(0, 1);
            done--;
        }
        SpillLater();
    }

    /// <summary>
    /// Once packing has run, moves the oldest steps' tiles to the spill file until the steps hold no
    /// more than the budget.
    /// </summary>
    void SpillLater()
    {
        var all = steps.ToArray();
        long budget = BudgetBytes;
        var before = packing;
        packing = Task.Run(async () =>
        {
            await before.ConfigureAwait(false);
            long over = all.Sum(s => s.Bytes) - budget;
            if (over <= 0) return;
            var file = SpillFile();
            foreach (var step in all)
            {
                if (over <= 0) break;
                over -= step.Spill(file);
            }
        });
    }

    HistorySpill SpillFile()
    {
        lock (steps) return spill ??= MakeSpill();
    }

    void Drop(int index, int count)
    {
        foreach (var step in steps.GetRange(index, count))
        {
            step.Release();
            if (step is PixelStep p) unread.Remove(p);
        }
        steps.RemoveRange(index, count);
    }

    /// <summary>
    /// Reads back the tiles copied on the GPU. At the start of a frame the GPU has nothing left to
    /// do, so the read costs no wait, unlike one made as a stroke writes.
    /// </summary>
    void FetchTiles(int most = int.MaxValue)
    {
        foreach (var step in unread.ToArray())
        {
            step.Fetch(most);
            if (step.HasUnread) return;
            unread.Remove(step);
            PackLater(step);
            SpillLater();
        }
    }

    // Atlases read back a frame, so a long stroke's tiles are read over a few frames.
    const int AtlasesPerFrame = 1;

    void PackLater(IHistoryStep step)
    {
        var before = packing;
        packing = Task.Run(async () =>
        {
            await before.ConfigureAwait(false);
            step.Pack();
        });
    }

    // Undo and redo.

    public void Undo()
    {
        DrawQueuedDabs();
        Seal();
        FetchTiles();
        if (done == 0)
        {
            ShowOrHideButtons();
            return;
        }
        var step = steps[--done];
        step.Undo(this);
        After(step);
    }

    public void Redo()
    {
        DrawQueuedDabs();
        Seal();
        FetchTiles();
        if (done == steps.Count) return;
        var step = steps[done++];
        step.Redo(this);
        After(step);
    }

    void After(IHistoryStep step)
    {
        PackLater(step);
        if (Layer(step.LayerId) != null) Layers.SetSelectedLayer(step.LayerId);
        if (Panel != null)
        {
            if (step.ChangesRows) Panel.ShowStack();
            else Panel.SelectLayerForce(Layers.GetSelectedLayerID());
        }
        ShowOrHideButtons();
    }

    /// <summary>A stroke's dabs still queued are drawn and its merge finished first, so none lands on a restored image afterwards.</summary>
    void DrawQueuedDabs()
    {
        foreach (var layer in Layers.GetLayers()) layer.Stroke.Settle();
    }

    // What steps do to the stack.

    public LayerSurface? Layer(int id) => Layers.GetLayers().FirstOrDefault(l => l.Id == id);

    /// <summary>Takes a layer out of the stack into a snapshot and frees its render target.</summary>
    public LayerSnapshot? RemoveLayer(int id)
    {
        var layer = Layer(id);
        if (layer == null) return null;
        var shot = LayerSnapshot.Take(layer);
        Layers.Remove(id);
        return shot;
    }

    public void InsertLayer(LayerSnapshot shot, int index) => Layers.Insert(shot.Make(Layers.Owner), index);

    // Buttons and keys.

    public void UnDoClicked()
    {
        Log.Debug("Undo asked");
        UndoRequested?.Invoke();
    }

    public void ReDoClicked()
    {
        Log.Debug("Redo asked");
        RedoRequested?.Invoke();
    }

    public void ShowOrHideButtons()
    {
        BtnUndo?.SetActive(CanUndo);
        BtnRedo?.SetActive(CanRedo);
    }

    protected override void Update()
    {
        if (unread.Count > 0) FetchTiles(AtlasesPerFrame);
        if (KeyboardBusy()) return;
        // By the keys' labels under the layout in use, not their places.
        bool z = Input.GetCharKeyDown('z');
        // Ctrl+Y and Ctrl+Shift+Z redo, as in most painting programs.
        if (Input.Ctrl && (Input.GetCharKeyDown('y') || Input.Shift && z)) ReDoClicked();
        else if (Input.Ctrl && z) UnDoClicked();
        else if (Input.GetKeyDown(KeyboardKey.Escape)) CloseOpenPanels();
    }

    void Clear()
    {
        if (openLayer != null) openLayer.PixelsChanging -= Capture;
        open = null;
        openLayer = null;
        Drop(0, steps.Count);
        unread.Clear();
        done = 0;
    }

    public void Dispose()
    {
        Clear();
        try { packing.Wait(); }
        catch (AggregateException e) { Log.Error("The history's packing failed: " + e.InnerException?.Message); }
        lock (steps)
        {
            spill?.Dispose();
            spill = null;
        }
    }
}
