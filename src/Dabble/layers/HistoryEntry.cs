using Dabble.Engine;
using Dabble.paint;

namespace Dabble.layers;

/// <summary>One slot of the pixel history: a copy of one layer's whole image.</summary>
public sealed class HistoryEntry
{
    public enum EntryKind { RenderTex = 0 }

    public EntryKind Kind { get; set; } = EntryKind.RenderTex;
    // Made when the slot is first stored into, at the size of the layer it copies.
    public RenderTarget? RendTex { get; set; }
    public HistoryEntry? Prev { get; set; }
    public HistoryEntry? Next { get; set; }
    public int LayerId { get; set; }
    public int IndexInArray { get; set; } = -1;
    public DateTime DatetimeUsed { get; set; } = DateTime.UtcNow;
    public bool Unused { get; set; } = true;

    /// <summary>Copies the layer's image into the slot and links the slot after <paramref name="prevStep"/>.</summary>
    public void StoreChange(LayerSurface src, int layerId, HistoryEntry? prevStep)
    {
        var image = src.GetRendTex();
        if (RendTex == null || RendTex.Width != image.Width || RendTex.Height != image.Height)
        {
            RendTex?.Release();
            RendTex = RenderTarget.Create(image.Width, image.Height, FilterMode.Point, "history");
        }
        WriteRenderTexOverRenderTex(image, RendTex);
        LayerId = layerId;
        DatetimeUsed = DateTime.UtcNow;
        Unused = false;
        Prev = prevStep;
        if (Next != null) Next.Prev = null;
        Next = null;
        if (prevStep != null) prevStep.Next = this;
    }

    /// <summary>Makes the slot's image ahead of its first use; clearing it also touches its memory.</summary>
    public void Prepare(int width, int height)
    {
        RendTex = RenderTarget.Create(width, height, FilterMode.Point, "history");
        Graphics.Clear(RendTex, Color.Clear);
    }

    /// <summary>Copies the slot's image back over the layer.</summary>
    public void RestoreChange(LayerSurface dest)
    {
        if (RendTex == null) return;
        WriteRenderTexOverRenderTex(RendTex, dest.GetRendTex());
        dest.TextureChangedExternally();
    }

    public static void WriteRenderTexOverRenderTex(GpuTexture src, RenderTarget dst) => Graphics.Copy(src, dst);

    public void Release()
    {
        RendTex?.Release();
        RendTex = null;
    }

    public override string ToString() => IndexInArray.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
