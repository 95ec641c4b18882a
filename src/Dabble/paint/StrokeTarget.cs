using Dabble.Engine;

namespace Dabble.paint;

/// <summary>
/// The live stroke of a canvas, one for all its layers. A stroke's dabs build up their coverage at
/// full strength here; its layer is shown with the coverage laid over it at the stroke's opacity, and
/// when the stroke ends the same is merged into the layer once. So one stroke never builds past its
/// colour's opacity, while a new stroke over an old one does. The eraser's stroke lowers the layer's
/// alpha the same way; under the transparency lock a stroke changes colour and keeps alpha.
/// </summary>
public sealed class StrokeTarget
{
    /// <summary>What a stroke does to its layer where it covers it.</summary>
    public enum Mode
    {
        /// <summary>Nothing: a locked eraser.</summary>
        None = 0,
        Over = 1,
        OverKeepAlpha = 2,
        Erase = 3,
    }

    const string MergeCoverage = """
        uniform sampler2D stroke_mask;
        uniform float stroke_mask_w;
        uniform float stroke_mask_h;
        float coverage(vec2 uv) { return texture(stroke_mask, gl_FragCoord.xy / vec2(stroke_mask_w, stroke_mask_h)).r; }
        """;

    // The mask is merged and cleared in square tiles, only those the stroke touched: a long thin
    // stroke's bounding rectangle is mostly empty.
    const int Tile = 64;
    static QuadShape? mergeShape, wholeShape;
    RenderTarget mask;
    // The bounds of what the current stroke touched, and its tiles (a flag a tile and a list).
    PixelRect touched;
    bool[] tileTouched = [];
    int tilesAcross;
    readonly List<int> tiles = new();
    Quad[] quads = [];

    /// <summary>The layer whose stroke is live; null between strokes.</summary>
    public LayerSurface? Owner { get; private set; }

    /// <summary>The live stroke's colour; its alpha is the stroke's opacity.</summary>
    public Color Color { get; private set; }

    public Mode StrokeMode { get; private set; }

    public GpuTexture Mask => mask;

    public StrokeTarget(int width, int height) => mask = NewMask(width, height);

    static RenderTarget NewMask(int width, int height)
    {
        var target = RenderTarget.Create(width, height, FilterMode.Point, "stroke", TargetPrecision.CoverageHalfFloat);
        Graphics.Clear(target, Color.Clear);
        return target;
    }

    /// <summary>A stroke on <paramref name="layer"/> begins, with the look of its first dab.</summary>
    public void Begin(LayerSurface layer, Dab look)
    {
        if (Owner != null && Owner != layer) Owner.EndStroke();
        int w = (int)layer.Width, h = (int)layer.Height;
        if (mask.Released || mask.Width < w || mask.Height < h)
        {
            var bigger = NewMask(Math.Max(w, mask.Width), Math.Max(h, mask.Height));
            mask.Release();
            mask = bigger;
        }
        Owner = layer;
        Color = look.Color;
        StrokeMode = ModeFor(look);
        touched = default;
        tilesAcross = (mask.Width + Tile - 1) / Tile;
        int tileCount = tilesAcross * ((mask.Height + Tile - 1) / Tile);
        if (tileTouched.Length != tileCount) tileTouched = new bool[tileCount];
    }

    void MarkTiles(PixelRect r)
    {
        if (r.IsEmpty) return;
        for (int ty = r.Y / Tile; ty <= (r.YMax - 1) / Tile; ty++)
            for (int tx = r.X / Tile; tx <= (r.XMax - 1) / Tile; tx++)
            {
                int i = ty * tilesAcross + tx;
                if (tileTouched[i]) continue;
                tileTouched[i] = true;
                tiles.Add(i);
            }
    }

    PixelRect TileRect(int i) => new PixelRect(i % tilesAcross * Tile, i / tilesAcross * Tile, Tile, Tile).ClampTo((int)Owner!.Width, (int)Owner.Height);

    /// <summary>One quad a touched tile, for a draw over just those tiles.</summary>
    ReadOnlySpan<Quad> TileQuads()
    {
        if (quads.Length < tiles.Count) quads = new Quad[Math.Max(tiles.Count, 2 * quads.Length)];
        for (int k = 0; k < tiles.Count; k++)
            quads[k] = new Quad(tiles[k] % tilesAcross * Tile + Tile / 2f, tiles[k] / tilesAcross * Tile + Tile / 2f, Tile);
        return quads.AsSpan(0, tiles.Count);
    }

    /// <summary>Clears the touched tiles of the mask and forgets them.</summary>
    void ClearTouched()
    {
        // A shape that reads nothing: the mask cannot be read while it is written.
        wholeShape ??= new QuadShape("Dabble/Whole", "float coverage(vec2 uv) { return 1.0; }");
        if (tiles.Count > 0) Graphics.DrawQuads(mask, touched, QuadBlend.Clear, wholeShape, Color.Clear, TileQuads());
        foreach (var i in tiles) tileTouched[i] = false;
        tiles.Clear();
        touched = default;
    }

    QuadShape MergeShape()
    {
        mergeShape ??= new QuadShape("Dabble/StrokeMerge", MergeCoverage);
        mergeShape.SetTexture("stroke_mask", mask);
        mergeShape.SetFloat("stroke_mask_w", mask.Width);
        mergeShape.SetFloat("stroke_mask_h", mask.Height);
        return mergeShape;
    }

    static Mode ModeFor(Dab d) => (d.Eraser, d.LockTransparency) switch
    {
        (true, true) => Mode.None,
        (true, false) => Mode.Erase,
        (false, true) => Mode.OverKeepAlpha,
        (false, false) => Mode.Over,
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
        Graphics.DrawQuads(mask, region, DabShape.BlendFor(dabs[from]), DabShape.For(dabs[from]), Color.White, quads.AsSpan(0, count));
        touched = touched.Union(region);
    }

    /// <summary>
    /// Merges the live stroke into its layer's image (the tiles it touched), telling
    /// <paramref name="changing"/> each tile's rectangle first, and clears the mask; the answer is the
    /// rectangle around them, empty when the stroke changed nothing.
    /// </summary>
    public PixelRect End(RenderTarget layerImage, Action<PixelRect> changing)
    {
        var region = touched;
        if (!region.IsEmpty && StrokeMode != Mode.None)
        {
            foreach (var i in tiles) changing(TileRect(i));
            var blend = StrokeMode switch { Mode.Erase => QuadBlend.Erase, Mode.OverKeepAlpha => QuadBlend.OverKeepAlpha, _ => QuadBlend.Over };
            Graphics.DrawQuads(layerImage, region, blend, MergeShape(), Color, TileQuads());
        }
        ClearTouched();
        Owner = null;
        return StrokeMode == Mode.None ? default : region;
    }

    /// <summary>True when a dab of this look belongs to the live stroke: the same colour and the same mode.</summary>
    public bool Holds(Dab look) => look.Color == Color && ModeFor(look) == StrokeMode;

    /// <summary>Forgets the live stroke without merging it: its layer is gone.</summary>
    public void Drop()
    {
        ClearTouched();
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

    public void Release() => mask.Release();
}
