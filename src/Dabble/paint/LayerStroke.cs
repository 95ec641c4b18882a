using System.Collections;
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>
/// One layer's live stroke: the dabs a brush sends, queued and drawn once a frame into the canvas's
/// stroke target while the stroke is open, and merged into the layer when it ends. Dabs sent outside a
/// stroke (warm-up, tests) are a stroke of their own, merged at once. This is all the brush knows of
/// the layer.
/// </summary>
public sealed class LayerStroke(LayerSurface layer, Component frameOwner) : IDabSurface
{
    StrokeTarget? target;
    bool ownsTarget;
    bool open;
    // Each queued dab keeps its own look, so dabs still waiting when the next stroke starts are
    // drawn as their own stroke's.
    readonly List<Dab> queued = new();
    // What the dabs of the open atomic batch change.
    PixelRect batchChanged;

    public float Width => layer.Width;
    public float Height => layer.Height;
    public bool TransparentPixelsLocked => layer.Props.Locked;

    /// <summary>
    /// Where the strokes are drawn while they last: the canvas's shared target, or, for a layer outside
    /// a canvas, one of its own made on first use.
    /// </summary>
    public StrokeTarget Target
    {
        get
        {
            if (target == null)
            {
                target = new StrokeTarget((int)layer.Width, (int)layer.Height);
                ownsTarget = true;
            }
            return target;
        }
        set
        {
            if (ownsTarget) target?.Release();
            target = value;
            ownsTarget = false;
        }
    }

    /// <summary>True while the stroke is open: its dabs are shown over the layer, not yet in it.</summary>
    public bool Live => target?.Owner == layer;

    /// <summary>True while the stroke's end is spread over frames: the layer is shown merged, but its image is not whole yet.</summary>
    public bool Merging => Live && target!.Merging;

    /// <summary>Merges what is left of a stroke whose end is spread over frames, before something reads or writes the layer's image.</summary>
    public void FinishMerge()
    {
        if (!Merging) return;
        target!.FinishMerge();
        layer.TextureChangedExternally();
    }

    /// <summary>Draws the queued dabs and finishes the merge: the layer's image is whole.</summary>
    public void Settle()
    {
        DrawQueuedNow();
        FinishMerge();
    }

    /// <summary>What the stroke still has to merge, layer pixels; empty when nothing is left.</summary>
    public PixelRect MergingRect => Merging ? target!.Touched : default;

    /// <summary>Dabs drawn so far.</summary>
    public long DabsDrawn { get; private set; }

    public int QueuedCount => queued.Count;

    public void BeginStroke() => open = true;

    /// <summary>Draws the stroke's queued dabs and merges the stroke into the layer.</summary>
    public void EndStroke()
    {
        open = false;
        DrawQueuedNow();
        Merge();
    }

    public void BeginAtomic() => batchChanged = default;

    public PixelRect EndAtomic()
    {
        var changed = batchChanged;
        batchChanged = default;
        return changed;
    }

    /// <summary>Queues dabs; all of them are drawn when the layer is next shown, or at the end of the frame.</summary>
    public void DrawDabs(IReadOnlyList<Dab> dabs)
    {
        for (int i = 0; i < dabs.Count; i++)
        {
            queued.Add(dabs[i]);
            batchChanged = batchChanged.Union(Covered(dabs[i]));
        }
        if (dabs.Count > 0) layer.MarkUnsaved();
    }

    public Color GetColorAtPt(Vector2 pt) => layer.GetColorAtPt(pt);

    /// <summary>The layer pixels a dab can touch.</summary>
    PixelRect Covered(Dab dab)
    {
        float half = DabShape.QuadSide(dab) / 2f;
        int x0 = (int)MathF.Floor(dab.Position.X - half), y0 = (int)MathF.Floor(dab.Position.Y - half);
        int x1 = (int)MathF.Ceiling(dab.Position.X + half), y1 = (int)MathF.Ceiling(dab.Position.Y + half);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0).ClampTo((int)layer.Width, (int)layer.Height);
    }

    /// <summary>
    /// Every queued dab as one quad through the GPU's batch into the stroke target, over the rectangle
    /// the dabs cover; a run of dabs with one look is one draw, and a frame nearly always holds one run.
    /// </summary>
    public void DrawQueuedNow()
    {
        if (queued.Count == 0) return;
        // New dabs wait for the last stroke's merge: they may be of another stroke.
        FinishMerge();
        var strokes = Target;
        int i = 0;
        while (i < queued.Count)
        {
            var first = queued[i];
            PixelRect region = default;
            int j = i;
            for (; j < queued.Count && SameLook(queued[j], first); j++)
            {
                // One pixel spare: the quad's edge may round outwards.
                var c = Covered(queued[j]);
                region = region.Union(new PixelRect(c.X - 1, c.Y - 1, c.Width + 2, c.Height + 2));
            }
            if (Live && !strokes.Holds(first)) Merge();
            if (!Live) strokes.Begin(layer, first);
            strokes.Stamp(queued, i, j - i, region);
            layer.StrokeDrawn(region);
            if (!open) Merge();
            i = j;
        }
        DabsDrawn += queued.Count;
        queued.Clear();
    }

    /// <summary>Forgets queued dabs: the layer's pixels are about to be replaced whole.</summary>
    public void DropQueued() => queued.Clear();

    static bool SameLook(Dab a, Dab b) =>
        a.Color == b.Color && a.Size == b.Size && a.Tip == b.Tip && a.Hardness == b.Hardness && a.Eraser == b.Eraser && a.LockTransparency == b.LockTransparency
        && a.Strength == b.Strength;

    void Merge()
    {
        if (!Live) return;
        // A layer freed meanwhile (its canvas replaced) keeps nothing of the stroke.
        if (layer.Target.Released)
        {
            target!.Drop();
            return;
        }
        // Every merged tile is told through Changing, which also marks the CPU copy stale.
        target!.End(layer.Target, layer.Changing);
    }

    /// <summary>Shows the layer with its live stroke through <paramref name="material"/>'s stroke uniforms.</summary>
    public void Show(Material material) => Target.Show(material, layer);

    /// <summary>Queues the end-of-frame drawing of dabs that arrive after the layer was shown.</summary>
    public void Update() => frameOwner.StartRoutine(EndOfFrame());

    IEnumerator EndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        DrawQueuedNow();
        if (Merging)
        {
            target!.ContinueMerge();
            layer.TextureChangedExternally();
            FrameRequests.Request();
        }
        // Dabs queued after this frame was drawn need the next one.
        if (queued.Count > 0) FrameRequests.Request();
    }

    public void Release()
    {
        if (Live) target!.Drop();
        if (ownsTarget) target?.Release();
    }

    /// <summary>
    /// Draws one throwaway dab of every kind, so the GPU driver prepares its programs now rather
    /// than stalling the first real stroke.
    /// </summary>
    public static void WarmUp(Component owner)
    {
        var scratch = new LayerSurface(owner, 8, 8);
        var stroke = scratch.Stroke;
        foreach (var tip in new[] { BrushTip.SoftRound, BrushTip.HardRound, BrushTip.Square })
        {
            foreach (var eraser in new[] { false, true })
            {
                stroke.DrawDabs([new Dab(new Vector2(4, 4), 4, Color.White, 0, tip, eraser, false)]);
                stroke.DrawQueuedNow();
            }
        }
        stroke.BeginStroke();
        stroke.DrawDabs([new Dab(new Vector2(4, 4), 4, Color.White, 0, BrushTip.SoftRound, false, false)]);
        stroke.DrawQueuedNow();
        scratch.DrawToScreen(new Rect(0, 0, 8, 8));
        stroke.EndStroke();
        scratch.GetTexture2d();
        scratch.Destroy();
    }
}
