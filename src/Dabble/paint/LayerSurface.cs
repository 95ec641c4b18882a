using System.Collections;
using System.Numerics;
using Dabble.Engine;
using Dabble.view;

namespace Dabble.paint;

/// <summary>
/// One layer of the canvas: its GPU image, a lazily refreshed CPU copy, buffered brush dabs that are
/// drawn at the end of each frame, its placement on screen and its layer properties.
/// </summary>
public sealed class LayerSurface : IDrawingSurface
{
    public delegate void FrameFinished();
    public delegate void TextureDiscarded();

    public const int MaxPointsBuffered = 25;
    public const int MaxMaterialVectorSizeActual = 200;

    float aspectRatio;
    float xx, yy;
    float w, h;
    public float AspectRatioTexWOverH { get; set; }
    Rect rectDrawn;
    float s = 1;
    float offsetXx, offsetYy;
    RenderTarget rendertex = null!;
    RenderTarget rendertex2 = null!;
    Material material = null!;
    Material matSquareBrush = null!;
    Material matFillCanvas = null!;
    Color fillColor;
    // Made on the first read-back: most layers are never read, and a 4096² copy is 64 MB.
    CpuImage? tex2d;
    readonly Component mb;
    int brushSize = 10;
    public float BrushWidth { get; set; } = 10;
    public float BrushHeight { get; set; } = 10;
    public float BrushWidthHalf { get; set; } = 5;
    public float BrushHeightHalf { get; set; } = 5;
    float brushAspectRatioWOverH = 1;
    float brushAspectOverCanvasAspect = 1;
    CpuImage? texBrush;
    Color ptColor = new(1, 1, 0, 1);
    BrushTip brushType;
    float brushHardness = 1;
    public int UsingEraser { get; set; }
    readonly List<float> ptsCachedX = new();
    readonly List<float> ptsCachedY = new();
    // The stroke each buffered centre belongs to, so dabs still waiting when the next stroke
    // starts are drawn in their own stroke's colour, size, type and eraser setting.
    readonly List<StrokeStyle> ptsCachedStyle = new();
    StrokeStyle currentStyle = null!;

    /// <summary>How one stroke's dabs are drawn.</summary>
    sealed record StrokeStyle(Color Color, int Size, BrushTip Type, float Hardness, int Eraser, CpuImage? Brush);
    bool renderTextureChangedSinceGrabbingTex2d = true;
    bool saved;
    public bool Visible { get; set; } = true;
    public int Id { get; set; }
    public string Name { get; set; } = "Layer 00";
    public int NumDraws { get; set; }
    public bool Modified { get; set; }
    public float Opacity { get; set; } = 1;
    Color colorForOpacity = new(1, 1, 1, 1);
    public bool TransparentPixelsLocked { get; set; }
    readonly List<FrameFinished> frameFinishedDelegate = new();
    public int FramesRenderedWaitTill { get; set; } = 3;
    public int FramesRenderedCount { get; set; } = 1;
    readonly List<TextureDiscarded> textureDiscardedDelegate = new();

    /// <summary>Number of read-backs from the GPU, for checking that stale copies are refreshed once.</summary>
    public int ReadBackCount { get; private set; }

    public LayerSurface(Component mb, int width, int height)
    {
        this.mb = mb;
        w = width;
        h = height;
        aspectRatio = w / h;
        InitSurface();
    }

    public void InitSurface()
    {
        rendertex = RenderTarget.Create((int)w, (int)h, FilterMode.Point, "layer");
        rendertex2 = RenderTarget.Create((int)w, (int)h, FilterMode.Point, "layer scratch");
        AspectRatioTexWOverH = w / h;
        material = new Material("Custom/RoundDab");
        matSquareBrush = new Material("Custom/SquareDab");
        matFillCanvas = new Material("Custom/FillCanvas");
        material.SetTexture("_MainTex", rendertex);
        material.SetFloat("_aspect_ratio", aspectRatio);
        currentStyle = CurrentStyle();
        InitializeShaderArray();
    }

    /// <summary>Gives the point arrays their full size before the first dabs; the dummy dab lies off the layer.</summary>
    public void InitializeShaderArray()
    {
        var minus = Enumerable.Repeat(-1f, MaxMaterialVectorSizeActual).ToArray();
        foreach (var m in new[] { material, matSquareBrush })
        {
            m.SetFloatArray("_Points_x", minus);
            m.SetFloatArray("_Points_y", minus);
            m.SetInt("_Points_Length", MaxMaterialVectorSizeActual);
            m.SetInt("_Points_Length", 1);
            m.SetFloat("_aspect_ratio", aspectRatio);
            m.SetTexture("_MainTex", rendertex);
            // The dummy dab changes nothing, so the pass only needs to touch one pixel.
            Graphics.BlitRegion(null, rendertex2, m, new PixelRect(0, 0, 1, 1));
        }
    }

    public void Destroy()
    {
        rendertex?.Release();
        rendertex2?.Release();
        tex2d?.Destroy();
    }

    public override string ToString() => "LayerSurface (" + Name + ")";

    // Placement (no GPU work).

    public float X
    {
        get => xx;
        set { xx = value; rectDrawn = rectDrawn with { X = value + s * offsetXx }; }
    }

    public float Y
    {
        get => yy;
        set { yy = value; rectDrawn = rectDrawn with { Y = value + s * offsetYy }; }
    }

    public float Scale
    {
        get => s;
        set { s = value; rectDrawn = rectDrawn with { Width = w * s, Height = h * s }; }
    }

    public float OffsetX
    {
        get => offsetXx;
        set { offsetXx = value; rectDrawn = rectDrawn with { X = xx + s * offsetXx }; }
    }

    public float OffsetY
    {
        get => offsetYy;
        set { offsetYy = value; rectDrawn = rectDrawn with { Y = yy + s * offsetYy }; }
    }

    public float Width
    {
        get => w;
        set { w = value; aspectRatio = w / h; }
    }

    public float Height
    {
        get => h;
        set { h = value; aspectRatio = w / h; }
    }

    public Rect RectDrawn() => rectDrawn;
    public void SetRectDrawn(int x, int y, int width, int height) => rectDrawn = new Rect(x, y, width, height);

    // Strokes.

    public void SetBrushTexture(CpuImage? tex)
    {
        if (tex == null || tex == texBrush) return;
        texBrush = tex;
        tex.Filter = FilterMode.Point;
        var gpu = tex.Texture ?? tex.Upload();
        gpu.Filter = FilterMode.Point;
        material.SetTexture("_BrushTex", gpu);
        brushAspectRatioWOverH = (float)tex.Width / tex.Height;
        material.SetFloat("_brush_aspect_ratio", brushAspectRatioWOverH);
        brushAspectOverCanvasAspect = brushAspectRatioWOverH / AspectRatioTexWOverH;
        material.SetFloat("_brush_aspect_over_canvas_aspect", brushAspectOverCanvasAspect);
    }

    public void StartRecordingPoints(Color color, int size, BrushTip brushType, float brushHardness)
    {
        ptColor = color;
        SetSize(size);
        this.brushType = brushType;
        this.brushHardness = brushHardness;
        currentStyle = CurrentStyle();
    }

    StrokeStyle CurrentStyle() => new(ptColor, brushSize, brushType, brushHardness, UsingEraser, texBrush);

    public void SetSize(int size)
    {
        brushSize = size;
        BrushWidth = size;
        BrushHeight = size / brushAspectRatioWOverH;
        BrushWidthHalf = BrushWidth / 2;
        BrushHeightHalf = BrushHeight / 2;
        material.SetFloat("_BrushSizeUV_x_half", size / w / 2);
        material.SetFloat("_BrushSizeUV_y_half", BrushHeight / h / 2);
    }

    public void RecordPoint(Vector2 point) => RecordPoint(point.X, point.Y);

    public void RecordPoint(float x, float y)
    {
        ptsCachedX.Add(x);
        ptsCachedY.Add(y);
        ptsCachedStyle.Add(currentStyle);
        saved = false;
    }

    /// <summary>Dabs drawn into this layer so far.</summary>
    public long DabsDrawn { get; private set; }

    public int BufferedPointCount => ptsCachedX.Count;

    // Image transfer.

    public void FillCanvas(Color color)
    {
        fillColor = color;
        matFillCanvas.SetColor("fill_color", color);
        Log.Debug("FillCanvas, color: " + color);
        Graphics.Blit(null, rendertex, matFillCanvas);
        renderTextureChangedSinceGrabbingTex2d = true;
    }

    public void DrawTexture2DOverRenderTexture(CpuImage tex)
    {
        Log.Debug("copying texture2d over render tex- supposedly, but won't work if pts are greater than 0, pts count: " + ptsCachedX.Count);
        Graphics.Copy(tex.Texture ?? tex.Upload(), rendertex2);
        Graphics.Copy(rendertex2, rendertex);
        renderTextureChangedSinceGrabbingTex2d = true;
    }

    public void DrawRenderTextureOverRenderTexture(GpuTexture tex)
    {
        Log.Debug("copying texture2d over render tex- supposedly, but won't work if pts are greater than 0, pts count: " + ptsCachedX.Count);
        ptsCachedX.Clear();
        ptsCachedY.Clear();
        ptsCachedStyle.Clear();
        Graphics.Copy(tex, rendertex);
        renderTextureChangedSinceGrabbingTex2d = true;
    }

    public void DrawRenderTextureOverTexture2D(CpuImage tex)
    {
        Graphics.ReadPixels(rendertex, tex);
        tex.Upload();
    }

    public CpuImage GetTexture2d() => GetUpdatedTex2DFromRenderTex();

    public CpuImage GetUpdatedTex2DFromRenderTex()
    {
        if (renderTextureChangedSinceGrabbingTex2d)
        {
            tex2d ??= new CpuImage(1, 1);
            Graphics.ReadPixels(rendertex, tex2d);
            tex2d.Upload();
            ReadBackCount++;
            renderTextureChangedSinceGrabbingTex2d = false;
        }
        return tex2d!;
    }

    public Color GetColorAtPt(Vector2 pt) => GetTexture2d().GetPixel((int)pt.X, (int)pt.Y);

    public void TextureChangedExternally() => renderTextureChangedSinceGrabbingTex2d = true;

    public RenderTarget GetRendTex() => rendertex;

    /// <summary>Rebuilds the GPU images at the current width and height, keeping the picture stretched.</summary>
    public void WidthAndHeightChangedCreateNewTexture()
    {
        var old1 = rendertex;
        var old2 = rendertex2;
        rendertex = RenderTarget.Create((int)w, (int)h, FilterMode.Point, "layer");
        rendertex2 = RenderTarget.Create((int)w, (int)h, FilterMode.Point, "layer scratch");
        AspectRatioTexWOverH = w / h;
        Log.Debug($"WidthAndHeightChangedCreateNewTexture: old width/ height: {old1.Width}, {old1.Height} new: {w}, {h}");
        DrawRenderTextureOverRenderTexture(old1);
        material.SetTexture("_MainTex", rendertex);
        material.SetFloat("_aspect_ratio", AspectRatioTexWOverH);
        matSquareBrush.SetFloat("_aspect_ratio", aspectRatio);
        old1.Release();
        old2.Release();
        brushAspectRatioWOverH = texBrush != null ? (float)texBrush.Width / texBrush.Height : 1;
        brushAspectOverCanvasAspect = brushAspectRatioWOverH / AspectRatioTexWOverH;
        material.SetFloat("_brush_aspect_ratio", brushAspectRatioWOverH);
        material.SetFloat("_brush_aspect_over_canvas_aspect", brushAspectOverCanvasAspect);
        tex2d?.Destroy();
        tex2d = null;
        renderTextureChangedSinceGrabbingTex2d = true;
        foreach (var d in textureDiscardedDelegate.ToArray()) d();
    }

    public static Color GetColorCombined(Color colOriginal, Color colBrush)
    {
        float a = colBrush.A + colOriginal.A * (1 - colBrush.A);
        if (a <= 0) return new Color(0, 0, 0, 0);
        float Mix(float b, float o) => (b * colBrush.A + o * colOriginal.A * (1 - colBrush.A)) / a;
        return new Color(Mix(colBrush.R, colOriginal.R), Mix(colBrush.G, colOriginal.G), Mix(colBrush.B, colOriginal.B), a);
    }

    // Screen.

    public void DrawToScreen()
    {
        colorForOpacity = new Color(1, 1, 1, Opacity);
        Gui.DrawTexture(rectDrawn, rendertex, colorForOpacity);
    }

    public void DrawToScreen(Rect drawRect) => Gui.DrawTexture(drawRect, rendertex, Color.White);

    public void DrawToScreenChecked() => DrawToScreen();
    public void DrawToScreenChecked(Rect drawRect) => DrawToScreen(drawRect);

    // Frame.

    public void Update() => mb.StartRoutine(EndOfFrameRoutine());

    IEnumerator EndOfFrameRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        SendBufferedPoints();
        if (frameFinishedDelegate.Count > 0)
        {
            FramesRenderedCount++;
            if (FramesRenderedCount > FramesRenderedWaitTill)
            {
                FramesRenderedCount = 0;
                var due = frameFinishedDelegate.ToArray();
                frameFinishedDelegate.Clear();
                foreach (var d in due) d();
            }
        }
        // Dabs left over for the next frames, and callbacks that count frames, need those frames.
        if (ptsCachedX.Count > 0 || frameFinishedDelegate.Count > 0) FrameLoop.RequestFrame();
    }

    /// <summary>Draws the buffered dabs now instead of at the end of the frame.</summary>
    public void DrawBufferedDabsNow()
    {
        while (ptsCachedX.Count > 0) SendBufferedPoints();
    }

    void SendBufferedPoints()
    {
        if (ptsCachedX.Count == 0) return;
        int n = Math.Min(MaxPointsBuffered, ptsCachedX.Count);
        // One pass per stroke among this frame's dabs; nearly always just one.
        int i = 0;
        while (i < n)
        {
            var style = ptsCachedStyle[i];
            int j = i;
            while (j < n && ptsCachedStyle[j] == style) j++;
            SendStroke(style, i, j - i);
            i = j;
        }
        ptsCachedX.RemoveRange(0, n);
        ptsCachedY.RemoveRange(0, n);
        ptsCachedStyle.RemoveRange(0, n);
        DabsDrawn += n;
        renderTextureChangedSinceGrabbingTex2d = true;
    }

    void SendStroke(StrokeStyle style, int first, int count)
    {
        var live = (ptColor, brushSize, brushType, brushHardness, UsingEraser, texBrush);
        ptColor = style.Color;
        brushType = style.Type;
        brushHardness = style.Hardness;
        UsingEraser = style.Eraser;
        SetBrushTexture(style.Brush);
        SetSize(style.Size);
        bool round = brushType == BrushTip.SoftRound || brushType == BrushTip.HardRound;
        var xs = new List<float>(count);
        var ys = new List<float>(count);
        for (int k = first; k < first + count; k++)
        {
            float px = ptsCachedX[k] / w, py = ptsCachedY[k] / h;
            if (round) py /= aspectRatio;
            xs.Add(px);
            ys.Add(py);
        }
        var region = DabBounds(ptsCachedX.Skip(first).Take(count), ptsCachedY.Skip(first).Take(count), round);
        SendPointsToGPUNow(xs, ys, region);
        (ptColor, _, brushType, brushHardness, UsingEraser, _) = live;
        SetBrushTexture(live.texBrush);
        SetSize(live.brushSize);
    }

    /// <summary>The pixels a batch of dabs can touch, so the pass costs what the dabs cover.</summary>
    PixelRect DabBounds(IEnumerable<float> xs, IEnumerable<float> ys, bool round)
    {
        float halfW = brushSize / 2f;
        float halfH = round ? brushSize / brushAspectRatioWOverH / 2f : brushSize / 2f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (px, py) in xs.Zip(ys))
        {
            minX = MathF.Min(minX, px - halfW); maxX = MathF.Max(maxX, px + halfW);
            minY = MathF.Min(minY, py - halfH); maxY = MathF.Max(maxY, py + halfH);
        }
        int x0 = (int)MathF.Floor(minX) - 1, y0 = (int)MathF.Floor(minY) - 1;
        int x1 = (int)MathF.Ceiling(maxX) + 1, y1 = (int)MathF.Ceiling(maxY) + 1;
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public void SendPointsToGPUNow(List<float> ptsX, List<float> ptsY) =>
        SendPointsToGPUNow(ptsX, ptsY, new PixelRect(0, 0, (int)w, (int)h));

    void SendPointsToGPUNow(List<float> ptsX, List<float> ptsY, PixelRect region)
    {
        int locked = TransparentPixelsLocked ? 1 : 0;
        material.SetInt("_lock_transparency", locked);
        Material chosen = material;
        if (brushType == BrushTip.Square)
        {
            chosen = matSquareBrush;
            // The square brush honours the transparency lock too.
            chosen.SetInt("_lock_transparency", locked);
            chosen.SetFloat("_BrushSizeUV_x_half", brushSize / w / 2);
            chosen.SetFloat("_BrushSizeUV_y_half", brushSize / h / 2);
            Log.Debug("Sending points to square brush shader");
        }
        chosen.SetTexture("_MainTex", rendertex);
        chosen.SetInt("_Points_Length", ptsX.Count);
        chosen.SetFloatArray("_Points_x", ptsX);
        chosen.SetFloatArray("_Points_y", ptsY);
        chosen.SetColor("_BrushColor", ptColor);
        chosen.SetInt("_Brush_type", (int)brushType);
        chosen.SetFloat("_Brush_hardness", brushHardness);
        chosen.SetInt("_Using_eraser", UsingEraser);
        Graphics.BlitRegion(null, rendertex2, chosen, region);
        Graphics.CopyRegion(rendertex2, rendertex, region);
    }

    // Properties and callbacks.

    public void CopyOverLayerPropsExceptID(LayerSurface copyTo)
    {
        copyTo.Visible = Visible;
        copyTo.Name = Name;
        copyTo.NumDraws = NumDraws;
    }

    public void AddFrameFinishedShouldHaveRenderedDelegate(FrameFinished callback) => frameFinishedDelegate.Add(callback);
    public void AddTextureDiscardedDelegate(TextureDiscarded callback) => textureDiscardedDelegate.Add(callback);
    public void SetSaved() => saved = true;
    /// <summary>For changes that a save would keep but that record no dab (flips, imports).</summary>
    public void MarkUnsaved() => saved = false;
    public bool IsSaved() => saved;

    // Operations of the surface interface that a layer does not offer.

    public void DrawRect(int x, int y, int width, int height, Color color, bool apply = false) => throw new NotImplementedException();
    public void FillCanvas(Color color, bool apply) => throw new NotImplementedException();
    public void DrawRectCentered(int x, int y, int width, int height, Color color, bool apply = false) => Log.Debug("DrawRectCentered not created yet");
    public void DrawCircleCentered(int x, int y, int radius, Color color, bool apply = false) => throw new NotImplementedException();
    public void DrawPointsSquare(IList<Vector2> points, Color color, int size) => throw new NotImplementedException();
    public void ScaleToHeight(int height) => throw new NotImplementedException();
    public void ScaleToWidth(int width) => throw new NotImplementedException();
    public void Start() => throw new NotImplementedException();
    public Vector2 GetTextureCoordsFromScreenCoords(PointerInput mouseTouch) => throw new NotImplementedException();
    public void FlipHorizontally() => throw new NotImplementedException();
    public Color[] GetPixels() => throw new NotImplementedException();
    public void SetPixels(Color[] colors) => throw new NotImplementedException();
    public void Apply() => throw new NotImplementedException();
    public void SetPixel(int x, int y, Color color) => throw new NotImplementedException();
}
