using System.Collections;
using Dabble.Engine;
using Dabble.layers;

namespace Dabble.paint;

/// <summary>
/// Flattens the visible layers into one image, one layer per frame at the end of the frame, so
/// painting never waits for it. Every visible layer is placed at its own size, offset and opacity
/// over a cleared image, so the result is what the screen shows.
/// </summary>
public sealed class CompostImages : Component
{
    public delegate void CompostRequestFinished(RenderTarget composite);

    /// <summary>The finished composite; stays untouched while the next one is built.</summary>
    public RenderTarget? rendertex;
    RenderTarget? work, work2;
    Material? material_copy_layers;
    bool running_compost_request;
    int current_tex;
    bool scheduled;
    LayersNew? layers;
    CompostRequestFinished? compost_request_finished;
    (LayersNew layers, CompostRequestFinished callback, int max_side)? queued;

    public bool Running => running_compost_request;

    /// <summary>Makes a compositor on its own scene object; the drawing scene asks once.</summary>
    public static CompostImages GetInstance()
    {
        Log.Warning("CompostImages.GetInstance should only be called once");
        return new SceneObject("CompostImages").AddComponent<CompostImages>();
    }

    /// <summary>
    /// Starts flattening. A request made while one runs waits and runs after it; only the latest
    /// waiting request is kept, since it describes the newest state of the layers.
    /// </summary>
    /// <param name="max_side">0 for the canvas size; otherwise the longest side of a smaller
    /// composite (the navigator needs no more, and a 4096² composite costs a frame per layer).</param>
    public void CompostImagesStart(LayersNew layers, CompostRequestFinished compost_request_finished, int max_side = 0)
    {
        if (running_compost_request)
        {
            queued = (layers, compost_request_finished, max_side);
            return;
        }
        Begin(layers, compost_request_finished, max_side);
    }

    void Begin(LayersNew layers, CompostRequestFinished callback, int max_side)
    {
        this.layers = layers;
        compost_request_finished = callback;
        int w = layers.width, h = layers.height;
        if (max_side > 0 && Math.Max(w, h) > max_side)
        {
            float f = (float)max_side / Math.Max(w, h);
            (w, h) = (Math.Max(1, (int)MathF.Round(w * f)), Math.Max(1, (int)MathF.Round(h * f)));
        }
        if (rendertex == null || rendertex.Width != w || rendertex.Height != h)
        {
            Dispose();
            rendertex = RenderTarget.Create(w, h, FilterMode.Bilinear, "composite");
            work = RenderTarget.Create(w, h, FilterMode.Point, "composite work");
            work2 = RenderTarget.Create(w, h, FilterMode.Point, "composite scratch");
            Graphics.Clear(rendertex, Color.clear);
        }
        Graphics.Clear(work!, Color.clear);
        current_tex = 0;
        running_compost_request = true;
    }

    protected override void Update()
    {
        if (running_compost_request && !scheduled)
        {
            scheduled = true;
            StartRoutine(EndOfFrame());
        }
    }

    IEnumerator EndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        scheduled = false;
        if (!running_compost_request || layers == null) yield break;
        var next = NextVisibleLayer();
        if (next != null) CompositeLayer(next);
        if (NextVisibleLayer(peek: true) == null) Finish();
    }

    /// <summary>The next visible layer with some opacity at or above the scan position.</summary>
    SurfaceRenderTex? NextVisibleLayer(bool peek = false)
    {
        var list = layers!.GetLayers();
        for (int i = current_tex; i < list.Count; i++)
        {
            var l = list[i];
            if (l.visible && l.opacity != 0)
            {
                if (!peek) current_tex = i + 1;
                return l;
            }
            if (!peek) Log.Error("CombineBufferedLayers: skipping layer: " + i + ", visible: " + l.visible + ", opacity: " + l.opacity);
        }
        if (!peek) current_tex = list.Count + 1;
        return null;
    }

    void CompositeLayer(SurfaceRenderTex layer)
    {
        material_copy_layers ??= new Material("Custom/ShaderCombineTexturesDiffDimsPos");
        var m = material_copy_layers;
        // Placement is measured in canvas pixels, so a smaller composite is the same picture.
        float W = layers!.width, H = layers.height;
        float lw = layer.width, lh = layer.height;
        m.SetTexture("_Tex1", work);
        m.SetTexture("_Tex2", layer.GetRendTex());
        m.SetInt("_tex1_null", 0);
        m.SetFloat("_opacity", layer.opacity);
        m.SetFloat("_aspect_ratio", W / H);
        m.SetFloat("_brush_aspect_ratio", lw / lh);
        m.SetFloat("_brush_aspect_over_canvas_aspect", lw / lh / (W / H));
        m.SetFloat("_BrushSizeUV_x_half", lw / W / 2);
        m.SetFloat("_BrushSizeUV_y_half", lh / H / 2);
        m.SetFloat("_pos_x", (layer.offset_x + lw / 2) / W);
        m.SetFloat("_pos_y", (H - layer.offset_y - lh / 2) / W);
        Graphics.Blit(null, work2!, m);
        (work, work2) = (work2, work);
    }

    void Finish()
    {
        Graphics.Copy(work!, rendertex!);
        running_compost_request = false;
        var callback = compost_request_finished;
        Log.Error("__CompostImages: finished composting");
        callback?.Invoke(rendertex!);
        if (queued is var (l, c, side))
        {
            queued = null;
            Begin(l, c, side);
        }
    }

    public void Dispose()
    {
        rendertex?.Release();
        work?.Release();
        work2?.Release();
        rendertex = work = work2 = null;
    }

    protected override void OnDestroy() => Dispose();
}
