using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>
/// What the screen and the navigator show of a canvas, kept between frames so a frame costs a few
/// images whatever the number of layers: the layers below the selected one flattened in one image,
/// those above in one image per run of layers that blend normally, and the whole picture made from
/// them and the selected layer with its live stroke, with halved copies of it for the zoomed-out view
/// and the navigator. Each image is made again only over the rectangles that changed.
/// </summary>
public sealed class CanvasProjection
{
    // The halving stops at this longest side: the view shows a canvas no smaller than 100 pixels.
    const int SmallestSide = 64;

    readonly int width, height;
    readonly RenderTarget scratch;
    readonly RegionFlattener flattener;
    readonly FlatRun below;
    // Bottom first. Every layer blends normally for now, so the layers above make one run; a layer
    // of another blend mode would end a run and be laid as a pass of its own.
    readonly List<FlatRun> above = new();
    readonly HashSet<LayerSurface> followed = new();
    // The picture at the canvas size, then each half the size of the one before.
    readonly List<RenderTarget> levels = new();
    readonly Material halve = new("Custom/HalveImage");
    readonly Material onScreen = new("Custom/CanvasOnScreen");
    (LayerSurface Layer, RenderTarget Target, LayerProps Props, float X, float Y)? selected;
    PixelRect pictureChanged;

    /// <summary>Logged at debug level each time the whole picture is made again.</summary>
    public const string WholeLine = "Canvas picture made whole";

    public CanvasProjection(int width, int height)
    {
        this.width = width;
        this.height = height;
        scratch = RenderTarget.Create(width, height, FilterMode.Point, "projection scratch");
        flattener = new RegionFlattener(scratch);
        below = new FlatRun(width, height);
        for (int w = width, h = height; ; w = (w + 1) / 2, h = (h + 1) / 2)
        {
            var level = RenderTarget.Create(w, h, FilterMode.Bilinear, levels.Count == 0 ? "canvas picture" : "canvas picture halved");
            Graphics.Clear(level, Color.Clear);
            levels.Add(level);
            if (Math.Max(w, h) <= SmallestSide) break;
        }
    }

    /// <summary>The flattened canvas at its own size, as the screen shows it.</summary>
    public RenderTarget Picture => levels[0];

    /// <summary>The largest copy of the picture whose longest side is at most <paramref name="maxSide"/>.</summary>
    public RenderTarget Overview(int maxSide) => levels.FirstOrDefault(l => Math.Max(l.Width, l.Height) <= maxSide) ?? levels[^1];

    /// <summary>
    /// Draws the queued dabs, brings every image up to date with the layers (bottom first, the
    /// selected one at <paramref name="selectedIndex"/>) and draws the picture into a window
    /// rectangle at <paramref name="scale"/> window pixels a canvas pixel.
    /// </summary>
    public void Draw(IReadOnlyList<LayerSurface> layers, int selectedIndex, Rect at, float scale)
    {
        foreach (var layer in layers) if (layer.Props.Visible) layer.Stroke.DrawQueuedNow();
        Refresh(layers, selectedIndex);
        // Zoomed in each canvas pixel stays a sharp square; zoomed out, a copy at most twice the
        // window's detail is smoothed, so a thin line keeps its ink in every window pixel it crosses.
        int level = scale >= 1 ? 0 : Math.Min(levels.Count - 1, (int)MathF.Floor(MathF.Log2(1 / scale)));
        onScreen.SetFloat("texel_step", 1 << level);
        onScreen.SetFloat("canvas_w", width);
        onScreen.SetFloat("canvas_h", height);
        onScreen.SetInt("smooth_filter", scale >= 1 ? 0 : 1);
        Gui.DrawTexture(at, levels[level], onScreen);
    }

    /// <summary>Brings the caches and the picture up to date with the layers.</summary>
    public void Refresh(IReadOnlyList<LayerSurface> layers, int selectedIndex)
    {
        Follow(layers);
        int sel = Math.Clamp(selectedIndex, -1, layers.Count - 1);
        below.Keep(layers, 0, Math.Max(0, sel));
        KeepAbove(layers, sel + 1);
        var now = sel < 0 ? default((LayerSurface, RenderTarget, LayerProps, float, float)?) : (layers[sel], layers[sel].Target, layers[sel].Props, layers[sel].OffsetX, layers[sel].OffsetY);
        if (now != selected) pictureChanged = new PixelRect(0, 0, width, height);
        selected = now;
        var changed = pictureChanged.Union(below.Refresh(flattener));
        foreach (var run in above) changed = changed.Union(run.Refresh(flattener));
        pictureChanged = default;
        changed = changed.ClampTo(width, height);
        if (changed.IsEmpty) return;
        if (changed == new PixelRect(0, 0, width, height)) Log.Debug(WholeLine);
        flattener.Begin(levels[0], changed);
        if (below.Image != null) flattener.Lay(below.Image);
        if (selected is var (layer, target, props, _, _) && props.Visible && props.Opacity > 0 && !target.Released) flattener.Lay(layer, width, height);
        foreach (var run in above) if (run.Image != null) flattener.Lay(run.Image);
        flattener.End();
        HalveOver(changed);
    }

    void KeepAbove(IReadOnlyList<LayerSurface> layers, int from)
    {
        int runs = from < layers.Count ? 1 : 0;
        while (above.Count > runs)
        {
            above[^1].Release();
            above.RemoveAt(above.Count - 1);
            pictureChanged = new PixelRect(0, 0, width, height);
        }
        while (above.Count < runs) above.Add(new FlatRun(width, height));
        if (runs == 1) above[0].Keep(layers, from, layers.Count);
    }

    /// <summary>Each halved copy made again over the part under the changed canvas rectangle.</summary>
    void HalveOver(PixelRect r)
    {
        for (int i = 1; i < levels.Count; i++)
        {
            int x0 = r.X / 2, y0 = r.Y / 2, x1 = (r.XMax + 1) / 2, y1 = (r.YMax + 1) / 2;
            r = new PixelRect(x0, y0, x1 - x0, y1 - y0);
            var level = levels[i];
            halve.SetTexture("source", levels[i - 1]);
            halve.SetFloat("size_w", level.Width);
            halve.SetFloat("size_h", level.Height);
            Graphics.BlitRegion(null, level, halve, r);
        }
    }

    // Written pixels and stamped strokes are heard from the layers themselves, so the caches know
    // what changed whichever part wrote it.
    void Follow(IReadOnlyList<LayerSurface> layers)
    {
        if (followed.Count == layers.Count && layers.All(followed.Contains)) return;
        foreach (var l in followed) l.ShownChanged -= OnShownChanged;
        followed.Clear();
        foreach (var l in layers)
        {
            l.ShownChanged += OnShownChanged;
            followed.Add(l);
        }
    }

    void OnShownChanged(LayerSurface layer, PixelRect layerRect)
    {
        var r = LayerPlacement.Of(layer, width, height).LayerToCanvas(layerRect).ClampTo(width, height);
        if (selected?.Layer == layer) pictureChanged = pictureChanged.Union(r);
        else if (below.Holds(layer)) below.Touch(r);
        else foreach (var run in above) if (run.Holds(layer)) run.Touch(r);
    }

    public void Release()
    {
        foreach (var l in followed) l.ShownChanged -= OnShownChanged;
        followed.Clear();
        below.Release();
        foreach (var run in above) run.Release();
        above.Clear();
        foreach (var level in levels) level.Release();
        scratch.Release();
    }
}
