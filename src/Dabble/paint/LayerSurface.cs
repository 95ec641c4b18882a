using System.Collections;
using System.Numerics;
using Dabble.Engine;

namespace Dabble.paint;

/// <summary>
/// One layer of the canvas: its GPU image, a lazily refreshed CPU copy, queued brush dabs that are
/// all drawn at the end of the frame they arrive in (into the canvas's stroke target while a stroke
/// is open, merged into the image when it ends), its placement on screen and its layer properties.
/// </summary>
public sealed class LayerSurface : IDabSurface
{
    public delegate void FrameFinished();
    public delegate void TextureDiscarded();

    float xx, yy;
    float w, h;
    public float AspectRatioTexWOverH { get; set; }
    Rect rectDrawn;
    // What the dabs of the open atomic batch change.
    PixelRect batchChanged;
    float s = 1;
    float offsetXx, offsetYy;
    RenderTarget rendertex = null!;
    // A stroke's dabs build up in the stroke target's finer channel and reach the layer in one
    // blend when the stroke ends, so 8 bits a channel neither band nor stall them.
    const TargetPrecision LayerPrecision = TargetPrecision.Bytes;
    Material matFillCanvas = null!;
    static Material? matWithStroke;
    StrokeTarget? strokeTarget;
    bool ownsStrokeTarget;
    bool strokeOpen;
    Color fillColor;
    // Made on the first read-back: most layers are never read, and a 4096² copy is 64 MB.
    CpuImage? tex2d;
    readonly Component mb;
    // Each queued dab keeps its own look, so dabs still waiting when the next stroke starts are
    // drawn as their own stroke's.
    readonly List<Dab> queued = new();
    bool renderTextureChangedSinceGrabbingTex2d = true;
    bool saved;
    public bool Visible { get; set; } = true;
    public int Id { get; set; }
    public string Name { get; set; } = "Layer 00";
    public int NumDraws { get; set; }
    public float Opacity { get; set; } = 1;
    Color colorForOpacity = new(1, 1, 1, 1);
    /// <summary>The layer option that keeps every pixel's alpha under the brush; each dab takes it as it is laid.</summary>
    public bool TransparentPixelsLocked { get; set; }
    readonly List<FrameFinished> frameFinishedDelegate = new();
    public int FramesRenderedWaitTill { get; set; } = 3;
    public int FramesRenderedCount { get; set; } = 1;
    readonly List<TextureDiscarded> textureDiscardedDelegate = new();

    /// <summary>Told the rectangle (layer pixels) just before pixels in it are written.</summary>
    public Action<LayerSurface, PixelRect>? PixelsChanging { get; set; }

    /// <summary>
    /// Where this layer's strokes are drawn while they last: the canvas's shared one, or, for a layer
    /// outside a canvas, one of its own made on first use.
    /// </summary>
    public StrokeTarget StrokeTarget
    {
        get
        {
            if (strokeTarget == null)
            {
                strokeTarget = new StrokeTarget((int)w, (int)h);
                ownsStrokeTarget = true;
            }
            return strokeTarget;
        }
        set
        {
            if (ownsStrokeTarget) strokeTarget?.Release();
            strokeTarget = value;
            ownsStrokeTarget = false;
        }
    }

    /// <summary>True while this layer's stroke is open: its dabs are shown over the layer, not yet in it.</summary>
    public bool StrokeLive => strokeTarget?.Owner == this;

    /// <summary>Number of read-backs from the GPU, for checking that stale copies are refreshed once.</summary>
    public int ReadBackCount { get; private set; }

    public LayerSurface(Component mb, int width, int height)
    {
        this.mb = mb;
        w = width;
        h = height;
        InitSurface();
    }

    public void InitSurface()
    {
        rendertex = RenderTarget.Create((int)w, (int)h, FilterMode.Point, "layer", LayerPrecision);
        AspectRatioTexWOverH = w / h;
        matFillCanvas = new Material("Custom/FillCanvas");
    }

    public void Destroy()
    {
        if (StrokeLive) strokeTarget!.Drop();
        if (ownsStrokeTarget) strokeTarget?.Release();
        rendertex?.Release();
        tex2d?.Destroy();
    }

    public override string ToString() => "LayerSurface (" + Name + ")";

    // Placement (no GPU work).

    public float X
    {
        get => xx;
        set { xx = value; rectDrawn = rectDrawn with { X = value + s * offsetXx }; }
    }

    public float Y
    {
        get => yy;
        set { yy = value; rectDrawn = rectDrawn with { Y = value + s * offsetYy }; }
    }

    public float Scale
    {
        get => s;
        set { s = value; rectDrawn = rectDrawn with { Width = w * s, Height = h * s }; }
    }

    public float OffsetX
    {
        get => offsetXx;
        set { offsetXx = value; rectDrawn = rectDrawn with { X = xx + s * offsetXx }; }
    }

    public float OffsetY
    {
        get => offsetYy;
        set { offsetYy = value; rectDrawn = rectDrawn with { Y = yy + s * offsetYy }; }
    }

    public float Width
    {
        get => w;
        set => w = value;
    }

    public float Height
    {
        get => h;
        set => h = value;
    }

    public Rect RectDrawn() => rectDrawn;

    /// <summary>Where the layer is shown instead of its own place while a transform is being chosen; its pixels stay.</summary>
    public Rect? ShownAt { get; set; }

    // Strokes. Dabs of an open stroke build up in the stroke target; its end merges them in once.

    public void BeginStroke() => strokeOpen = true;

    /// <summary>Draws the stroke's queued dabs and merges the stroke into the layer.</summary>
    public void EndStroke()
    {
        strokeOpen = false;
        SendBufferedPoints();
        MergeStroke();
    }

    void MergeStroke()
    {
        if (!StrokeLive) return;
        // A layer freed meanwhile (its canvas replaced) keeps nothing of the stroke.
        if (rendertex.Released)
        {
            strokeTarget!.Drop();
            return;
        }
        if (!strokeTarget!.End(rendertex, Changing).IsEmpty) renderTextureChangedSinceGrabbingTex2d = true;
    }

    void Changing(PixelRect region) => PixelsChanging?.Invoke(this, region);

    /// <summary>The whole layer is about to be written (a flip, a picture drawn over it).</summary>
    public void WholeChanging() => Changing(new PixelRect(0, 0, (int)w, (int)h));

    public void BeginAtomic() => batchChanged = default;

    public PixelRect EndAtomic()
    {
        var changed = batchChanged;
        batchChanged = default;
        return changed;
    }

    /// <summary>Queues dabs; all of them are drawn at the end of the frame.</summary>
    public void DrawDabs(IReadOnlyList<Dab> dabs)
    {
        for (int i = 0; i < dabs.Count; i++)
        {
            var dab = dabs[i];
            queued.Add(dab);
            batchChanged = Union(batchChanged, Covered(dab));
        }
        if (dabs.Count > 0) saved = false;
    }

    /// <summary>The layer pixels a dab can touch.</summary>
    PixelRect Covered(Dab dab)
    {
        float half = DabShape.QuadSide(dab) / 2f;
        int x0 = (int)MathF.Floor(dab.Position.X - half), y0 = (int)MathF.Floor(dab.Position.Y - half);
        int x1 = (int)MathF.Ceiling(dab.Position.X + half), y1 = (int)MathF.Ceiling(dab.Position.Y + half);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0).ClampTo((int)w, (int)h);
    }

    static PixelRect Union(PixelRect a, PixelRect b) => a.Union(b);

    /// <summary>
    /// Draws one throwaway dab of every kind, so the GPU driver prepares its programs now rather
    /// than stalling the first real stroke.
    /// </summary>
    public static void WarmUp(Component owner)
    {
        var scratch = new LayerSurface(owner, 8, 8);
        foreach (var tip in new[] { BrushTip.SoftRound, BrushTip.HardRound, BrushTip.Square })
        {
            foreach (var eraser in new[] { false, true })
            {
                scratch.DrawDabs([new Dab(new Vector2(4, 4), 4, Color.White, 0, tip, eraser, false)]);
                scratch.DrawBufferedDabsNow();
            }
        }
        scratch.BeginStroke();
        scratch.DrawDabs([new Dab(new Vector2(4, 4), 4, Color.White, 0, BrushTip.SoftRound, false, false)]);
        scratch.DrawBufferedDabsNow();
        scratch.DrawToScreen();
        scratch.EndStroke();
        scratch.GetTexture2d();
        scratch.Destroy();
    }

    /// <summary>Dabs drawn into this layer so far.</summary>
    public long DabsDrawn { get; private set; }

    public int BufferedPointCount => queued.Count;

    // Image transfer.

    public void FillCanvas(Color color)
    {
        fillColor = color;
        matFillCanvas.SetColor("fill_color", color);
        Log.Debug("FillCanvas, color: " + color);
        WholeChanging();
        Graphics.Blit(null, rendertex, matFillCanvas);
        renderTextureChangedSinceGrabbingTex2d = true;
    }

    public void DrawTexture2DOverRenderTexture(CpuImage tex)
    {
        Log.Debug("copying texture2d over render tex, dabs queued: " + queued.Count);
        WholeChanging();
        Graphics.Copy(tex.Texture ?? tex.Upload(), rendertex);
        renderTextureChangedSinceGrabbingTex2d = true;
    }

    public void DrawRenderTextureOverRenderTexture(GpuTexture tex)
    {
        Log.Debug("copying render tex over render tex, dabs dropped: " + queued.Count);
        queued.Clear();
        WholeChanging();
        Graphics.Copy(tex, rendertex);
        renderTextureChangedSinceGrabbingTex2d = true;
    }

    public void DrawRenderTextureOverTexture2D(CpuImage tex)
    {
        Graphics.ReadPixels(rendertex, tex);
        tex.Upload();
    }

    public CpuImage GetTexture2d() => GetUpdatedTex2DFromRenderTex();

    public CpuImage GetUpdatedTex2DFromRenderTex()
    {
        if (renderTextureChangedSinceGrabbingTex2d)
        {
            tex2d ??= new CpuImage(1, 1);
            Graphics.ReadPixels(rendertex, tex2d);
            tex2d.Upload();
            ReadBackCount++;
            renderTextureChangedSinceGrabbingTex2d = false;
        }
        return tex2d!;
    }

    public Color GetColorAtPt(Vector2 pt) => GetTexture2d().GetPixel((int)pt.X, (int)pt.Y);

    public void TextureChangedExternally() => renderTextureChangedSinceGrabbingTex2d = true;

    public RenderTarget GetRendTex() => rendertex;

    /// <summary>Rebuilds the GPU images at the current width and height, keeping the picture stretched.</summary>
    public void WidthAndHeightChangedCreateNewTexture()
    {
        var old = rendertex;
        rendertex = RenderTarget.Create((int)w, (int)h, FilterMode.Point, "layer", LayerPrecision);
        AspectRatioTexWOverH = w / h;
        Log.Debug($"WidthAndHeightChangedCreateNewTexture: old width/ height: {old.Width}, {old.Height} new: {w}, {h}");
        var stretched = ImageScaler.Scale(Graphics.ReadPixels(old), (int)w, (int)h);
        old.Release();
        DrawRenderTextureOverRenderTexture(stretched.Upload());
        stretched.Destroy();
        tex2d?.Destroy();
        tex2d = null;
        renderTextureChangedSinceGrabbingTex2d = true;
        foreach (var d in textureDiscardedDelegate.ToArray()) d();
    }

    public static Color GetColorCombined(Color colOriginal, Color colBrush)
    {
        float a = colBrush.A + colOriginal.A * (1 - colBrush.A);
        if (a <= 0) return new Color(0, 0, 0, 0);
        float Mix(float b, float o) => (b * colBrush.A + o * colOriginal.A * (1 - colBrush.A)) / a;
        return new Color(Mix(colBrush.R, colOriginal.R), Mix(colBrush.G, colOriginal.G), Mix(colBrush.B, colOriginal.B), a);
    }

    // Screen.

    /// <summary>Draws the layer in its place on screen, with the dabs queued this frame already in it.</summary>
    public void DrawToScreen()
    {
        // Drawn now rather than at the end of the frame, so a sample's dabs are in the frame it came in.
        SendBufferedPoints();
        if (StrokeLive)
        {
            matWithStroke ??= new Material("Custom/LayerWithStroke");
            matWithStroke.SetFloat("layer_opacity", Opacity);
            strokeTarget!.Show(matWithStroke, this);
            Gui.DrawTexture(ShownAt ?? rectDrawn, rendertex, matWithStroke);
            return;
        }
        colorForOpacity = new Color(1, 1, 1, Opacity);
        Gui.DrawTexture(ShownAt ?? rectDrawn, rendertex, colorForOpacity);
    }

    public void DrawToScreen(Rect drawRect) => Gui.DrawTexture(drawRect, rendertex, Color.White);

    // Frame.

    public void Update() => mb.StartRoutine(EndOfFrameRoutine());

    IEnumerator EndOfFrameRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        SendBufferedPoints();
        if (frameFinishedDelegate.Count > 0)
        {
            FramesRenderedCount++;
            if (FramesRenderedCount > FramesRenderedWaitTill)
            {
                FramesRenderedCount = 0;
                var due = frameFinishedDelegate.ToArray();
                frameFinishedDelegate.Clear();
                foreach (var d in due) d();
            }
        }
        // Dabs queued after this frame was drawn, and callbacks that count frames, need those frames.
        if (queued.Count > 0 || frameFinishedDelegate.Count > 0) FrameLoop.RequestFrame();
    }

    /// <summary>Draws the queued dabs now instead of at the end of the frame.</summary>
    public void DrawBufferedDabsNow() => SendBufferedPoints();

    /// <summary>
    /// Every queued dab as one quad through the GPU's batch into the stroke target, over the rectangle
    /// the dabs cover; a run of dabs with one look is one draw, and a frame nearly always holds one run.
    /// Dabs sent outside a stroke are a stroke of their own, merged at once.
    /// </summary>
    void SendBufferedPoints()
    {
        if (queued.Count == 0) return;
        var target = StrokeTarget;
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
                region = Union(region, new PixelRect(c.X - 1, c.Y - 1, c.Width + 2, c.Height + 2));
            }
            if (StrokeLive && !target.Holds(first)) MergeStroke();
            if (!StrokeLive) target.Begin(this, first);
            target.Stamp(queued, i, j - i, region);
            if (!strokeOpen) MergeStroke();
            i = j;
        }
        DabsDrawn += queued.Count;
        queued.Clear();
    }

    static bool SameLook(Dab a, Dab b) =>
        a.Color == b.Color && a.Size == b.Size && a.Tip == b.Tip && a.Hardness == b.Hardness && a.Eraser == b.Eraser && a.LockTransparency == b.LockTransparency;

    // Properties and callbacks.

    public void CopyOverLayerPropsExceptID(LayerSurface copyTo)
    {
        copyTo.Visible = Visible;
        copyTo.Name = Name;
        copyTo.NumDraws = NumDraws;
        copyTo.Opacity = Opacity;
        copyTo.TransparentPixelsLocked = TransparentPixelsLocked;
        copyTo.OffsetX = OffsetX;
        copyTo.OffsetY = OffsetY;
    }

    public void AddFrameFinishedShouldHaveRenderedDelegate(FrameFinished callback) => frameFinishedDelegate.Add(callback);
    public void AddTextureDiscardedDelegate(TextureDiscarded callback) => textureDiscardedDelegate.Add(callback);
    public void SetSaved() => saved = true;
    /// <summary>For changes that a save would keep but that record no dab (flips, imports).</summary>
    public void MarkUnsaved() => saved = false;
    public bool IsSaved() => saved;
}
