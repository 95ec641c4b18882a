using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>
/// Neighbouring layers that blend normally, flattened into one canvas-sized image kept between
/// frames: made whole again when a layer joins or leaves the run or changes how it is laid (its
/// properties, place or size), and only over the rectangles written since otherwise.
/// </summary>
sealed class FlatRun(int canvasWidth, int canvasHeight)
{
    readonly record struct Member(LayerSurface Layer, RenderTarget Target, LayerProps Props, float OffsetX, float OffsetY)
    {
        public static Member Of(LayerSurface l) => new(l, l.Target, l.Props, l.OffsetX, l.OffsetY);
    }

    readonly List<Member> members = new();
    bool whole = true;
    PixelRect changed;

    /// <summary>The flattened run; null until it is first made.</summary>
    public RenderTarget? Image { get; private set; }

    public bool Holds(LayerSurface layer) => members.Exists(m => m.Layer == layer);

    /// <summary>Takes the run's layers as they are now; any difference in who or how makes the image whole again.</summary>
    public void Keep(IReadOnlyList<LayerSurface> layers, int from, int to)
    {
        bool same = members.Count == to - from;
        for (int i = 0; same && i < members.Count; i++) same = members[i] == Member.Of(layers[from + i]);
        if (same) return;
        members.Clear();
        for (int i = from; i < to; i++) members.Add(Member.Of(layers[i]));
        whole = true;
    }

    /// <summary>Canvas pixels of one of the run's layers were written.</summary>
    public void Touch(PixelRect canvasRect) => changed = changed.Union(canvasRect);

    /// <summary>Brings the image up to date; the canvas rectangle that changed, empty when none did.</summary>
    public PixelRect Refresh(RegionFlattener flattener)
    {
        var canvas = new PixelRect(0, 0, canvasWidth, canvasHeight);
        var region = whole ? canvas : changed.ClampTo(canvasWidth, canvasHeight);
        whole = false;
        changed = default;
        if (region.IsEmpty) return region;
        Image ??= RenderTarget.Create(canvasWidth, canvasHeight, FilterMode.Point, "flattened layers");
        flattener.Begin(Image, region);
        foreach (var m in members)
            if (m.Props.Visible && m.Props.Opacity > 0 && !m.Target.Released) flattener.Lay(m.Layer, canvasWidth, canvasHeight);
        flattener.End();
        return region;
    }

    public void Release()
    {
        Image?.Release();
        Image = null;
    }
}
