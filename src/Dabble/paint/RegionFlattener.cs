using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>
/// Lays pictures bottom first over a cleared rectangle of one canvas-sized image, by the layers'
/// blending program. "Over" on straight alpha cannot be done by blend factors, so each picture is
/// laid by a pass that reads the result so far from one image and writes the other.
/// </summary>
sealed class RegionFlattener(RenderTarget scratch)
{
    static readonly Color wholeCanvas = new(0, 0, 1, 1);
    readonly Material material = new("Custom/CompositeLayer");
    RenderTarget into = null!;
    GpuTexture current = null!;
    PixelRect region;

    /// <summary>
    /// Starts over <paramref name="canvasRegion"/> of <paramref name="image"/> from a clear picture, or
    /// from <paramref name="under"/>, a canvas-sized picture already flattened (another image than
    /// these two); <paramref name="lays"/> pictures follow, each one pass, the last one into the image.
    /// </summary>
    public void Begin(RenderTarget image, PixelRect canvasRegion, int lays, GpuTexture? under = null)
    {
        into = image;
        region = canvasRegion;
        remaining = lays;
        current = under ?? Clear;
        if (lays > 0) return;
        if (under != null) Graphics.CopyRegion(under, into, region);
        else Graphics.ClearRegion(into, Color.Clear, region);
    }

    // One clear pixel, read as the picture below the first layer of a clear start.
    static RenderTarget Clear
    {
        get
        {
            if (clear == null || clear.Released)
            {
                clear = RenderTarget.Create(1, 1, FilterMode.Point, "clear");
                Graphics.Clear(clear, Color.Clear);
            }
            return clear;
        }
    }

    static RenderTarget? clear;
    int remaining;

    /// <summary>A layer at its place, opacity and blend mode, with its live stroke.</summary>
    public void Lay(LayerSurface layer, int canvasWidth, int canvasHeight)
    {
        layer.Stroke.Show(material);
        Pass(layer.Target, LayerPlacement.Of(layer, canvasWidth, canvasHeight).ShaderRect, layer.Props.Opacity, layer.Props.Mode);
    }

    /// <summary>A canvas-sized picture already flattened, laid as it is.</summary>
    public void Lay(GpuTexture picture)
    {
        material.SetInt("stroke_mode", 0);
        Pass(picture, wholeCanvas, 1, BlendMode.Normal);
    }

    void Pass(GpuTexture picture, Color placement, float opacity, BlendMode mode)
    {
        // Alternating so the last pass writes the image; none reads what it writes.
        var next = --remaining % 2 == 0 ? into : scratch;
        material.SetTexture("_Tex1", current);
        material.SetTexture("_Tex2", picture);
        material.SetFloat("_opacity", opacity);
        material.SetInt("blend_mode", (int)mode);
        material.SetColor("layer_rect", placement);
        Graphics.BlitRegion(null, next, material, region);
        current = next;
    }
}
