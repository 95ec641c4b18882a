using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>
/// One layer of the canvas: its pixels on the GPU, a CPU copy read back when asked for and kept until
/// they change, and word of every write before it happens (<see cref="PixelsChanging"/>). Beside the
/// pixels it carries the layer's id, its place on the canvas, its properties and its live stroke.
/// </summary>
public sealed class LayerSurface
{
    RenderTarget target;
    // Made on the first read-back: most layers are never read, and a 4096² copy is 64 MB.
    CpuImage? readBack;
    bool readBackStale = true;
    bool saved;
    static Material? withStrokeMaterial;
    Material? fillMaterial;

    public int Id { get; set; }
    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>The layer's top-left corner, canvas pixels from the canvas's top-left corner, y down (as files store it); see <see cref="LayerPlacement"/>.</summary>
    public float OffsetX { get; set; }

    public float OffsetY { get; set; }

    public LayerProps Props { get; set; } = LayerProps.New("Layer 00");

    /// <summary>Strokes painted on the layer, kept with it in the history.</summary>
    public int NumDraws { get; set; }

    public LayerStroke Stroke { get; }

    /// <summary>Told the rectangles (layer pixels) just before pixels in them are written, all of one write at once.</summary>
    public event Action<LayerSurface, IReadOnlyList<PixelRect>>? PixelsChanging;

    /// <summary>
    /// Told the rectangle (layer pixels) where what the layer shows may change: pixels about to be
    /// written, or its live stroke drawn there; the whole layer after a direct write.
    /// </summary>
    public event Action<LayerSurface, PixelRect>? ShownChanged;

    /// <summary>The render target was replaced by one of another size; anything that shows it must take the new one.</summary>
    public event Action? TargetReplaced;

    /// <summary>Number of read-backs from the GPU, for checking that stale copies are refreshed once.</summary>
    public int ReadBackCount { get; private set; }

    public LayerSurface(Component frameOwner, int width, int height)
    {
        Width = width;
        Height = height;
        target = NewTarget(width, height);
        Stroke = new LayerStroke(this, frameOwner);
    }

    // 8 bits a channel, straight alpha: a stroke builds up in the stroke target's finer channel and
    // reaches the layer in one exact blend when it ends, so the layer neither bands nor stalls.
    static RenderTarget NewTarget(int width, int height) => RenderTarget.Create(width, height, FilterMode.Point, "layer", TargetPrecision.Bytes);

    public RenderTarget Target => target;

    public void Destroy()
    {
        Stroke.Release();
        target.Release();
        readBack?.Destroy();
    }

    public override string ToString() => "LayerSurface (" + Props.Name + ")";

    internal void Changing(IReadOnlyList<PixelRect> regions)
    {
        PixelsChanging?.Invoke(this, regions);
        if (ShownChanged != null)
            foreach (var region in regions) ShownChanged(this, region);
        // After the listeners, which may read the pixels as they were.
        readBackStale = true;
    }

    internal void StrokeDrawn(PixelRect region) => ShownChanged?.Invoke(this, region);

    PixelRect Whole => new(0, 0, (int)Width, (int)Height);

    /// <summary>The whole layer is about to be written (a flip, a picture drawn over it).</summary>
    public void WholeChanging()
    {
        // A stroke still merging lands first, so it is not merged over what replaces it.
        Stroke.FinishMerge();
        Changing([Whole]);
    }

    // Writing pixels. Each writer tells PixelsChanging first.

    public void FillCanvas(Color color)
    {
        fillMaterial ??= new Material("Custom/FillCanvas");
        fillMaterial.SetColor("fill_color", color);
        WholeChanging();
        Graphics.Blit(null, target, fillMaterial);
        readBackStale = true;
    }

    /// <summary>Replaces the pixels with a picture of the layer's size.</summary>
    public void DrawPicture(CpuImage picture)
    {
        WholeChanging();
        Graphics.Copy(picture.Texture ?? picture.Upload(), target);
        readBackStale = true;
    }

    /// <summary>Replaces the pixels with another image's, stretched to the layer's size; dabs still queued are dropped.</summary>
    public void CopyFrom(GpuTexture image)
    {
        Stroke.DropQueued();
        WholeChanging();
        Graphics.Copy(image, target);
        readBackStale = true;
    }

    /// <summary>Gives the layer a new size with its picture stretched to it, filtered and premultiplied (no dark rims).</summary>
    public void Stretch(int width, int height)
    {
        Stroke.FinishMerge();
        var stretched = ImageScaler.Scale(Graphics.ReadPixels(target), width, height);
        try
        {
            Replace(width, height);
            CopyFrom(stretched.Upload());
        }
        finally { stretched.Destroy(); }
    }

    /// <summary>Gives the layer a new size and a clear picture, for pixels that are about to be written whole.</summary>
    public void ResizeClear(int width, int height)
    {
        Replace(width, height);
        FillCanvas(Color.Clear);
    }

    void Replace(int width, int height)
    {
        Width = width;
        Height = height;
        target.Release();
        target = NewTarget(width, height);
        readBack?.Destroy();
        readBack = null;
        readBackStale = true;
        TargetReplaced?.Invoke();
    }

    /// <summary>Something wrote the render target without telling <see cref="PixelsChanging"/> (the history): the CPU copy and what shows the layer are stale.</summary>
    public void TextureChangedExternally()
    {
        readBackStale = true;
        ShownChanged?.Invoke(this, Whole);
    }

    // Reading pixels.

    /// <summary>The pixels as a CPU image (bottom row first), read back only when they changed since the last read.</summary>
    public CpuImage GetTexture2d()
    {
        Stroke.FinishMerge();
        if (readBackStale)
        {
            readBack ??= new CpuImage(1, 1);
            Graphics.ReadPixels(target, readBack);
            readBack.Upload();
            ReadBackCount++;
            readBackStale = false;
        }
        return readBack!;
    }

    public Color GetColorAtPt(Vector2 pt) => GetTexture2d().GetPixel((int)pt.X, (int)pt.Y);

    // Showing.

    /// <summary>Draws the layer into a window rectangle at its opacity, with its live stroke laid over it and the dabs queued this frame already in it.</summary>
    public void DrawToScreen(Rect at)
    {
        // Drawn now rather than at the end of the frame, so a sample's dabs are in the frame it came in.
        Stroke.DrawQueuedNow();
        if (Stroke.Live)
        {
            withStrokeMaterial ??= new Material("Custom/LayerWithStroke");
            withStrokeMaterial.SetFloat("layer_opacity", Props.Opacity);
            Stroke.Show(withStrokeMaterial);
            Gui.DrawTexture(at, target, withStrokeMaterial);
            return;
        }
        Gui.DrawTexture(at, target, new Color(1, 1, 1, Props.Opacity));
    }

    public void Update() => Stroke.Update();

    // What else a layer carries.

    /// <summary>Copies the properties, the stroke count and the place on the canvas, not the id.</summary>
    public void CopyPropertiesTo(LayerSurface copy)
    {
        copy.Props = Props;
        copy.NumDraws = NumDraws;
        copy.OffsetX = OffsetX;
        copy.OffsetY = OffsetY;
    }

    public void SetSaved() => saved = true;

    /// <summary>For changes that a save would keep but that record no dab (flips, imports).</summary>
    public void MarkUnsaved() => saved = false;

    public bool IsSaved() => saved;
}
