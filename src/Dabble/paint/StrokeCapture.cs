using System.Numerics;
using Dabble.Engine;
using Dabble.game;
using Dabble.layers;
using Dabble.view;

namespace Dabble.paint;

/// <summary>
/// The current brush, and the stroke capture that turns pointer motion into dabs on the selected
/// layer, spaced a quarter of the brush size apart.
/// </summary>
public sealed class StrokeCapture
{
    public delegate bool IsUIOpen();

    public bool Drawing { get; set; }
    public bool Changed { get; set; }
    int brushSizeCurrent = 10;
    BrushTip brushType = BrushTip.Square;
    float brushHardness = 1;
    int brushSizeBrush = 10;
    int brushSizeEraser = 10;
    Color color = new(1, 1, 0, 1);
    readonly float spacingPercent = 0.25f;
    float spacingPx = 10;
    Vector2 lastMousePos = new(-1000, -1000);
    float totalDistanceMoved;
    Vector2 lastMousePosForDistance = new(-1000, -1000);
    public bool LockX { get; set; }
    public bool LockY { get; set; }
    float lockedX = 20, lockedY = 20;
    LayerSurface? drawSurfLast;
    public IRecentRow<int>? BrushSizesRecent { get; set; }
    public IRecentRow<Color>? BrushColorsRecent { get; set; }
    CpuImage? brushCircleSoft, brushCircleHard;
    CpuImage? brushTex;
    public int UsingEraser { get; set; }
    readonly List<IsUIOpen> isUIOpenDelegate = new();

    public float SpacingPx => spacingPx;

    /// <summary>Loads the dab images; the recent-value rows are attached by the scene when they exist.</summary>
    public void Start()
    {
        brushCircleSoft = DabImages.LoadBrushSoftCircle();
        brushTex = brushCircleSoft;
        brushCircleHard = DabImages.LoadBrushHardCircle();
        brushCircleSoft.Upload();
        brushCircleHard.Upload();
    }

    /// <summary>
    /// Draws one throwaway dab of every kind, so the GPU driver prepares its programs now rather
    /// than stalling the first real stroke.
    /// </summary>
    public void WarmUp(Component owner)
    {
        var scratch = new LayerSurface(owner, 8, 8);
        foreach (var (type, image) in new[] { (BrushTip.SoftRound, brushCircleSoft), (BrushTip.HardRound, brushCircleHard), (BrushTip.Square, brushCircleSoft) })
        {
            foreach (var eraser in new[] { 0, 1 })
            {
                scratch.UsingEraser = eraser;
                scratch.SetBrushTexture(image);
                scratch.StartRecordingPoints(color, 4, type, brushHardness);
                scratch.RecordPoint(4, 4);
                scratch.DrawBufferedDabsNow();
            }
        }
        scratch.GetTexture2d();
        scratch.Destroy();
    }

    public void SetBrushSize(int size)
    {
        brushSizeCurrent = size;
        spacingPx = spacingPercent * size;
    }

    public void SetBrushType(BrushTip brushType)
    {
        this.brushType = brushType;
        if (brushType == BrushTip.SoftRound) brushTex = brushCircleSoft;
        else if (brushType == BrushTip.HardRound) brushTex = brushCircleHard;
        Log.Debug("Changed to brush type: " + brushType + ", and image to: " + (brushTex?.Name ?? "none"));
    }

    public void SetBrushHardness(float hardness) => brushHardness = hardness;

    public void SetBrushColor(Color c)
    {
        color = c;
        Log.Debug("Setting PaintOnSurf color to: " + c);
    }

    /// <summary>Switches between painting brush and eraser; each keeps its own size.</summary>
    public void SetUsingEraser(bool on)
    {
        bool wasOn = UsingEraser == 1;
        if (wasOn != on)
        {
            if (wasOn) brushSizeEraser = brushSizeCurrent;
            else brushSizeBrush = brushSizeCurrent;
        }
        UsingEraser = on ? 1 : 0;
        if (drawSurfLast != null) drawSurfLast.UsingEraser = UsingEraser;
        brushSizeCurrent = on ? brushSizeEraser : brushSizeBrush;
        spacingPx = spacingPercent * brushSizeCurrent;
    }

    public Color GetBrushColor() => color;
    public int GetBrushSize() => brushSizeCurrent;
    public BrushTip GetBrushType() => brushType;
    public float GetBrushHardness() => brushHardness;

    public void AddIsUIOpenDelegate(IsUIOpen callback) => isUIOpenDelegate.Add(callback);

    /// <summary>One frame of stroke capture.</summary>
    public void Update(PointerInput mouseTouch, CanvasView zoomPan, LayerStack layers, ILayerRowSelector? layersUi, IStrokeHistory? undoRedo)
    {
        Changed = false;
        if (zoomPan.ZoomingOrPanning) return;
        var layer = layers.GetLayerByID(layers.GetSelectedLayerID());

        if (mouseTouch.MouseDown)
        {
            bool first = mouseTouch.MouseDownFirst;
            if (first)
            {
                if (PointerInput.IsPointerOverUIObject()) return;
                if (AnyUIWasOpen()) return;
                if (layer == null) return;
                if (!layer.Visible)
                {
                    layer = layers.GetHighestVisibleLayer();
                    if (layer == null) return;
                    layers.SetSelectedLayer(layer.Id);
                    layersUi?.SelectLayer(layer.Id);
                }
                var anchor = LayerPoint(mouseTouch, zoomPan, layers, layer);
                lockedX = anchor.X;
                lockedY = anchor.Y;
            }
            else if (!Drawing || layer == null)
            {
                return;
            }
            drawSurfLast = layer;
            layer.UsingEraser = UsingEraser;
            layer.SetBrushTexture(brushTex);
            var p = LayerPoint(mouseTouch, zoomPan, layers, layer);
            if (LockY) p.X = lockedX;
            if (LockX) p.Y = lockedY;

            if (!BrushIntersectsCanvas(p)) return;

            if (!Drawing)
            {
                layer.StartRecordingPoints(color, brushSizeCurrent, brushType, brushHardness);
                if (undoRedo != null)
                {
                    undoRedo.StoreChange(layer);
                    undoRedo.DrawingStarted();
                    layer.Modified = true;
                    layer.NumDraws += 1;
                }
            }

            if (lastMousePos.X == -1000)
            {
                layer.RecordPoint(p.X, p.Y);
                lastMousePos = lastMousePosForDistance = p;
            }
            else
            {
                totalDistanceMoved += Vector2.Distance(lastMousePosForDistance, p);
                lastMousePosForDistance = p;
                if (totalDistanceMoved > spacingPx)
                {
                    totalDistanceMoved = 0;
                    float spacing = DabSpacing.SpacingFor(spacingPercent, brushSizeCurrent);
                    foreach (var dot in DabSpacing.GetPoints(lastMousePos, p, spacing))
                    {
                        layer.RecordPoint(dot);
                        lastMousePos = dot;
                    }
                }
            }

            bool starting = !Drawing;
            Drawing = true;
            if (starting && first)
            {
                BrushSizesRecent?.BrushDownFirst(brushSizeCurrent);
                if (GameRound.ConstraintColors == null) BrushColorsRecent?.BrushDownFirst(color);
            }
        }
        else if (Drawing)
        {
            Drawing = false;
            lastMousePos = new Vector2(-1000, -1000);
            Changed = true;
        }
    }

    bool AnyUIWasOpen()
    {
        bool any = false;
        foreach (var d in isUIOpenDelegate) any |= d();
        return any;
    }

    /// <summary>Pointer position in the layer's own pixels (origin bottom-left of the layer).</summary>
    static Vector2 LayerPoint(PointerInput mouseTouch, CanvasView zoomPan, LayerStack layers, LayerSurface layer)
    {
        var c = zoomPan.GetTextureCoordsFromScreenCoords(mouseTouch);
        float h0 = layers.GetLayers().Count > 0 ? layers.GetLayers()[0].Height : layer.Height;
        return new Vector2(c.X - layer.OffsetX, c.Y + layer.OffsetY - (h0 - layer.Height));
    }

    /// <summary>True when a dab of the current size centred at p overlaps the layer.</summary>
    public bool BrushIntersectsCanvas(Vector2 p)
    {
        var layer = drawSurfLast;
        if (layer == null) return false;
        float half = brushSizeCurrent / 2f;
        return p.X > -half && p.Y > -half && p.X < half + layer.Width && p.Y < half + layer.Height;
    }
}
