using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>
/// The live stroke of a canvas, one for all its layers. A stroke's dabs build up their coverage at
/// full strength here; its layer is shown with the coverage laid over it at the stroke's opacity, and
/// when the stroke ends the same is merged into the layer once. So one stroke never builds past its
/// colour's opacity, while a new stroke over an old one does. The eraser's stroke lowers the layer's
/// alpha the same way; under the transparency lock a stroke changes colour and keeps alpha. Showing and
/// merging both go by <see cref="Blend"/>'s rule (Blend.glsl).
/// </summary>
public sealed class StrokeTarget
{
    // The merge works out each pixel from the layer as it was (a copy, since a pass cannot read its
    // own target) and the coverage, by the blending rule every layer program shares.
    const string MergeShade = """
        uniform sampler2D stroke_mask;
        uniform sampler2D under;
        uniform int stroke_mode;
        #include "Blend.glsl"
        vec4 shade(vec2 uv)
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            return blend_stroke(stroke_mode, quad_color.rgb, texelFetch(stroke_mask, p, 0).r * quad_color.a, texelFetch(under, p, 0));
        }
        """;

    // The mask is merged and cleared in square tiles, only those the stroke touched: a long thin
    // stroke's bounding rectangle is mostly empty.
    static QuadShape? mergeShape, wholeShape;
    RenderTarget mask;
    // The touched part of the layer before the merge, as large as the mask.
    RenderTarget under;
    // The bounds of what the current stroke touched, and its tiles (a flag a tile and a list).
    PixelRect touched;
    bool[] tileTouched = [];
    TileGrid grid;
    readonly List<int> tiles = new();
    Quad[] quads = [];
    // A large stroke's end is spread over frames: the layer it merges into and who hears of each part.
    RenderTarget? mergingInto;
    Action<IReadOnlyList<PixelRect>>? mergingChanging;

    /// <summary>Tiles merged in one frame: a stroke touching more ends over several frames, shown merged throughout.</summary>
    public const int TilesPerFrame = 512;

    /// <summary>True while a stroke's end is spread over frames: its layer is shown with what is still to merge laid over it.</summary>
    public bool Merging => mergingInto != null;

    /// <summary>The layer whose stroke is live; null between strokes.</summary>
    public LayerSurface? Owner { get; private set; }

    /// <summary>The live stroke's colour; its alpha is the stroke's opacity.</summary>
    public Color Color { get; private set; }

    public StrokeMode StrokeMode { get; private set; }

    public GpuTexture Mask => mask;

    /// <summary>The rectangle the live stroke touched, layer pixels.</summary>
    public PixelRect Touched => touched;

    public StrokeTarget(int width, int height)
    {
        mask = NewMask(width, height);
        under = NewUnder(width, height);
    }

    static RenderTarget NewUnder(int width, int height) => RenderTarget.Create(width, height, FilterMode.Point, "stroke under");

    static RenderTarget NewMask(int width, int height)
    {
        var target = RenderTarget.Create(width, height, FilterMode.Point, "stroke", TargetPrecision.CoverageHalfFloat);
        Graphics.Clear(target, Color.Clear);
        return target;
    }

    /// <summary>A stroke on <paramref name="layer"/> begins, with the look of its first dab.</summary>
    public void Begin(LayerSurface layer, Dab look)
    {
        FinishMerge();
        if (Owner != null && Owner != layer) Owner.Stroke.EndStroke();
        int w = (int)layer.Width, h = (int)layer.Height;
        if (mask.Released || mask.Width < w || mask.Height < h)
        {
            var bigger = NewMask(Math.Max(w, mask.Width), Math.Max(h, mask.Height));
            mask.Release();
            mask = bigger;
            under.Release();
            under = NewUnder(mask.Width, mask.Height);
        }
        Owner = layer;
        Color = look.Color;
        StrokeMode = ModeFor(look);
        touched = default;
        grid = new TileGrid(mask.Width, mask.Height);
        if (tileTouched.Length != grid.Count) tileTouched = new bool[grid.Count];
    }

    void MarkTiles(PixelRect r)
    {
        foreach (int i in grid.Touching(r))
        {
            if (tileTouched[i]) continue;
            tileTouched[i] = true;
            tiles.Add(i);
        }
    }

    PixelRect TileRect(int i) => grid.Rect(i).ClampTo((int)Owner!.Width, (int)Owner.Height);

    /// <summary>One quad a touched tile (the first <paramref name="count"/> of them), for a draw over just those tiles.</summary>
    ReadOnlySpan<Quad> TileQuads(int count)
    {
        if (quads.Length < count) quads = new Quad[Math.Max(count, 2 * quads.Length)];
        for (int k = 0; k < count; k++)
        {
            var r = grid.Rect(tiles[k]);
            quads[k] = new Quad(r.X + TileGrid.Size / 2f, r.Y + TileGrid.Size / 2f, TileGrid.Size);
        }
        return quads.AsSpan(0, count);
    }

    /// <summary>Clears the touched tiles of the mask and forgets them.</summary>
    void ClearTouched()
    {
        if (tiles.Count > 0) Graphics.DrawQuads(mask, touched, QuadBlend.Clear, WholeShape, Color.Clear, TileQuads(tiles.Count));
        foreach (var i in tiles) tileTouched[i] = false;
        tiles.Clear();
        touched = default;
    }

    // A shape that reads nothing: the mask cannot be read while it is written.
    static QuadShape WholeShape => wholeShape ??= new QuadShape("Dabble/Whole", "float coverage(vec2 uv) { return 1.0; }");

    QuadShape MergeShape(RenderTarget layerBefore)
    {
        mergeShape ??= QuadShape.Shaded("Dabble/StrokeMerge", MergeShade);
        mergeShape.SetTexture("stroke_mask", mask);
        mergeShape.SetTexture("under", layerBefore);
        mergeShape.SetInt("stroke_mode", (int)StrokeMode);
        return mergeShape;
    }

    /// <summary>A copy of the region of the layer, in a scratch image as large as the mask.</summary>
    RenderTarget CopyUnder(RenderTarget layerImage, PixelRect region)
    {
        Graphics.CopyPixels(layerImage, region, under, region.X, region.Y);
        return under;
    }

    static StrokeMode ModeFor(Dab d) => (d.Eraser, d.LockTransparency) switch
    {
        (true, true) => StrokeMode.None,
        (true, false) => StrokeMode.Erase,
        (false, true) => StrokeMode.OverKeepAlpha,
        (false, false) => StrokeMode.Over,
    };

    /// <summary>Lays dabs of the live stroke into the mask as one draw, over the rectangle they cover.</summary>
    public void Stamp(IReadOnlyList<Dab> dabs, int from, int count, PixelRect region)
    {
        if (count == 0) return;
        if (quads.Length < count) quads = new Quad[Math.Max(count, 2 * quads.Length)];
        int w = (int)Owner!.Width, h = (int)Owner.Height;
        for (int k = 0; k < count; k++)
        {
            var d = dabs[from + k];
            float side = DabShape.QuadSide(d);
            quads[k] = new Quad(d.Position.X, d.Position.Y, side);
            // One pixel spare: the quad's edge may round outwards.
            int x0 = (int)MathF.Floor(d.Position.X - side / 2) - 1, y0 = (int)MathF.Floor(d.Position.Y - side / 2) - 1;
            int x1 = (int)MathF.Ceiling(d.Position.X + side / 2) + 1, y1 = (int)MathF.Ceiling(d.Position.Y + side / 2) + 1;
            MarkTiles(new PixelRect(x0, y0, x1 - x0, y1 - y0).ClampTo(w, h));
        }
        region = region.ClampTo(w, h);
        // The draw's alpha scales the dabs' coverage: a light pen press covers less.
        var strength = new Color(1, 1, 1, dabs[from].Strength);
        Graphics.DrawQuads(mask, region, DabShape.BlendFor(dabs[from]), DabShape.For(dabs[from]), strength, quads.AsSpan(0, count));
        touched = touched.Union(region);
    }

    /// <summary>
    /// Merges the live stroke into its layer's image (the tiles it touched), telling
    /// <paramref name="changing"/> the tiles' rectangles first, and clears the mask; the answer is the
    /// rectangle around them, empty when the stroke changed nothing. A stroke of more than
    /// <see cref="TilesPerFrame"/> tiles merges that many now and the rest in the next frames
    /// (<see cref="ContinueMerge"/>); its layer stays shown with the rest laid over it, as merged.
    /// </summary>
    public PixelRect End(RenderTarget layerImage, Action<IReadOnlyList<PixelRect>> changing)
    {
        if (Merging)
        {
            FinishMerge();
            return default;
        }
        var region = touched.ClampTo(layerImage.Width, layerImage.Height);
        if (region.IsEmpty || StrokeMode == StrokeMode.None)
        {
            ClearTouched();
            Owner = null;
            return default;
        }
        // Row by row, so each part is a band of the layer.
        tiles.Sort();
        mergingInto = layerImage;
        mergingChanging = changing;
        ContinueMerge();
        return region;
    }

    /// <summary>Merges the next part of a stroke whose end is spread over frames.</summary>
    public void ContinueMerge() => MergeNext(TilesPerFrame);

    /// <summary>Merges all that is left of a stroke whose end is spread over frames: something is about to read or write its layer.</summary>
    public void FinishMerge() => MergeNext(int.MaxValue);

    // Set while a part is merged: a listener told of the write may read the layer as it is before it.
    bool mergingPart;

    void MergeNext(int most)
    {
        if (mergingInto is not { } layerImage || mergingPart) return;
        mergingPart = true;
        try { MergePart(layerImage, most); }
        finally { mergingPart = false; }
    }

    void MergePart(RenderTarget layerImage, int most)
    {
        int n = Math.Min(most, tiles.Count);
        var rects = new List<PixelRect>(n);
        PixelRect part = default;
        for (int k = 0; k < n; k++)
        {
            var r = TileRect(tiles[k]);
            rects.Add(r);
            part = part.Union(r);
        }
        mergingChanging!(rects);
        var spots = TileQuads(n);
        Graphics.DrawQuads(layerImage, part, QuadBlend.Replace, MergeShape(CopyUnder(layerImage, part)), Color, spots);
        Graphics.DrawQuads(mask, part, QuadBlend.Clear, WholeShape, Color.Clear, spots);
        for (int k = 0; k < n; k++) tileTouched[tiles[k]] = false;
        tiles.RemoveRange(0, n);
        if (tiles.Count > 0) return;
        mergingInto = null;
        mergingChanging = null;
        touched = default;
        Owner = null;
    }

    /// <summary>True when a dab of this look belongs to the live stroke: the same colour and the same mode.</summary>
    public bool Holds(Dab look) => look.Color == Color && ModeFor(look) == StrokeMode;

    /// <summary>Forgets the live stroke without merging it: its layer is gone.</summary>
    public void Drop()
    {
        ClearTouched();
        mergingInto = null;
        mergingChanging = null;
        Owner = null;
    }

    /// <summary>The uniforms the layer programs read to show a layer with its live stroke; the stroke shows only on its own layer.</summary>
    public void Show(Material m, LayerSurface layer)
    {
        bool live = Owner == layer && tiles.Count > 0;
        m.SetInt("stroke_mode", live ? (int)StrokeMode : 0);
        m.SetTexture("stroke_mask", mask);
        m.SetFloat("stroke_scale_x", layer.Width / mask.Width);
        m.SetFloat("stroke_scale_y", layer.Height / mask.Height);
        m.SetColor("stroke_color", Color);
    }

    public void Release()
    {
        mask.Release();
        under.Release();
    }
}
