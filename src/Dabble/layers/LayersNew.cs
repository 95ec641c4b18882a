/*
 * Holds the canvas's layers in one list, index 0 at the bottom, and keeps the selection as an id,
 * so reordering does not change which layer is selected. Creating a layer gives it the next id and
 * selects it; deleting moves the selection to a neighbour. The panel matches its rows to layers by
 * id, reads the selection back after a delete, and hands over the new order after a drag. View
 * changes, frame updates and drawing are passed to the layers in list order.
 */
using System.Numerics;
using Dabble.Engine;
using Dabble.paint;
using Dabble.view;

namespace Dabble.layers;

/// <summary>
/// The ordered layers of the current canvas, bottom first, with unique ids and the selected layer.
/// </summary>
public sealed class LayersNew
{
    const int FIRST_ID = int.MinValue;

    public List<SurfaceRenderTex> drawing_surfaces = new();
    readonly Component mb;
    public int width, height;
    /// <summary>
    /// Starts at 0, while ids count up from int.MinValue, so it matches no layer until the first
    /// one is created.
    /// </summary>
    int selected_layer_id;
    /// <summary>
    /// The next id to hand out, not the last one used.
    /// </summary>
    int last_layer_id = FIRST_ID;

    public LayersNew(Component mb, int width, int height)
    {
        this.mb = mb;
        this.width = width;
        this.height = height;
    }

    public void Dispose()
    {
        foreach (var layer in drawing_surfaces) layer.Destroy();
        // Ids start over, so an id kept from before can match a new layer. The list is replaced
        // rather than cleared, so a reference obtained earlier through GetLayers still holds the
        // destroyed layers.
        last_layer_id = FIRST_ID;
        drawing_surfaces = new List<SurfaceRenderTex>();
    }

    // Creation: every variant selects the new layer.

    public SurfaceRenderTex CreateNewLayer(ZoomPanGeneral zoom_pan, int index, bool clear_canvas, int width, int height)
    {
        var layer = new SurfaceRenderTex(mb, width, height);
        // Takes the view's current offset and zoom, so the new layer lines up with those already
        // on screen.
        layer.x = zoom_pan.tex_offset.X;
        layer.y = zoom_pan.tex_offset.Y;
        layer.scale = zoom_pan.tex_scale;
        if (clear_canvas) layer.FillCanvas(new Color(0, 0, 0, 0));
        // An index of -1 puts the layer on top. Other values must lie between 0 and Count, or
        // Insert throws.
        if (index == -1) drawing_surfaces.Add(layer);
        else
        {
            drawing_surfaces.Insert(index, layer);
            Log.Info("inserting layer at index: " + index);
        }
        layer.id = GetNewLayerID();
        // Count already includes the new layer, so the first is "Layer 1". Names can repeat:
        // delete one of three and the next is "Layer 3" again, so look layers up by id.
        layer.name = "Layer " + drawing_surfaces.Count;
        selected_layer_id = layer.id;
        return layer;
    }

    public SurfaceRenderTex CreateNewLayer(ZoomPanGeneral zoom_pan) => CreateNewLayer(zoom_pan, -1, true, width, height);

    public SurfaceRenderTex CreateNewLayer(ZoomPanGeneral zoom_pan, int width, int height) => CreateNewLayer(zoom_pan, -1, true, width, height);

    public SurfaceRenderTex CreateNewLayerAfterSelected(ZoomPanGeneral zoom_pan)
    {
        // With the selection at index 1 the new layer goes to 2, directly above it. An empty stack
        // uses -1 and skips a lookup that would log an error.
        int index = drawing_surfaces.Count == 0 ? -1 : GetSelectedLayerIndex() + 1;
        return CreateNewLayer(zoom_pan, index, true, width, height);
    }

    /// <summary>
    /// Returns the current value and then advances it, so a call uses up an id even if no layer
    /// takes it.
    /// </summary>
    public int GetNewLayerID() => last_layer_id++;

    // Deletion.

    public void DeleteSelectedLayer()
    {
        int id = selected_layer_id;
        int i = GetLayerIndexByID(id);
        if (i < 0) return;
        // The layer is taken off the list here without a call to Destroy.
        drawing_surfaces.RemoveAt(i);
        Log.Info("Deleting Selected layer, original id: " + id + ", original index: " + i);
        if (drawing_surfaces.Count == 0) return;
        // The layer above slides into the freed index and gets selected. Deleting the top of three
        // leaves i at 2 with a count of 2, so i drops to 1, the new top.
        if (i >= drawing_surfaces.Count) i = drawing_surfaces.Count - 1;
        selected_layer_id = drawing_surfaces[i].id;
    }

    // Lookup and selection.

    public SurfaceRenderTex? GetLayerByID(int layer_id)
    {
        foreach (var layer in drawing_surfaces) if (layer.id == layer_id) return layer;
        Log.Error("ERROR: couldn't find layer with ID: " + layer_id);
        return null;
    }

    public int GetLayerIndexByID(int layer_id)
    {
        for (int i = 0; i < drawing_surfaces.Count; i++) if (drawing_surfaces[i].id == layer_id) return i;
        Log.Error("ERROR: couldn't find layer with ID: " + layer_id);
        return -1;
    }

    public int GetSelectedLayerID() => selected_layer_id;
    /// <summary>
    /// The id is not checked; with an unknown one, GetSelectedLayer logs an error and returns null.
    /// </summary>
    public void SetSelectedLayer(int id) => selected_layer_id = id;
    public SurfaceRenderTex? GetSelectedLayer() => GetLayerByID(selected_layer_id);
    public int GetSelectedLayerIndex() => GetLayerIndexByID(selected_layer_id);

    public SurfaceRenderTex? GetHighestVisibleLayer()
    {
        for (int i = drawing_surfaces.Count - 1; i >= 0; i--)
            if (drawing_surfaces[i].visible) return drawing_surfaces[i];
        Log.Error("ERROR: couldn't GetHighestVisibleLayer ");
        return null;
    }

    /// <summary>
    /// Hands out the live list, so callers see later additions, removals and reordering.
    /// </summary>
    public List<SurfaceRenderTex> GetLayers() => drawing_surfaces;

    // View and frame.

    public void SetScale(float scale)
    {
        foreach (var layer in drawing_surfaces) layer.scale = scale;
    }

    public void SetTexOffset(Vector2 offset)
    {
        foreach (var layer in drawing_surfaces) { layer.x = offset.X; layer.y = offset.Y; }
    }

    public void Update()
    {
        foreach (var layer in drawing_surfaces) layer.Update();
    }

    public void DrawToScreen()
    {
        foreach (var layer in drawing_surfaces) if (layer.visible) layer.DrawToScreen();
    }

    // Queries, bottom first.

    /// <summary>The colour a viewer sees at a canvas pixel, layers blended bottom up (opacity aside).</summary>
    public Color GetColorAtPt(Vector2 pt)
    {
        var result = new Color(0, 0, 0, 0);
        foreach (var layer in drawing_surfaces)
        {
            if (!layer.visible) continue;
            // The colour so far is the backdrop and this layer goes over it. A blend with zero
            // alpha is dropped, so the result stays as it was.
            var blended = SurfaceRenderTex.GetColorCombined(result, layer.GetColorAtPt(pt));
            if (blended.a != 0) result = blended;
        }
        return result;
    }

    /// <summary>
    /// Uses the same filter and order as the opacity array below, so entry n in both belongs to the
    /// same layer as long as visibility and order do not change between the calls.
    /// </summary>
    public RenderTarget[] GetLayersTexturesAsArrayVisible() => drawing_surfaces.Where(l => l.visible).Select(l => l.GetRendTex()).ToArray();
    public float[] GetLayersTexturesOpacityVisible() => drawing_surfaces.Where(l => l.visible).Select(l => l.opacity).ToArray();
    public List<string> GetLayersNames() => drawing_surfaces.Select(l => l.name).ToList();

    public void SetSaved()
    {
        foreach (var layer in drawing_surfaces) layer.SetSaved();
    }

    /// <summary>
    /// Also true for an empty stack.
    /// </summary>
    public bool IsSaved() => drawing_surfaces.All(l => l.IsSaved());

    /// <summary>Puts the layers in the order of the given panel rows' layers.</summary>
    public void RearrangeLayersBasedOnUI(IEnumerable<SurfaceRenderTex> rows_in_order)
    {
        // Copied before the clear, because the sequence may read from this very list. A layer
        // missing from it drops out of the stack, so callers must pass them all, bottom first.
        var ordered = rows_in_order.ToList();
        drawing_surfaces.Clear();
        for (int i = 0; i < ordered.Count; i++)
        {
            Log.Info("Setting layer: " + ordered[i].name + " to position: " + i);
            drawing_surfaces.Add(ordered[i]);
        }
    }
}
