using Dabble.Engine;
using Dabble.paint;

namespace Dabble.layers;

/// <summary>One slot of the pixel history: a copy of one layer's whole image.</summary>
public sealed class DrawingChange2
{
    public enum Type { RenderTex = 0 }

    public Type type = Type.RenderTex;
    // Made when the slot is first stored into, at the size of the layer it copies.
    public RenderTarget? rend_tex;
    public DrawingChange2? prev, next;
    public int layer_id;
    public int index_in_array = -1;
    public DateTime datetime_used = DateTime.UtcNow;
    public bool unused = true;

    /// <summary>Copies the layer's image into the slot and links the slot after <paramref name="prev_step"/>.</summary>
    public void StoreChange(SurfaceRenderTex src, int layer_id, DrawingChange2? prev_step)
    {
        var image = src.GetRendTex();
        if (rend_tex == null || rend_tex.Width != image.Width || rend_tex.Height != image.Height)
        {
            rend_tex?.Release();
            rend_tex = RenderTarget.Create(image.Width, image.Height, FilterMode.Point, "history");
        }
        WriteRenderTexOverRenderTex(image, rend_tex);
        this.layer_id = layer_id;
        datetime_used = DateTime.UtcNow;
        unused = false;
        prev = prev_step;
        if (next != null) next.prev = null;
        next = null;
        if (prev_step != null) prev_step.next = this;
    }

    /// <summary>Makes the slot's image ahead of its first use; clearing it also touches its memory.</summary>
    public void Prepare(int width, int height)
    {
        rend_tex = RenderTarget.Create(width, height, FilterMode.Point, "history");
        Graphics.Clear(rend_tex, Color.clear);
    }

    /// <summary>Copies the slot's image back over the layer.</summary>
    public void RestoreChange(SurfaceRenderTex dest)
    {
        if (rend_tex == null) return;
        WriteRenderTexOverRenderTex(rend_tex, dest.GetRendTex());
        dest.TextureChangedExternally();
    }

    public static void WriteRenderTexOverRenderTex(GpuTexture src, RenderTarget dst) => Graphics.Copy(src, dst);

    public void Release()
    {
        rend_tex?.Release();
        rend_tex = null;
    }

    public override string ToString() => index_in_array.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
