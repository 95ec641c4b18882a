/*
 * Queues dab centres in layer pixels together with the look of their stroke, and turns them into
 * shader passes over the layer's image. StartRecordingPoints fixes a look, RecordPoint queues
 * centres under it, and the routine that Update starts sends a batch at the end of the frame,
 * split into runs of equal look. A pass reads the image, writes a scratch target and copies the
 * changed rectangle back. Code that changes the image raises a flag, and GetTexture2d reads the
 * pixels back only when that flag is up. Queued dabs are not in the image yet, so a read that must
 * include them needs DrawBufferedDabsNow first.
 */
using System.Collections;
using System.Numerics;
using Dabble.Engine;
using Dabble.view;

namespace Dabble.paint;

/// <summary>
/// One layer of the canvas: its GPU image, a lazily refreshed CPU copy, buffered brush dabs that are
/// drawn at the end of each frame, its placement on screen and its layer properties.
/// </summary>
public sealed class SurfaceRenderTex : IDrawingSurface
{
    public delegate void FrameFinished();
    public delegate void TextureDiscarded();

    /// <summary>
    /// The largest batch one SendBufferedPoints call takes; the rest stay queued. 60 waiting dabs
    /// need three calls: 25, 25 and 10. Keep it no larger than the array length below, which the
    /// shader's point arrays are given at the start.
    /// </summary>
    public static int MAX_POINTS_BUFFERED = 25;
    public static int MAX_MATERIAL_VECTOR_SIZE_ACTUAL = 200;

    /// <summary>
    /// Follows the width and height setters at once, while aspect_ratio_tex_w_over_h changes only
    /// when the images are rebuilt.
    /// </summary>
    float aspect_ratio;
    float xx, yy;
    float w, h;
    public float aspect_ratio_tex_w_over_h;
    Rect rect_drawn;
    float s = 1;
    float offset_xx, offset_yy;
    RenderTarget rendertex = null!;
    /// <summary>
    /// Scratch target of the same size as rendertex. Passes write here because a target cannot be
    /// read while it is being written.
    /// </summary>
    RenderTarget rendertex2 = null!;
    Material material = null!;
    Material mat_square_brush = null!;
    Material mat_fill_canvas = null!;
    Color fill_color;
    // Made on the first read-back: most layers are never read, and a 4096² copy is 64 MB.
    CpuImage? tex2d;
    readonly Component mb;
    int brush_size = 10;
    public float brush_width = 10, brush_height = 10, brush_width_half = 5, brush_height_half = 5;
    float brush_aspect_ratio_w_over_h = 1;
    float brush_aspect_over_canvas_aspect = 1;
    CpuImage? tex_brush;
    Color pt_color = new(1, 1, 0, 1);
    int brush_type;
    float brush_hardness = 1;
    /// <summary>
    /// Copied into the stroke's style by StartRecordingPoints, so set it before that call; a later
    /// change does not reach dabs recorded under that style.
    /// </summary>
    public int using_eraser;
    /// <summary>
    /// The three lists run in parallel: index k in each describes the same dab, so add to, cut and
    /// clear them together.
    /// </summary>
    readonly List<float> pts_cached_x = new();
    readonly List<float> pts_cached_y = new();
    // The stroke each buffered centre belongs to, so dabs still waiting when the next stroke
    // starts are drawn in their own stroke's colour, size, type and eraser setting.
    readonly List<StrokeStyle> pts_cached_style = new();
    StrokeStyle current_style = null!;

    /// <summary>How one stroke's dabs are drawn.</summary>
    sealed record StrokeStyle(Color color, int size, int type, float hardness, int eraser, CpuImage? brush);
    /// <summary>
    /// Starts true so that the first GetTexture2d makes the copy. Whenever tex2d is null this must
    /// be true, since the getter returns tex2d as non-null once the flag is down.
    /// </summary>
    bool render_texture_changed_since_grabbing_tex2d = true;
    bool saved;
    public bool visible = true;
    public int id;
    public string name = "Layer 00";
    public int num_draws;
    public bool modified;
    public float opacity = 1;
    Color color_for_opacity = new(1, 1, 1, 1);
    public bool transparent_pixels_locked;
    readonly List<FrameFinished> frame_finished_delegate = new();
    public int frames_rendered_wait_till = 3;
    public int frames_rendered_count = 1;
    readonly List<TextureDiscarded> texture_discarded_delegate = new();

    /// <summary>Number of read-backs from the GPU, for checking that stale copies are refreshed once.</summary>
    public int ReadBackCount { get; private set; }

    public SurfaceRenderTex(Component mb, int width, int height)
    {
        this.mb = mb;
        w = width;
        h = height;
        aspect_ratio = w / h;
        InitSurface();
    }

    public void InitSurface()
    {
        rendertex = RenderTarget.Create((int)w, (int)h, FilterMode.Point, "layer");
        rendertex2 = RenderTarget.Create((int)w, (int)h, FilterMode.Point, "layer scratch");
        aspect_ratio_tex_w_over_h = w / h;
        material = new Material("Custom/TextureBrushShader2019_03");
        mat_square_brush = new Material("Custom/HardSquareBrush");
        mat_fill_canvas = new Material("Custom/FillCanvas");
        material.SetTexture("_MainTex", rendertex);
        material.SetFloat("_aspect_ratio", aspect_ratio);
        // Gives points recorded before the first StartRecordingPoints a style to carry, built from
        // the field defaults.
        current_style = CurrentStyle();
        InitializeShaderArray();
    }

    /// <summary>Gives the point arrays their full size before the first dabs; the dummy dab lies off the layer.</summary>
    public void InitializeShaderArray()
    {
        // Coordinates here are shares of the layer, so -1 lies outside its 0 to 1 range. The pass
        // writes only the scratch target, which is not copied back, so the layer's picture is
        // untouched.
        var minus = Enumerable.Repeat(-1f, MAX_MATERIAL_VECTOR_SIZE_ACTUAL).ToArray();
        foreach (var m in new[] { material, mat_square_brush })
        {
            m.SetFloatArray("_Points_x", minus);
            m.SetFloatArray("_Points_y", minus);
            m.SetInt("_Points_Length", MAX_MATERIAL_VECTOR_SIZE_ACTUAL);
            m.SetInt("_Points_Length", 1);
            m.SetFloat("_aspect_ratio", aspect_ratio);
            m.SetTexture("_MainTex", rendertex);
            // The dummy dab changes nothing, so the pass only needs to touch one pixel.
            Graphics.BlitRegion(null, rendertex2, m, new PixelRect(0, 0, 1, 1));
        }
    }

    public void Destroy()
    {
        // The layer's own targets and CPU copy go; the brush image was handed in from outside and
        // is left alone. No drawing or reading may follow.
        rendertex?.Release();
        rendertex2?.Release();
        tex2d?.Destroy();
    }

    public override string ToString() => "SurfaceRenderTex (" + name + ")";

    // Placement (no GPU work).

    public float x
    {
        get => xx;
        // Offsets are in layer pixels, hence the scaling: x 100, scale 2 and offset_x 5 put the
        // left edge at 110.
        set { xx = value; rect_drawn = rect_drawn with { X = value + s * offset_xx }; }
    }

    public float y
    {
        get => yy;
        set { yy = value; rect_drawn = rect_drawn with { Y = value + s * offset_yy }; }
    }

    public float scale
    {
        get => s;
        // Changes only the rectangle's size. Its corner takes in the new scale when x, y or an
        // offset is next set, so with offsets in use set the scale first.
        set { s = value; rect_drawn = rect_drawn with { Width = w * s, Height = h * s }; }
    }

    public float offset_x
    {
        get => offset_xx;
        set { offset_xx = value; rect_drawn = rect_drawn with { X = xx + s * offset_xx }; }
    }

    public float offset_y
    {
        get => offset_yy;
        set { offset_yy = value; rect_drawn = rect_drawn with { Y = yy + s * offset_yy }; }
    }

    public float width
    {
        get => w;
        // Changes the number only. The images keep their old size until
        // WidthAndHeightChangedCreateNewTexture, and the drawn rectangle until scale is set again.
        set { w = value; aspect_ratio = w / h; }
    }

    public float height
    {
        get => h;
        set { h = value; aspect_ratio = w / h; }
    }

    public Rect RectDrawn() => rect_drawn;
    /// <summary>
    /// Bypasses x, y, scale and the offsets without updating them, so the next of those setters
    /// overwrites its own part of this rectangle.
    /// </summary>
    public void SetRectDrawn(int x, int y, int width, int height) => rect_drawn = new Rect(x, y, width, height);

    // Strokes.

    public void SetBrushTexture(CpuImage? tex)
    {
        // Null keeps the brush image already set, and the same image again costs no upload or
        // material change.
        if (tex == null || tex == tex_brush) return;
        tex_brush = tex;
        tex.Filter = FilterMode.Point;
        var gpu = tex.Texture ?? tex.Upload();
        gpu.Filter = FilterMode.Point;
        material.SetTexture("_BrushTex", gpu);
        brush_aspect_ratio_w_over_h = (float)tex.Width / tex.Height;
        material.SetFloat("_brush_aspect_ratio", brush_aspect_ratio_w_over_h);
        brush_aspect_over_canvas_aspect = brush_aspect_ratio_w_over_h / aspect_ratio_tex_w_over_h;
        material.SetFloat("_brush_aspect_over_canvas_aspect", brush_aspect_over_canvas_aspect);
    }

    public void StartRecordingPoints(Color color, int size, int brush_type, float brush_hardness)
    {
        pt_color = color;
        SetSize(size);
        this.brush_type = brush_type;
        this.brush_hardness = brush_hardness;
        // Must come last: the style is a snapshot of the fields set above, and every point
        // recorded from here on refers to it.
        current_style = CurrentStyle();
    }

    StrokeStyle CurrentStyle() => new(pt_color, brush_size, brush_type, brush_hardness, using_eraser, tex_brush);

    public void SetSize(int size)
    {
        brush_size = size;
        brush_width = size;
        // Height follows the brush image's shape, so SetSize has to run after SetBrushTexture.
        // With size 10 and a 20 by 10 image the ratio is 2 and the height 5.
        brush_height = size / brush_aspect_ratio_w_over_h;
        brush_width_half = brush_width / 2;
        brush_height_half = brush_height / 2;
        // The shader wants half sizes as shares of the layer: size 10 on a layer 200 wide gives 10
        // / 200 / 2 = 0.025.
        material.SetFloat("_BrushSizeUV_x_half", size / w / 2);
        material.SetFloat("_BrushSizeUV_y_half", brush_height / h / 2);
    }

    public void RecordPoint(Vector2 point) => RecordPoint(point.X, point.Y);

    public void RecordPoint(float x, float y)
    {
        pts_cached_x.Add(x);
        pts_cached_y.Add(y);
        pts_cached_style.Add(current_style);
        saved = false;
    }

    /// <summary>Dabs drawn into this layer so far.</summary>
    public long DabsDrawn { get; private set; }

    public int BufferedPointCount => pts_cached_x.Count;

    // Image transfer.

    public void FillCanvas(Color color)
    {
        fill_color = color;
        mat_fill_canvas.SetColor("fill_color", color);
        Log.Info("FillCanvas, color: " + color);
        // Dabs still queued are not dropped and will land on top of the fill. The saved flag is
        // left as it is too; MarkUnsaved is there for that.
        Graphics.Blit(null, rendertex, mat_fill_canvas);
        render_texture_changed_since_grabbing_tex2d = true;
    }

    public void DrawTexture2DOverRenderTexture(CpuImage tex)
    {
        Log.Info("copying texture2d over render tex- supposedly, but won't work if pts are greater than 0, pts count: " + pts_cached_x.Count);
        Graphics.Copy(tex.Texture ?? tex.Upload(), rendertex2);
        Graphics.Copy(rendertex2, rendertex);
        render_texture_changed_since_grabbing_tex2d = true;
    }

    public void DrawRenderTextureOverRenderTexture(GpuTexture tex)
    {
        Log.Info("copying texture2d over render tex- supposedly, but won't work if pts are greater than 0, pts count: " + pts_cached_x.Count);
        // Queued dabs belong to the picture being replaced, so they are thrown away rather than
        // drawn over the new one.
        pts_cached_x.Clear();
        pts_cached_y.Clear();
        pts_cached_style.Clear();
        Graphics.Copy(tex, rendertex);
        render_texture_changed_since_grabbing_tex2d = true;
    }

    public void DrawRenderTextureOverTexture2D(CpuImage tex)
    {
        // Fills the caller's image on each call, apart from the cached copy: neither the changed
        // flag nor ReadBackCount is involved.
        Graphics.ReadPixels(rendertex, tex);
        tex.Upload();
    }

    public CpuImage GetTexture2d() => GetUpdatedTex2DFromRenderTex();

    /// <summary>
    /// Hands out the cached image itself, not a copy. The next read-back overwrites it and a resize
    /// destroys it, so callers should not hold on to it or destroy it.
    /// </summary>
    public CpuImage GetUpdatedTex2DFromRenderTex()
    {
        if (render_texture_changed_since_grabbing_tex2d)
        {
            tex2d ??= new CpuImage(1, 1);
            Graphics.ReadPixels(rendertex, tex2d);
            tex2d.Upload();
            ReadBackCount++;
            render_texture_changed_since_grabbing_tex2d = false;
        }
        return tex2d!;
    }

    /// <summary>
    /// The casts cut towards zero, so 3.9 reads pixel 3. The first pick after a change reads back
    /// the whole layer; later picks use the copy.
    /// </summary>
    public Color GetColorAtPt(Vector2 pt) => GetTexture2d().GetPixel((int)pt.X, (int)pt.Y);

    /// <summary>
    /// Needed after writing to the target from GetRendTex directly; without it GetTexture2d goes on
    /// returning the old pixels.
    /// </summary>
    public void TextureChangedExternally() => render_texture_changed_since_grabbing_tex2d = true;

    /// <summary>
    /// A resize releases this target and makes another, so anyone keeping it should register with
    /// AddTextureDiscardedDelegate and fetch it again.
    /// </summary>
    public RenderTarget GetRendTex() => rendertex;

    /// <summary>Rebuilds the GPU images at the current width and height, keeping the picture stretched.</summary>
    public void WidthAndHeightChangedCreateNewTexture()
    {
        var old1 = rendertex;
        var old2 = rendertex2;
        rendertex = RenderTarget.Create((int)w, (int)h, FilterMode.Point, "layer");
        rendertex2 = RenderTarget.Create((int)w, (int)h, FilterMode.Point, "layer scratch");
        aspect_ratio_tex_w_over_h = w / h;
        Log.Info($"WidthAndHeightChangedCreateNewTexture: old width/ height: {old1.Width}, {old1.Height} new: {w}, {h}");
        // The old image must live until this copy is done, hence the releases further down. The
        // call also empties the dab queue, whose positions are in old pixels; draw the dabs
        // beforehand to keep them.
        DrawRenderTextureOverRenderTexture(old1);
        material.SetTexture("_MainTex", rendertex);
        material.SetFloat("_aspect_ratio", aspect_ratio_tex_w_over_h);
        mat_square_brush.SetFloat("_aspect_ratio", aspect_ratio);
        old1.Release();
        old2.Release();
        // Worked out here because SetBrushTexture would return early for the unchanged brush
        // image, leaving the ratio to the old layer shape in place.
        brush_aspect_ratio_w_over_h = tex_brush != null ? (float)tex_brush.Width / tex_brush.Height : 1;
        brush_aspect_over_canvas_aspect = brush_aspect_ratio_w_over_h / aspect_ratio_tex_w_over_h;
        material.SetFloat("_brush_aspect_ratio", brush_aspect_ratio_w_over_h);
        material.SetFloat("_brush_aspect_over_canvas_aspect", brush_aspect_over_canvas_aspect);
        tex2d?.Destroy();
        tex2d = null;
        render_texture_changed_since_grabbing_tex2d = true;
        // Called last, when the new targets are in place, and over a copy of the list so a
        // callback may register another.
        foreach (var d in texture_discarded_delegate.ToArray()) d();
    }

    public static Color GetColorCombined(Color col_original, Color col_brush)
    {
        // Source-over with colours not multiplied by alpha. Half-opaque red over half-opaque blue:
        // a = 0.5 + 0.5 * 0.5 = 0.75, red = 0.5 / 0.75 = 0.67, blue = 0.25 / 0.75 = 0.33.
        float a = col_brush.a + col_original.a * (1 - col_brush.a);
        // Both colours fully transparent: Mix would divide zero by zero.
        if (a <= 0) return new Color(0, 0, 0, 0);
        float Mix(float b, float o) => (b * col_brush.a + o * col_original.a * (1 - col_brush.a)) / a;
        return new Color(Mix(col_brush.r, col_original.r), Mix(col_brush.g, col_original.g), Mix(col_brush.b, col_original.b), a);
    }

    // Screen.

    public void DrawToScreen()
    {
        var previous = Gui.color;
        color_for_opacity = new Color(1, 1, 1, opacity);
        Gui.color = color_for_opacity;
        Gui.DrawTexture(rect_drawn, rendertex);
        // Gui.color is shared, so leaving the layer's opacity in it would tint whatever is drawn
        // next. The visible flag is not consulted here; that is up to the caller.
        Gui.color = previous;
    }

    public void DrawToScreen(Rect draw_rect) => Gui.DrawTexture(draw_rect, rendertex, Color.white);

    public void DrawToScreenChecked() => DrawToScreen();
    public void DrawToScreenChecked(Rect draw_rect) => DrawToScreen(draw_rect);

    // Frame.

    public void Update() => mb.StartRoutine(EndOfFrameRoutine());

    /// <summary>
    /// Each Update starts one of these and each sends at most one batch, so Update belongs once in
    /// a frame. Waiting for the frame's end lets in dabs recorded after Update.
    /// </summary>
    IEnumerator EndOfFrameRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        SendBufferedPoints();
        if (frame_finished_delegate.Count > 0)
        {
            // Counts only while callbacks wait. From the starting 1 it goes 2, 3, 4 and fires on
            // the third run; after the reset to 0 it takes four. A callback added midway shares
            // the countdown already running.
            frames_rendered_count++;
            if (frames_rendered_count > frames_rendered_wait_till)
            {
                frames_rendered_count = 0;
                var due = frame_finished_delegate.ToArray();
                // Cleared before the calls so that a callback can register again for a later round
                // without being wiped.
                frame_finished_delegate.Clear();
                foreach (var d in due) d();
            }
        }
        yield return null;
    }

    /// <summary>Draws the buffered dabs now instead of at the end of the frame.</summary>
    public void DrawBufferedDabsNow()
    {
        while (pts_cached_x.Count > 0) SendBufferedPoints();
    }

    void SendBufferedPoints()
    {
        if (pts_cached_x.Count == 0) return;
        int n = Math.Min(MAX_POINTS_BUFFERED, pts_cached_x.Count);
        // One pass per stroke among this frame's dabs; nearly always just one.
        int i = 0;
        while (i < n)
        {
            // Styles are records and compare by value, so neighbouring strokes of the same look
            // share a pass. Looks A A A B B give passes (0, 3) and (3, 2), in recorded order so
            // later dabs land on top.
            var style = pts_cached_style[i];
            int j = i;
            while (j < n && pts_cached_style[j] == style) j++;
            SendStroke(style, i, j - i);
            i = j;
        }
        pts_cached_x.RemoveRange(0, n);
        pts_cached_y.RemoveRange(0, n);
        pts_cached_style.RemoveRange(0, n);
        DabsDrawn += n;
        render_texture_changed_since_grabbing_tex2d = true;
    }

    void SendStroke(StrokeStyle style, int first, int count)
    {
        // A newer stroke may already have set these fields. They are borrowed for the queued
        // stroke's look and put back at the end, texture and size through their setters because
        // those also update the material.
        var live = (pt_color, brush_size, brush_type, brush_hardness, using_eraser, tex_brush);
        pt_color = style.color;
        brush_type = style.type;
        brush_hardness = style.hardness;
        using_eraser = style.eraser;
        SetBrushTexture(style.brush);
        SetSize(style.size);
        bool round = brush_type == DrawingSurface.BRUSH_CIRCLE_SOFT || brush_type == DrawingSurface.BRUSH_CIRCLE_HARD;
        var xs = new List<float>(count);
        var ys = new List<float>(count);
        for (int k = first; k < first + count; k++)
        {
            float px = pts_cached_x[k] / w, py = pts_cached_y[k] / h;
            // Puts both axes in units of the layer's width, so equal distances are equal in
            // pixels. On a 200 by 100 layer the point (50, 50) becomes 0.25 and 0.5 / 2 = 0.25.
            if (round) py /= aspect_ratio;
            xs.Add(px);
            ys.Add(py);
        }
        var region = DabBounds(pts_cached_x.Skip(first).Take(count), pts_cached_y.Skip(first).Take(count), round);
        SendPointsToGPUNow(xs, ys, region);
        (pt_color, _, brush_type, brush_hardness, using_eraser, _) = live;
        SetBrushTexture(live.tex_brush);
        SetSize(live.brush_size);
    }

    /// <summary>The pixels a batch of dabs can touch, so the pass costs what the dabs cover.</summary>
    PixelRect DabBounds(IEnumerable<float> xs, IEnumerable<float> ys, bool round)
    {
        // Expects at least one dab, as the minimum and maximum start at opposite extremes;
        // SendStroke's runs hold one or more.
        float halfW = brush_size / 2f;
        float halfH = round ? brush_size / brush_aspect_ratio_w_over_h / 2f : brush_size / 2f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (px, py) in xs.Zip(ys))
        {
            minX = MathF.Min(minX, px - halfW); maxX = MathF.Max(maxX, px + halfW);
            minY = MathF.Min(minY, py - halfH); maxY = MathF.Max(maxY, py + halfH);
        }
        // One spare pixel a side for rounding: a size 10 dab at 50 spans 45 to 55 and gives 44 to
        // 56. Near an edge the rectangle may leave the layer; at 2 it starts at -4.
        int x0 = (int)MathF.Floor(minX) - 1, y0 = (int)MathF.Floor(minY) - 1;
        int x1 = (int)MathF.Ceiling(maxX) + 1, y1 = (int)MathF.Ceiling(maxY) + 1;
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Takes coordinates already converted as in SendStroke, not pixels, and draws with the current
    /// brush fields. It does not raise the changed flag, so follow it with
    /// TextureChangedExternally.
    /// </summary>
    public void SendPointsToGPUNow(List<float> pts_x, List<float> pts_y) =>
        SendPointsToGPUNow(pts_x, pts_y, new PixelRect(0, 0, (int)w, (int)h));

    void SendPointsToGPUNow(List<float> pts_x, List<float> pts_y, PixelRect region)
    {
        int locked = transparent_pixels_locked ? 1 : 0;
        material.SetInt("_lock_transparency", locked);
        Material chosen = material;
        if (brush_type == DrawingSurface.BRUSH_SQUARE)
        {
            chosen = mat_square_brush;
            // The square brush honours the transparency lock too.
            chosen.SetInt("_lock_transparency", locked);
            // SetSize feeds only the other material. Using brush_size on both axes keeps the dab
            // square in pixels: size 10 on 200 by 100 gives 0.025 and 0.05.
            chosen.SetFloat("_BrushSizeUV_x_half", brush_size / w / 2);
            chosen.SetFloat("_BrushSizeUV_y_half", brush_size / h / 2);
            Log.Info("Sending points to square brush shader");
        }
        // Set on every pass because a resize replaces rendertex and hands the new one only to the
        // other material.
        chosen.SetTexture("_MainTex", rendertex);
        chosen.SetInt("_Points_Length", pts_x.Count);
        chosen.SetFloatArray("_Points_x", pts_x);
        chosen.SetFloatArray("_Points_y", pts_y);
        chosen.SetColor("_BrushColor", pt_color);
        chosen.SetInt("_Brush_type", brush_type);
        chosen.SetFloat("_Brush_hardness", brush_hardness);
        chosen.SetInt("_Using_eraser", using_eraser);
        Graphics.BlitRegion(null, rendertex2, chosen, region);
        // Must use the same rectangle as the pass: outside it the scratch target holds leftovers,
        // which would overwrite good pixels.
        Graphics.CopyRegion(rendertex2, rendertex, region);
    }

    // Properties and callbacks.

    public void CopyOverLayerPropsExceptID(SurfaceRenderTex copy_to)
    {
        // Only these three are copied; opacity, the transparency lock, placement and the picture
        // stay the target's own.
        copy_to.visible = visible;
        copy_to.name = name;
        copy_to.num_draws = num_draws;
    }

    /// <summary>
    /// Runs once and is then forgotten, whereas a discard callback stays registered and runs at
    /// each resize.
    /// </summary>
    public void AddFrameFinishedShouldHaveRenderedDelegate(FrameFinished callback) => frame_finished_delegate.Add(callback);
    public void AddTextureDiscardedDelegate(TextureDiscarded callback) => texture_discarded_delegate.Add(callback);
    public void SetSaved() => saved = true;
    /// <summary>For changes that a save would keep but that record no dab (flips, imports).</summary>
    public void MarkUnsaved() => saved = false;
    /// <summary>
    /// False for a new layer, and again after any recorded point, even one not yet drawn.
    /// </summary>
    public bool IsSaved() => saved;

    // Operations of the surface interface that a layer does not offer.

    public void New(int width, int height) => throw new NotImplementedException();
    public void DrawRect(int x, int y, int width, int height, Color color, bool apply = false) => throw new NotImplementedException();
    /// <summary>
    /// Throws; the overload without apply is the one that fills the layer.
    /// </summary>
    public void FillCanvas(Color color, bool apply) => throw new NotImplementedException();
    /// <summary>
    /// Only logs, unlike its throwing neighbours, so a caller carries on with nothing drawn.
    /// </summary>
    public void DrawRectCentered(int x, int y, int width, int height, Color color, bool apply = false) => Log.Info("DrawRectCentered not created yet");
    public void DrawCircleCentered(int x, int y, int radius, Color color, bool apply = false) => throw new NotImplementedException();
    public void DrawPointsSquare(IList<Vector2> points, Color color, int size) => throw new NotImplementedException();
    public void ScaleToHeight(int height) => throw new NotImplementedException();
    public void ScaleToWidth(int width) => throw new NotImplementedException();
    public void Start() => throw new NotImplementedException();
    public Vector2 GetTextureCoordsFromScreenCoords(MouseAndTouch mouse_touch) => throw new NotImplementedException();
    public void FlipHorizontally() => throw new NotImplementedException();
    public Color[] GetPixels() => throw new NotImplementedException();
    public void SetPixels(Color[] colors) => throw new NotImplementedException();
    public void Apply() => throw new NotImplementedException();
    public void SetPixel(int x, int y, Color color) => throw new NotImplementedException();
}
