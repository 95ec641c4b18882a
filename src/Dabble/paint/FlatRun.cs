using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>
/// Neighbouring layers flattened into one canvas-sized image kept between frames: above the
/// selected layer they all blend normally, so the image laid "over" is the same as the layers one by
/// one; the run from the bottom of the stack may hold any mode. When a layer joins or leaves the run
/// or changes how it is laid (its opacity, visibility, place, size or blend mode) the image is built again from the bottom, a few layers a frame so no frame
/// freezes; until it is whole the layers it does not hold yet are laid one by one. Pixels written
/// into a layer it holds are made again over their rectangle only.
/// </summary>
sealed class FlatRun(int canvasWidth, int canvasHeight, BuildBuffer buffer)
{
    // A layer enters the image a band of about this many pixels at a time.
    const int BandPixels = 1 << 20;

    /// <summary>How a layer is laid; its name plays no part.</summary>
    public readonly record struct Member(LayerSurface Layer, RenderTarget Target, float Opacity, bool Visible, float OffsetX, float OffsetY, BlendMode Mode)
    {
        public static Member Of(LayerSurface l) => new(l, l.Target, l.Props.Opacity, l.Props.Visible, l.OffsetX, l.OffsetY, l.Props.Mode);

        public bool Shown => Visible && Opacity > 0 && !Target.Released;
    }

    readonly List<Member> members = new();
    // The image holds the members below this index; the next one is laid into the build buffer
    // band by band, from the image, and the two change places when it is in everywhere.
    int built;
    int bandRow;
    bool holdsAny;
    // Canvas pixels of held members written since the image was made over them.
    PixelRect stale;

    /// <summary>The flattened layers it holds so far; null until the first is in.</summary>
    public RenderTarget? Image => holdsAny ? image : null;
    RenderTarget? image;

    public bool Whole => built == members.Count;

    public bool Holds(LayerSurface layer) => members.Exists(m => m.Layer == layer);

    /// <summary>Takes the run's layers as they are now; any difference in who or how starts the image again.</summary>
    public void Keep(IReadOnlyList<LayerSurface> layers, int from, int to)
    {
        bool same = members.Count == to - from;
        for (int i = 0; same && i < members.Count; i++) same = members[i] == Member.Of(layers[from + i]);
        if (same) return;
        members.Clear();
        for (int i = from; i < to; i++) members.Add(Member.Of(layers[i]));
        Restart();
    }

    void Restart()
    {
        built = 0;
        holdsAny = false;
        stale = default;
        LetGoOfBuffer();
    }

    /// <summary>Another run takes the build buffer: the bands laid into it so far are lost.</summary>
    public void LetGoOfBuffer()
    {
        if (buffer.Holder == this) buffer.Holder = null;
        bandRow = 0;
    }

    /// <summary>Canvas pixels of one of the run's layers were written.</summary>
    public void Touch(LayerSurface layer, PixelRect canvasRect)
    {
        if (members.FindIndex(m => m.Layer == layer) < built) stale = stale.Union(canvasRect);
    }

    /// <summary>
    /// Makes the image again over what was written, then lays further layers into it while
    /// <paramref name="more"/> allows; true once it holds them all.
    /// </summary>
    public bool Build(RegionFlattener flattener, Func<bool> more)
    {
        var region = stale.ClampTo(canvasWidth, canvasHeight);
        stale = default;
        if (!region.IsEmpty && holdsAny)
        {
            var held = members.Take(built).Where(m => m.Shown).ToList();
            flattener.Begin(image!, region, held.Count);
            foreach (var m in held) flattener.Lay(m.Layer, canvasWidth, canvasHeight);
            // Bands laid from the image before it was mended are stale.
            if (buffer.Holder == this) bandRow = 0;
        }
        while (built < members.Count && more())
        {
            var m = members[built];
            if (!m.Shown)
            {
                built++;
                continue;
            }
            if (buffer.Holder != this)
            {
                buffer.Holder?.LetGoOfBuffer();
                buffer.Holder = this;
                bandRow = 0;
            }
            var next = buffer.Image ??= RenderTarget.Create(canvasWidth, canvasHeight, FilterMode.Point, "flattened layers");
            int rows = Math.Clamp(BandPixels / canvasWidth, 1, canvasHeight - bandRow);
            var band = new PixelRect(0, bandRow, canvasWidth, rows);
            flattener.Begin(next, band, 1, holdsAny ? image : null);
            flattener.Lay(m.Layer, canvasWidth, canvasHeight);
            bandRow += rows;
            if (bandRow < canvasHeight) continue;
            (image, buffer.Image) = (next, image);
            LetGoOfBuffer();
            holdsAny = true;
            built++;
        }
        return Whole;
    }

    /// <summary>The shown layers the image does not hold yet, bottom first.</summary>
    public IEnumerable<LayerSurface> Pending => members.Skip(built).Where(m => m.Shown).Select(m => m.Layer);

    public void Release()
    {
        image?.Release();
        image = null;
        members.Clear();
        Restart();
    }
}

/// <summary>The one canvas-sized image the runs take turns to lay their next layer into.</summary>
sealed class BuildBuffer
{
    public RenderTarget? Image { get; set; }
    public FlatRun? Holder { get; set; }
}
