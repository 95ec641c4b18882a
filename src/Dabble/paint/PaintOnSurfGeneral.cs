/*
 * Turns a press, drag and release into recorded points on a layer, one Update call per frame. The
 * press picks the layer and stores the lock anchor, held frames lay dots once the pointer has
 * travelled more than spacing_px, and the release clears the last position and raises changed.
 * Colour, size, type and hardness reach the layer when a stroke starts; the brush image and eraser
 * flag are passed on during held frames too. Start has to run before WarmUp or a stroke, because
 * it loads the images they hand on.
 */
using System.Numerics;
using Dabble.Engine;
using Dabble.layers;
using Dabble.scene;
using Dabble.view;

namespace Dabble.paint;

/// <summary>
/// The current brush, and the stroke capture that turns pointer motion into dabs on the selected
/// layer, spaced a quarter of the brush size apart.
/// </summary>
public sealed class PaintOnSurfGeneral
{
    public delegate bool IsUIOpen();

    public bool drawing;
    /// <summary>
    /// Set by the Update call that ends a stroke and cleared at the start of the next one, so a
    /// reader has one frame to see it.
    /// </summary>
    public bool changed;
    public static int BRUSH_SIZE_LARGEST = 256;
    int brush_size_current = 10;
    int brush_type = DrawingSurface.BRUSH_SQUARE;
    float brush_hardness = 1;
    int brush_size_brush = 10;
    int brush_size_eraser = 10;
    Color color = new(1, 1, 0, 1);
    float spacing_percent = 0.25f;
    float spacing_px = 10;
    /// <summary>
    /// An X of -1000 means the current stroke has laid no dot yet; the release puts it back.
    /// </summary>
    Vector2 last_mouse_pos = new(-1000, -1000);
    float total_distance_moved;
    Vector2 last_mouse_pos_for_distance = new(-1000, -1000);
    public bool lock_x, lock_y;
    float locked_x = 20, locked_y = 20;
    SurfaceRenderTex? draw_surf_last;
    public IRecentRow<int>? brush_sizes_recent;
    public IRecentRow<Color>? brush_colors_recent;
    CpuImage? brush_circle_soft, brush_circle_hard;
    CpuImage? brush_tex;
    public int using_eraser;
    readonly List<IsUIOpen> isUIOpenDelegate = new();

    public float SpacingPx => spacing_px;

    /// <summary>Loads the dab images; the recent-value rows are attached by the scene when they exist.</summary>
    public void Start()
    {
        brush_circle_soft = CreateBrushTexture.LoadBrushSoftCircle();
        brush_tex = brush_circle_soft;
        brush_circle_hard = CreateBrushTexture.LoadBrushHardCircle();
        brush_circle_soft.Upload();
        brush_circle_hard.Upload();
    }

    /// <summary>
    /// Draws one throwaway dab of every kind, so the GPU driver prepares its programs now rather
    /// than stalling the first real stroke.
    /// </summary>
    public void WarmUp(Component owner)
    {
        var scratch = new SurfaceRenderTex(owner, 8, 8);
        foreach (var (type, image) in new[] { (DrawingSurface.BRUSH_CIRCLE_SOFT, brush_circle_soft), (DrawingSurface.BRUSH_CIRCLE_HARD, brush_circle_hard), (DrawingSurface.BRUSH_SQUARE, brush_circle_soft) })
        {
            foreach (var eraser in new[] { 0, 1 })
            {
                scratch.using_eraser = eraser;
                scratch.SetBrushTexture(image);
                scratch.StartRecordingPoints(color, 4, type, brush_hardness);
                scratch.RecordPoint(4, 4);
                scratch.DrawBufferedDabsNow();
            }
        }
        scratch.GetTexture2d();
        scratch.Destroy();
    }

    public void SetBrushSize(int size)
    {
        brush_size_current = size;
        // Derived from the size, so it must be renewed wherever brush_size_current changes: 40 at
        // 0.25 gives 10 pixels.
        spacing_px = spacing_percent * size;
    }

    public void SetBrushType(int brush_type)
    {
        this.brush_type = brush_type;
        if (brush_type == DrawingSurface.BRUSH_CIRCLE_SOFT) brush_tex = brush_circle_soft;
        else if (brush_type == DrawingSurface.BRUSH_CIRCLE_HARD) brush_tex = brush_circle_hard;
        Log.Info("Changed to brush type: " + brush_type + ", and image to: " + (brush_tex?.Name ?? "none"));
    }

    public void SetBrushHardness(float hardness) => brush_hardness = hardness;

    public void SetBrushColor(Color c)
    {
        color = c;
        Log.Info("Setting PaintOnSurf color to: " + c);
    }

    /// <summary>Switches between painting brush and eraser; each keeps its own size.</summary>
    public void SetUsingEraser(bool on)
    {
        bool was_on = using_eraser == 1;
        // The outgoing tool's size is stored before the other's is loaded: with the brush at 40
        // and the eraser at 10, switching on stores 40 and makes 10 current.
        if (was_on != on)
        {
            if (was_on) brush_size_eraser = brush_size_current;
            else brush_size_brush = brush_size_current;
        }
        using_eraser = on ? 1 : 0;
        if (draw_surf_last != null) draw_surf_last.using_eraser = using_eraser;
        brush_size_current = on ? brush_size_eraser : brush_size_brush;
        spacing_px = spacing_percent * brush_size_current;
    }

    public Color GetBrushColor() => color;
    public int GetBrushSize() => brush_size_current;
    public int GetBrushType() => brush_type;
    public float GetBrushHardness() => brush_hardness;

    public void AddIsUIOpenDelegate(IsUIOpen callback) => isUIOpenDelegate.Add(callback);

    /// <summary>One frame of stroke capture.</summary>
    public void Update(MouseAndTouch mouse_touch, ZoomPanGeneral zoom_pan, LayersNew layers, ILayerRowSelector? layers_ui, IStrokeHistory? undo_redo)
    {
        changed = false;
        // Stroke state is kept meanwhile; a release during the gesture ends the stroke on the
        // first later call that finds the pointer up.
        if (zoom_pan.zooming_or_panning) return;
        var layer = layers.GetLayerByID(layers.GetSelectedLayerID());

        if (mouse_touch.mouse_down)
        {
            bool first = mouse_touch.mouse_down_first;
            if (first)
            {
                // Returning here leaves drawing false, so later frames of this press stop at the
                // !drawing check: a press that begins on UI or off the layer cannot become a
                // stroke by dragging.
                if (MouseAndTouch.IsPointerOverUIObject()) return;
                if (AnyUIWasOpen()) return;
                if (layer == null) return;
                if (!layer.visible)
                {
                    layer = layers.GetHighestVisibleLayer();
                    if (layer == null) return;
                    layers.SetSelectedLayer(layer.id);
                    layers_ui?.SelectLayer(layer.id);
                }
                var anchor = LayerPoint(mouse_touch, zoom_pan, layers, layer);
                locked_x = anchor.X;
                locked_y = anchor.Y;
            }
            else if (!drawing || layer == null)
            {
                return;
            }
            // Has to precede BrushIntersectsCanvas below, which measures against draw_surf_last.
            draw_surf_last = layer;
            layer.using_eraser = using_eraser;
            layer.SetBrushTexture(brush_tex);
            var p = LayerPoint(mouse_touch, zoom_pan, layers, layer);
            // lock_y holds X at the anchor, so the stroke runs along y, and lock_x holds Y; with
            // both set the point stays at the anchor.
            if (lock_y) p.X = locked_x;
            if (lock_x) p.Y = locked_y;

            // Mid-stroke this keeps drawing and the last positions, so coming back onto the layer
            // joins up from the last dot.
            if (!BrushIntersectsCanvas(p)) return;

            if (!drawing)
            {
                layer.StartRecordingPoints(color, brush_size_current, brush_type, brush_hardness);
                if (undo_redo != null)
                {
                    // Comes before the stroke's first RecordPoint, so the history is handed the
                    // layer before this stroke adds to it.
                    undo_redo.StoreChange(layer);
                    undo_redo.DrawingStarted();
                    layer.modified = true;
                    layer.num_draws += 1;
                }
            }

            if (last_mouse_pos.X == -1000)
            {
                layer.RecordPoint(p.X, p.Y);
                last_mouse_pos = last_mouse_pos_for_distance = p;
            }
            else
            {
                // Distance adds up along the pointer's path, so slow motion still counts: at
                // spacing 10, three moves of 4 make 12 and only the third lays dots.
                total_distance_moved += Vector2.Distance(last_mouse_pos_for_distance, p);
                last_mouse_pos_for_distance = p;
                if (total_distance_moved > spacing_px)
                {
                    total_distance_moved = 0;
                    ConnectTheDots.SetSpacingPercent(spacing_percent, brush_size_current);
                    foreach (var dot in ConnectTheDots.GetPoints(last_mouse_pos, p))
                    {
                        layer.RecordPoint(dot);
                        // Ends on the last dot rather than the pointer, so the next stretch starts
                        // where the dots stopped.
                        last_mouse_pos = dot;
                    }
                }
            }

            bool starting = !drawing;
            drawing = true;
            if (starting && first)
            {
                brush_sizes_recent?.BrushDownFirst(brush_size_current);
                if (StaticToDrawing.constraint_colors == null) brush_colors_recent?.BrushDownFirst(color);
            }
        }
        else if (drawing)
        {
            drawing = false;
            last_mouse_pos = new Vector2(-1000, -1000);
            changed = true;
        }
    }

    bool AnyUIWasOpen()
    {
        // The |= operator does not short-circuit, so each delegate is called even after one has
        // answered true.
        bool any = false;
        foreach (var d in isUIOpenDelegate) any |= d();
        return any;
    }

    /// <summary>Pointer position in the layer's own pixels (origin bottom-left of the layer).</summary>
    static Vector2 LayerPoint(MouseAndTouch mouse_touch, ZoomPanGeneral zoom_pan, LayersNew layers, SurfaceRenderTex layer)
    {
        var c = zoom_pan.GetTextureCoordsFromScreenCoords(mouse_touch);
        float h0 = layers.GetLayers().Count > 0 ? layers.GetLayers()[0].height : layer.height;
        // offset_y counts down from the top of the first layer, while the result counts up from
        // this layer's bottom. With h0 1000, height 400 and offset_y 100 the layer's bottom lies
        // at 500, so a Y of 650 gives 650 + 100 - 600 = 150.
        return new Vector2(c.X - layer.offset_x, c.Y + layer.offset_y - (h0 - layer.height));
    }

    /// <summary>True when a dab of the current size centred at p overlaps the layer.</summary>
    public bool BrushIntersectsCanvas(Vector2 p)
    {
        var layer = draw_surf_last;
        if (layer == null) return false;
        float half = brush_size_current / 2f;
        // The limits are strict: at size 10 on a layer 100 wide, X must lie between -5 and 105,
        // and -5 itself, where the dab only touches the edge, fails.
        return p.X > -half && p.Y > -half && p.X < half + layer.width && p.Y < half + layer.height;
    }
}
