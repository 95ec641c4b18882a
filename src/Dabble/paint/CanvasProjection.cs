using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>
/// What the screen and the navigator show of a canvas, kept between frames so a frame costs a few
/// images whatever the number of layers: the layers below the selected one flattened in one image,
/// those above in one image per run of layers that blend normally (a layer of another mode is a pass
/// of its own), and the whole picture made from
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
    readonly BuildBuffer buffer = new();
    // Above the selected layer, bottom first: runs of layers that blend normally, each flattened in
    // one image, and between them each layer of another mode, laid by itself over all that is under it.
    readonly List<FlatRun> above = new();
    readonly List<AbovePass> passes = new();
    readonly HashSet<LayerSurface> followed = new();
    // The picture at the canvas size, then each half the size of the one before.
    readonly List<RenderTarget> levels = new();
    // Canvas pixels each halved copy has not caught up with; a copy is brought up to date only when
    // shown, so a stroke halves no further than the view and the navigator look.
    readonly PixelRect[] stale;
    int overviewLevel;
    readonly Material halve = new("Custom/HalveImage");
    readonly Material onScreen = new("Custom/CanvasOnScreen");
    // Frame time the caches may take to build, beyond their first layer.
    const double BuildBudgetMs = 4;
    LayerSurface? selected;
    // How every layer was laid when the picture was made; a difference makes it again.
    readonly List<FlatRun.Member> look = new();
    bool pictureValid;
    PixelRect pictureChanged;

    /// <summary>Logged at debug level each time the whole picture is made again.</summary>
    public const string WholeLine = "Canvas picture made whole";

    public CanvasProjection(int width, int height)
    {
        this.width = width;
        this.height = height;
        scratch = RenderTarget.Create(width, height, FilterMode.Point, "projection scratch");
        flattener = new RegionFlattener(scratch);
        below = new FlatRun(width, height, buffer);
        for (int w = width, h = height; ; w = (w + 1) / 2, h = (h + 1) / 2)
        {
            var level = RenderTarget.Create(w, h, FilterMode.Bilinear, levels.Count == 0 ? "canvas picture" : "canvas picture halved");
            Graphics.Clear(level, Color.Clear);
            levels.Add(level);
            if (Math.Max(w, h) <= SmallestSide) break;
        }
        stale = new PixelRect[levels.Count];
    }

    /// <summary>The flattened canvas at its own size, as the screen shows it.</summary>
    public RenderTarget Picture => levels[0];

    /// <summary>The largest copy of the picture whose longest side is at most <paramref name="maxSide"/>.</summary>
    public RenderTarget Overview(int maxSide)
    {
        int i = levels.FindIndex(l => Math.Max(l.Width, l.Height) <= maxSide);
        overviewLevel = i < 0 ? levels.Count - 1 : i;
        HalveUpTo(overviewLevel);
        return levels[overviewLevel];
    }

    /// <summary>True once every cache holds all its layers and the picture is made from them.</summary>
    public bool Settled => pictureValid && below.Whole && above.All(r => r.Whole);

    /// <summary>
    /// Draws the queued dabs, brings every image up to date with the layers (bottom first, the
    /// selected one at <paramref name="selectedIndex"/>) and draws the picture into a window
    /// rectangle at <paramref name="scale"/> window pixels a canvas pixel; while the picture waits
    /// for its caches, the layers are drawn one by one at <paramref name="layerRect"/>.
    /// </summary>
    public void Draw(IReadOnlyList<LayerSurface> layers, int selectedIndex, Rect at, float scale, Func<LayerSurface, Rect> layerRect)
    {
        foreach (var layer in layers) if (layer.Props.Visible) layer.Stroke.DrawQueuedNow();
        Refresh(layers, selectedIndex);
        if (!pictureValid)
        {
            foreach (var layer in layers) if (layer.Props.Visible) layer.DrawToScreen(layerRect(layer));
            return;
        }
        // Zoomed in each canvas pixel stays a sharp square; zoomed out, a copy at most twice the
        // window's detail is smoothed, so a thin line keeps its ink in every window pixel it crosses.
        int level = scale >= 1 ? 0 : Math.Min(levels.Count - 1, (int)MathF.Floor(MathF.Log2(1 / scale)));
        // The navigator shows its copy every frame too.
        HalveUpTo(Math.Max(level, overviewLevel));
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
        selected = sel < 0 ? null : layers[sel];
        // Another selection changes how the picture is made, not what it shows.
        bool sameLook = look.Count == layers.Count;
        for (int i = 0; sameLook && i < layers.Count; i++) sameLook = look[i] == FlatRun.Member.Of(layers[i]);
        if (!sameLook)
        {
            look.Clear();
            look.AddRange(layers.Select(FlatRun.Member.Of));
            pictureValid = false;
        }
        // Building the caches takes a few milliseconds of each frame, and at least one layer.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool first = true;
        // While the layers are drawn one by one the frame is slow anyway: the caches take more of it.
        double budget = pictureValid ? BuildBudgetMs : 3 * BuildBudgetMs;
        bool More()
        {
            bool go = first || clock.Elapsed.TotalMilliseconds < budget;
            first = false;
            return go;
        }
        // Bottom up, one run at a time: the build buffer serves one run.
        if (below.Build(flattener, More)) foreach (var run in above) if (!run.Build(flattener, More)) break;
        // The build buffer is a canvas-sized image: kept only while a cache is being built.
        if (below.Whole && above.All(r => r.Whole) && buffer.Image != null)
        {
            buffer.Image.Release();
            buffer.Image = null;
        }
        var changed = pictureChanged;
        pictureChanged = default;
        if (!pictureValid)
        {
            // Laid layer by layer the whole canvas would cost a frame a layer: the picture waits for its caches.
            if (!below.Whole || above.Any(r => !r.Whole)) return;
            pictureValid = true;
            changed = new PixelRect(0, 0, width, height);
            Log.Debug(WholeLine);
        }
        changed = changed.ClampTo(width, height);
        if (changed.IsEmpty) return;
        var shown = selected is { } l && l.Props.Visible && l.Props.Opacity > 0 && !l.Target.Released ? l : null;
        var belowPending = below.Pending.ToList();
        int lays = belowPending.Count + (shown != null ? 1 : 0) + passes.Sum(p => p.Run is { } r
            ? (r.Image != null ? 1 : 0) + r.Pending.Count()
            : FlatRun.Member.Of(p.Alone!).Shown ? 1 : 0);
        flattener.Begin(levels[0], changed, lays, below.Image);
        foreach (var layer in belowPending) flattener.Lay(layer, width, height);
        if (shown != null) flattener.Lay(shown, width, height);
        foreach (var pass in passes)
        {
            if (pass.Run is not { } run)
            {
                if (FlatRun.Member.Of(pass.Alone!).Shown) flattener.Lay(pass.Alone!, width, height);
                continue;
            }
            if (run.Image != null) flattener.Lay(run.Image);
            foreach (var layer in run.Pending) flattener.Lay(layer, width, height);
        }
        for (int i = 1; i < levels.Count; i++) stale[i] = stale[i].Union(changed);
    }

    void KeepAbove(IReadOnlyList<LayerSurface> layers, int from)
    {
        passes.Clear();
        int runs = 0;
        for (int i = from; i < layers.Count;)
        {
            if (layers[i].Props.Mode != BlendMode.Normal)
            {
                passes.Add(new AbovePass(null, layers[i++]));
                continue;
            }
            int end = i;
            while (end < layers.Count && layers[end].Props.Mode == BlendMode.Normal) end++;
            if (above.Count == runs) above.Add(new FlatRun(width, height, buffer));
            above[runs].Keep(layers, i, end);
            passes.Add(new AbovePass(above[runs], null));
            runs++;
            i = end;
        }
        while (above.Count > runs)
        {
            above[^1].Release();
            above.RemoveAt(above.Count - 1);
        }
    }

    /// <summary>One pass above the selected layer: a run's image and the layers it does not hold yet, or a layer of another mode alone.</summary>
    readonly record struct AbovePass(FlatRun? Run, LayerSurface? Alone);

    /// <summary>The halved copies up to <paramref name="level"/> made again over the canvas they lag behind.</summary>
    void HalveUpTo(int level)
    {
        for (int i = 1; i <= level; i++)
        {
            var r = stale[i];
            if (r.IsEmpty) continue;
            stale[i] = default;
            int step = 1 << i;
            int x0 = r.X / step, y0 = r.Y / step, x1 = (r.XMax + step - 1) / step, y1 = (r.YMax + step - 1) / step;
            var target = levels[i];
            halve.SetTexture("source", levels[i - 1]);
            halve.SetFloat("size_w", target.Width);
            halve.SetFloat("size_h", target.Height);
            Graphics.BlitRegion(null, target, halve, new PixelRect(x0, y0, x1 - x0, y1 - y0));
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
        // What the layer shows changed there, whichever image holds it.
        pictureChanged = pictureChanged.Union(r);
        if (below.Holds(layer)) below.Touch(layer, r);
        foreach (var run in above) if (run.Holds(layer)) run.Touch(layer, r);
    }

    public void Release()
    {
        foreach (var l in followed) l.ShownChanged -= OnShownChanged;
        followed.Clear();
        below.Release();
        foreach (var run in above) run.Release();
        above.Clear();
        passes.Clear();
        buffer.Image?.Release();
        foreach (var level in levels) level.Release();
        scratch.Release();
    }
}
