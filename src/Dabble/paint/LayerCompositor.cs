using System.Collections;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>
/// Flattens the visible layers into one image, one layer per frame at the end of the frame, so
/// painting never waits for it. Every visible layer is placed at its own size, offset and opacity
/// in its blend mode over a cleared image, so the result is what the screen shows. Between composites the finished
/// picture is kept, and the two working images only when they are navigator-sized or smaller.
/// </summary>
public sealed class LayerCompositor : Component
{
    public delegate void CompositeFinished(RenderTarget composite);

    /// <summary>The finished composite; stays untouched while the next one is built.</summary>
    public RenderTarget? Rendertex { get; set; }
    RenderTarget? work, work2;
    // The navigator's picture and smaller.
    const long KeepWorkPixels = 1024 * 1024;
    Material? materialCopyLayers;
    bool running;
    int currentTex;
    bool scheduled;
    // The layers bottom first, read as the scan reaches each one.
    IReadOnlyList<LayerSurface>? layers;
    int canvasWidth, canvasHeight;
    CompositeFinished? compostRequestFinished;
    (IReadOnlyList<LayerSurface> layers, int width, int height, CompositeFinished callback, int max_side, PixelRect? region)? queued;
    // The part of the composite being rebuilt, in its own pixels; the whole of it when null.
    PixelRect? region;

    public bool Running => running;

    /// <summary>Makes a compositor on its own scene object, one for each drawing scene.</summary>
    public static LayerCompositor Create() => new SceneObject("CompostImages").AddComponent<LayerCompositor>();

    /// <summary>
    /// Starts flattening. A request made while one runs waits and runs after it; only the latest
    /// waiting request is kept, since it describes the newest state of the layers.
    /// </summary>
    /// <param name="layers">The layers, bottom first, of a canvas of <paramref name="width"/> × <paramref name="height"/> pixels.</param>
    /// <param name="maxSide">0 for the canvas size; otherwise the longest side of a smaller
    /// composite (the navigator needs no more, and a 4096² composite costs a frame per layer).</param>
    /// <param name="changed">When only this rectangle of the canvas (canvas pixels) changed since the last
    /// composite of the same size, only it is flattened again; null for the whole picture.</param>
    public void Composite(IReadOnlyList<LayerSurface> layers, int width, int height, CompositeFinished compostRequestFinished, int maxSide = 0, PixelRect? changed = null)
    {
        if (running)
        {
            // A waiting request covers what the one before it asked for too.
            var merged = queued is { } q && q.width == width && q.height == height && q.max_side == maxSide ? Merge(q.region, changed) : changed;
            queued = (layers, width, height, compostRequestFinished, maxSide, queued == null ? changed : merged);
            return;
        }
        Begin(layers, width, height, compostRequestFinished, maxSide, changed);
    }

    static PixelRect? Merge(PixelRect? a, PixelRect? b)
    {
        if (a is not { } x || b is not { } y) return null;
        int x0 = Math.Min(x.X, y.X), y0 = Math.Min(x.Y, y.Y);
        return new PixelRect(x0, y0, Math.Max(x.XMax, y.XMax) - x0, Math.Max(x.YMax, y.YMax) - y0);
    }

    void Begin(IReadOnlyList<LayerSurface> layers, int width, int height, CompositeFinished callback, int maxSide, PixelRect? changed)
    {
        this.layers = layers;
        (canvasWidth, canvasHeight) = (width, height);
        compostRequestFinished = callback;
        int w = width, h = height;
        if (maxSide > 0 && Math.Max(w, h) > maxSide)
        {
            float f = (float)maxSide / Math.Max(w, h);
            (w, h) = (Math.Max(1, (int)MathF.Round(w * f)), Math.Max(1, (int)MathF.Round(h * f)));
        }
        region = null;
        if (Rendertex == null || Rendertex.Width != w || Rendertex.Height != h)
        {
            Dispose();
            Rendertex = RenderTarget.Create(w, h, FilterMode.Bilinear, "composite");
            Graphics.Clear(Rendertex, Color.Clear);
        }
        else if (changed is { } c)
        {
            // Canvas pixels to composite pixels, rounded outwards with a pixel to spare for filtering.
            float fx = (float)w / width, fy = (float)h / height;
            int x0 = (int)MathF.Floor(c.X * fx) - 1, y0 = (int)MathF.Floor(c.Y * fy) - 1;
            int x1 = (int)MathF.Ceiling(c.XMax * fx) + 1, y1 = (int)MathF.Ceiling(c.YMax * fy) + 1;
            region = new PixelRect(x0, y0, x1 - x0, y1 - y0).ClampTo(w, h);
        }
        // The working images are kept between composites of one size: making a render target costs
        // a frame's worth of driver time, and the navigator asks again after every stroke.
        if (work == null || work.Width != w || work.Height != h)
        {
            ReleaseWork();
            work = RenderTarget.Create(w, h, FilterMode.Point, "composite work");
            work2 = RenderTarget.Create(w, h, FilterMode.Point, "composite scratch");
        }
        if (region is { } r) Graphics.ClearRegion(work, Color.Clear, r);
        else Graphics.Clear(work, Color.Clear);
        currentTex = 0;
        running = true;
        FrameRequests.Request();
    }

    protected override void Update()
    {
        if (running && !scheduled)
        {
            scheduled = true;
            StartRoutine(EndOfFrame());
        }
    }

    IEnumerator EndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        scheduled = false;
        if (!running || layers == null) yield break;
        var next = NextVisibleLayer();
        if (next != null) CompositeLayer(next);
        if (NextVisibleLayer(peek: true) == null) Finish();
        // The next layer needs a frame; a finished picture shows in the next one.
        FrameRequests.Request();
    }

    /// <summary>The next visible layer with some opacity at or above the scan position.</summary>
    LayerSurface? NextVisibleLayer(bool peek = false)
    {
        var list = layers!;
        for (int i = currentTex; i < list.Count; i++)
        {
            var l = list[i];
            // A stack disposed meanwhile (a new canvas) leaves nothing to flatten.
            if (l.Target.Released) continue;
            if (l.Props.Visible && l.Props.Opacity != 0)
            {
                if (!peek) currentTex = i + 1;
                return l;
            }
            if (!peek) Log.Debug("CombineBufferedLayers: skipping layer: " + i + ", visible: " + l.Props.Visible + ", opacity: " + l.Props.Opacity);
        }
        if (!peek) currentTex = list.Count + 1;
        return null;
    }

    void CompositeLayer(LayerSurface layer)
    {
        materialCopyLayers ??= new Material("Custom/CompositeLayer");
        var m = materialCopyLayers;
        // Placement is measured in canvas pixels, so a smaller composite is the same picture.
        m.SetTexture("_Tex1", work);
        m.SetTexture("_Tex2", layer.Target);
        m.SetFloat("_opacity", layer.Props.Opacity);
        m.SetInt("blend_mode", (int)layer.Props.Mode);
        m.SetColor("layer_rect", LayerPlacement.Of(layer, canvasWidth, canvasHeight).ShaderRect);
        layer.Stroke.Show(m);
        if (region is { } r) Graphics.BlitRegion(null, work2!, m, r);
        else Graphics.Blit(null, work2!, m);
        (work, work2) = (work2, work);
    }

    void Finish()
    {
        if (region is { } r) Graphics.CopyRegion(work!, Rendertex!, r);
        else Graphics.Copy(work!, Rendertex!);
        // Small working images stay for the next composite; a canvas-sized one is too dear to keep.
        if ((long)work!.Width * work.Height > KeepWorkPixels) ReleaseWork();
        running = false;
        var callback = compostRequestFinished;
        Log.Debug("__CompostImages: finished composting");
        callback?.Invoke(Rendertex!);
        if (queued is var (l, qw, qh, c, side, changed))
        {
            queued = null;
            Begin(l, qw, qh, c, side, changed);
        }
    }

    void ReleaseWork()
    {
        work?.Release();
        work2?.Release();
        work = work2 = null;
    }

    public void Dispose()
    {
        Rendertex?.Release();
        Rendertex = null;
        ReleaseWork();
    }

    protected override void OnDestroy() => Dispose();
}
