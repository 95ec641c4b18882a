using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.paint;
using Dabble.view;

namespace Dabble.layers;

/// <summary>
/// The ordered layers of the current canvas, bottom first, with unique ids and the selected layer.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "A stack of layers, as painters say; not a collection type.")]
public sealed class LayerStack
{
    const int FirstId = int.MinValue;

    public List<LayerSurface> DrawingSurfaces { get; set; } = new();
    readonly Component mb;
    public int Width { get; set; }
    public int Height { get; set; }
    int selectedLayerId;
    int lastLayerId = FirstId;
    // Where every layer sits on screen: the view's offset and zoom.
    Vector2 placement;
    float scale = 1;

    /// <summary>The component that runs the layers' frame work.</summary>
    public Component Owner => mb;

    /// <summary>The one live stroke of this canvas, shared by its layers.</summary>
    public StrokeTarget StrokeTarget { get; private set; }

    /// <summary>The flattened images the screen and the navigator show, kept between frames.</summary>
    public CanvasProjection Projection { get; private set; }

    public LayerStack(Component mb, int width, int height)
    {
        this.mb = mb;
        Width = width;
        Height = height;
        StrokeTarget = new StrokeTarget(width, height);
        Projection = new CanvasProjection(width, height);
    }

    public void Dispose()
    {
        foreach (var layer in DrawingSurfaces) layer.Destroy();
        StrokeTarget.Release();
        Projection.Release();
        lastLayerId = FirstId;
        DrawingSurfaces = new List<LayerSurface>();
    }

    // Creation: every variant selects the new layer.

    public LayerSurface CreateNewLayer(CanvasView zoomPan, int index, bool clearCanvas, int width, int height)
    {
        var layer = new LayerSurface(mb, width, height);
        layer.Stroke.Target = StrokeTarget;
        placement = zoomPan.TexOffset;
        scale = zoomPan.TexScale;
        if (clearCanvas) layer.FillCanvas(new Color(0, 0, 0, 0));
        if (index == -1) DrawingSurfaces.Add(layer);
        else
        {
            DrawingSurfaces.Insert(index, layer);
            Log.Debug("inserting layer at index: " + index);
        }
        layer.Id = GetNewLayerID();
        layer.Props = layer.Props with { Name = "Layer " + DrawingSurfaces.Count };
        selectedLayerId = layer.Id;
        return layer;
    }

    public LayerSurface CreateNewLayer(CanvasView zoomPan) => CreateNewLayer(zoomPan, -1, true, Width, Height);

    public LayerSurface CreateNewLayer(CanvasView zoomPan, int width, int height) => CreateNewLayer(zoomPan, -1, true, width, height);

    public LayerSurface CreateNewLayerAfterSelected(CanvasView zoomPan)
    {
        int index = DrawingSurfaces.Count == 0 ? -1 : GetSelectedLayerIndex() + 1;
        return CreateNewLayer(zoomPan, index, true, Width, Height);
    }

    public int GetNewLayerID() => lastLayerId++;

    /// <summary>
    /// Null when one more layer of width × height fits the project's limits (<see cref="CanvasLimits"/>,
    /// all layers together); otherwise why not, for the user.
    /// </summary>
    public string? RoomFor(long width, long height) =>
        RoomFor(DrawingSurfaces.Count, DrawingSurfaces.Sum(l => (long)l.Width * (long)l.Height), width * height);

    /// <summary>The same for a project of <paramref name="layers"/> layers holding <paramref name="pixels"/> pixels, given one of <paramref name="added"/> more.</summary>
    public static string? RoomFor(int layers, long pixels, long added)
    {
        if (layers >= CanvasLimits.MaxLayers) return $"The drawing has {CanvasLimits.MaxLayers} layers, as many as it may have";
        return pixels + added > CanvasLimits.MaxPixels ? "The drawing would hold " + CanvasLimits.TooManyPixels : null;
    }

    /// <summary>Puts a layer made elsewhere (one brought back) at <paramref name="index"/> and selects it.</summary>
    public void Insert(LayerSurface layer, int index)
    {
        layer.Stroke.Target = StrokeTarget;
        DrawingSurfaces.Insert(Math.Clamp(index, 0, DrawingSurfaces.Count), layer);
        selectedLayerId = layer.Id;
    }

    /// <summary>
    /// Gives the canvas a new size and new layers in place of all the old ones, which are freed; the
    /// selection stays on its id when a new layer has it.
    /// </summary>
    public void ReplaceAll(int width, int height, List<LayerSurface> layers)
    {
        foreach (var layer in DrawingSurfaces) layer.Destroy();
        StrokeTarget.Release();
        Projection.Release();
        Width = width;
        Height = height;
        StrokeTarget = new StrokeTarget(width, height);
        Projection = new CanvasProjection(width, height);
        // The same list: a composite under way reads the layers through it.
        DrawingSurfaces.Clear();
        foreach (var layer in layers)
        {
            layer.Stroke.Target = StrokeTarget;
            DrawingSurfaces.Add(layer);
        }
        if (!layers.Any(l => l.Id == selectedLayerId) && layers.Count > 0) selectedLayerId = layers[^1].Id;
    }

    /// <summary>Takes a layer out and frees its GPU images; the selection moves off it as a delete moves it.</summary>
    public void Remove(int id)
    {
        int i = DrawingSurfaces.FindIndex(l => l.Id == id);
        if (i < 0) return;
        var layer = DrawingSurfaces[i];
        DrawingSurfaces.RemoveAt(i);
        layer.Destroy();
        if (id != selectedLayerId || DrawingSurfaces.Count == 0) return;
        selectedLayerId = DrawingSurfaces[Math.Min(i, DrawingSurfaces.Count - 1)].Id;
    }

    /// <summary>Moves a layer to <paramref name="index"/> in the stack, bottom first.</summary>
    public void Move(int id, int index)
    {
        int i = DrawingSurfaces.FindIndex(l => l.Id == id);
        if (i < 0) return;
        var layer = DrawingSurfaces[i];
        DrawingSurfaces.RemoveAt(i);
        DrawingSurfaces.Insert(Math.Clamp(index, 0, DrawingSurfaces.Count), layer);
    }

    // Deletion.

    /// <summary>Deletes the selected layer and frees its GPU images; the layer above (or the new top) is selected.</summary>
    public void DeleteSelectedLayer() => Remove(selectedLayerId);

    // Lookup and selection.

    public LayerSurface? GetLayerByID(int layerId)
    {
        foreach (var layer in DrawingSurfaces) if (layer.Id == layerId) return layer;
        Log.Error("ERROR: couldn't find layer with ID: " + layerId);
        return null;
    }

    public int GetLayerIndexByID(int layerId)
    {
        for (int i = 0; i < DrawingSurfaces.Count; i++) if (DrawingSurfaces[i].Id == layerId) return i;
        Log.Error("ERROR: couldn't find layer with ID: " + layerId);
        return -1;
    }

    public int GetSelectedLayerID() => selectedLayerId;
    public void SetSelectedLayer(int id) => selectedLayerId = id;
    public LayerSurface? GetSelectedLayer() => GetLayerByID(selectedLayerId);
    public int GetSelectedLayerIndex() => GetLayerIndexByID(selectedLayerId);

    public LayerSurface? GetHighestVisibleLayer()
    {
        for (int i = DrawingSurfaces.Count - 1; i >= 0; i--)
            if (DrawingSurfaces[i].Props.Visible) return DrawingSurfaces[i];
        Log.Error("ERROR: couldn't GetHighestVisibleLayer ");
        return null;
    }

    public List<LayerSurface> GetLayers() => DrawingSurfaces;

    // View and frame.

    public void SetScale(float scale) => this.scale = scale;

    /// <summary>Window pixels a canvas pixel takes.</summary>
    public float Scale => scale;

    public void SetTexOffset(Vector2 offset) => placement = offset;

    /// <summary>Where a layer is drawn in the window: its place on the canvas, or where a transform being chosen shows it.</summary>
    public Rect WindowRect(LayerSurface layer) =>
        ShownElsewhere is { } shown && shown.LayerId == layer.Id ? shown.At
            : LayerPlacement.Of(layer, Width, Height).WindowRect(placement, scale);

    /// <summary>A layer shown in another window rectangle than its own while a transform is being chosen; its pixels stay.</summary>
    public (int LayerId, Rect At)? ShownElsewhere { get; set; }

    /// <summary>The whole canvas on screen (GUI pixels), whatever the layers' own sizes.</summary>
    public Rect CanvasRectDrawn() => new(placement.X, placement.Y, Width * scale, Height * scale);

    public void Update()
    {
        foreach (var layer in DrawingSurfaces) layer.Update();
    }

    public void DrawToScreen()
    {
        // A layer shown elsewhere while its transform is chosen is drawn layer by layer, as it moves.
        if (ShownElsewhere != null)
        {
            foreach (var layer in DrawingSurfaces) if (layer.Props.Visible) layer.DrawToScreen(WindowRect(layer));
            return;
        }
        Projection.Draw(DrawingSurfaces, DrawingSurfaces.FindIndex(l => l.Id == selectedLayerId), CanvasRectDrawn(), scale, WindowRect);
    }

    // Queries, bottom first.

    /// <summary>
    /// The colour a viewer sees at a canvas pixel: every visible layer, bottom up, read at its own
    /// place and blended at its opacity in its blend mode.
    /// </summary>
    public Color GetColorAtPt(Vector2 canvasPoint)
    {
        var result = new Color(0, 0, 0, 0);
        foreach (var layer in DrawingSurfaces)
        {
            if (!layer.Props.Visible || layer.Props.Opacity <= 0) continue;
            var p = LayerPlacement.Of(layer, Width, Height).CanvasToLayer(canvasPoint);
            if (p.X < 0 || p.Y < 0 || p.X >= layer.Width || p.Y >= layer.Height) continue;
            var c = layer.GetColorAtPt(p);
            var blended = Blend.Layer(layer.Props.Mode, c with { A = c.A * layer.Props.Opacity }, result);
            if (blended.A != 0) result = blended;
        }
        return result;
    }

    public RenderTarget[] GetLayersTexturesAsArrayVisible() => DrawingSurfaces.Where(l => l.Props.Visible).Select(l => l.Target).ToArray();
    public float[] GetLayersTexturesOpacityVisible() => DrawingSurfaces.Where(l => l.Props.Visible).Select(l => l.Props.Opacity).ToArray();
    public List<string> GetLayersNames() => DrawingSurfaces.Select(l => l.Props.Name).ToList();

    public void SetSaved()
    {
        foreach (var layer in DrawingSurfaces) layer.SetSaved();
    }

    public bool IsSaved() => DrawingSurfaces.All(l => l.IsSaved());

    /// <summary>Puts the layers in the order of the given panel rows' layers.</summary>
    public void RearrangeLayersBasedOnUI(IEnumerable<LayerSurface> rowsInOrder)
    {
        var ordered = rowsInOrder.ToList();
        DrawingSurfaces.Clear();
        for (int i = 0; i < ordered.Count; i++)
        {
            Log.Debug("Setting layer: " + ordered[i].Props.Name + " to position: " + i);
            DrawingSurfaces.Add(ordered[i]);
        }
    }
}
