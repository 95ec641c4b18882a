using Dabble.Engine;
using Dabble.menu;
using Dabble.paint;
using Dabble.ui;
using Dabble.view;

namespace Dabble.layers;

/// <summary>
/// The layers panel: one row per layer, the topmost layer at the top, kept in step with the layer
/// stack. The add, delete, duplicate and flip buttons report to the drawing scene, which does the
/// work; selection tells the history before it leaves a painted layer.
/// </summary>
public sealed class LayersNewUI : Panel, ILayerRowSelector
{
    public delegate void OnNewLayerClicked();
    public delegate void OnDeleteLayerClicked();
    public delegate void OnLayerModified(int layer_id);
    public delegate void OnDuplicateLayerClicked();
    public delegate void OnFlipLayerClicked(bool vertically);

    static LayersNewUI? instance;

    public SceneObject? blank_spot_for_dragging;
    public SceneObject? content;
    public ScrollView? scroll_rect_for_drag_passthrough;
    public Image? icon_visible, icon_hidden;
    public CpuImage? tex_transparent_bg_thumbnail;
    public Label? txt_layer_name_above_canvas;
    public List<LayerUINew> layers_ui = new();
    public LayersNew? layers;
    readonly List<OnNewLayerClicked> newLayerClickedDelegate = new();
    readonly List<OnDeleteLayerClicked> deleteLayerClickedDelegate = new();
    readonly List<OnLayerModified> layermodifiedDelegate = new();
    readonly List<OnDuplicateLayerClicked> duplicateLayerClickedDelegate = new();
    readonly List<OnFlipLayerClicked> flipLayerClickedDelegate = new();
    public int blank_space_index = -1, original_index = -1;
    public float rect_height;
    /// <summary>Layer over the whole window on which a lifted row floats.</summary>
    public SceneObject? drag_layer;
    /// <summary>Runs before the panel opens, so other panels close first.</summary>
    public Action? closeOtherPanels;
    /// <summary>The bottom of the top bar: the label above the canvas stays below it.</summary>
    public float label_top_limit;

    public static LayersNewUI? GetInstance()
    {
        if (instance == null || instance.DestroyedComponent)
        {
            Log.Error("LayersNewUI.GetInstance was requested before LayersNewUI was created");
            return null;
        }
        return instance;
    }

    protected override void Awake() => instance = this;

    /// <summary>Takes the list container, found by name also while hidden.</summary>
    public void FindContent()
    {
        content = WidgetHelper.FindObjectEvenInactive(SceneObject, "Content");
        if (content == null) Log.Error("Content somehow null");
    }

    protected override void Start()
    {
        icon_hidden?.SceneObject.SetActive(false);
        base.Start();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void AddNewLayerClickedDelegate(OnNewLayerClicked d) => newLayerClickedDelegate.Add(d);
    public void DeleteLayerClickedDelegate(OnDeleteLayerClicked d) => deleteLayerClickedDelegate.Add(d);
    public void AddLayerModifiedDelegate(OnLayerModified d) => layermodifiedDelegate.Add(d);
    public void AddDuplicateLayerClickedDelegate(OnDuplicateLayerClicked d) => duplicateLayerClickedDelegate.Add(d);
    public void AddFlipLayerClickedDelegate(OnFlipLayerClicked d) => flipLayerClickedDelegate.Add(d);

    public void SetLayers(LayersNew layers) => this.layers = layers;

    // Buttons.

    public void AddLayerFromBtn()
    {
        var selected = layers?.GetSelectedLayer();
        if (selected != null) UndoRedo2.GetInstance()?.AboutToChangeLayers(selected);
        foreach (var d in newLayerClickedDelegate.ToArray()) d();
    }

    public void DeleteLayerFromBtn()
    {
        foreach (var d in deleteLayerClickedDelegate.ToArray()) d();
    }

    public void DuplicateLayerFromBtn()
    {
        foreach (var d in duplicateLayerClickedDelegate.ToArray()) d();
    }

    public void FlipLayerFromBtn(bool vertically)
    {
        foreach (var d in flipLayerClickedDelegate.ToArray()) d(vertically);
    }

    public void VisibleToggle()
    {
        var row = GetSelectedLayer();
        if (row == null) return;
        row.VisibleToggle();
        SetVisibilityOnUI(row);
    }

    public void LayerOptionsToggle() => GetSelectedLayer()?.LayerOptionsToggle();

    public void Toggle()
    {
        if (IsOpen) Close();
        else
        {
            closeOtherPanels?.Invoke();
            Open();
        }
    }

    public bool IsOpenSoClose()
    {
        if (!IsOpen) return false;
        Close();
        return true;
    }

    /// <summary>The panel covers the navigator's usual place; the navigator steps aside while it is open.</summary>
    public override void Open()
    {
        base.Open();
        Thumbnail.GetInstance()?.StepAsideFrom(Rect.ScreenRect);
    }

    public override void Close()
    {
        var options = LayerOptionsPanel.GetInstance();
        if (options != null && options.IsOpen) options.Close();
        base.Close();
        Thumbnail.GetInstance()?.ComeBack();
    }

    // Rows.

    public void AddLayerUI(SurfaceRenderTex surface_tex) => AddLayerUI(surface_tex, -1);

    /// <summary>
    /// Adds the row of a layer just made. <paramref name="index"/> is the stack position of the layer
    /// it was made above, or −1 for a layer put on top of the stack.
    /// </summary>
    public void AddLayerUI(SurfaceRenderTex surface_tex, int index)
    {
        if (content == null) return;
        if (tex_transparent_bg_thumbnail == null) SetupTextureBG((int)surface_tex.width, (int)surface_tex.height);
        var row = Templates.Instantiate(LayerRowTemplate.NAME, content).GetComponent<LayerUINew>()!;
        row.Init();
        row.scroll_rect_for_drag_passthrough = scroll_rect_for_drag_passthrough;
        row.canvas = drag_layer;
        row.id = surface_tex.id;
        // A stable name per layer ("LayerRow0" for a canvas's first layer), for scripts and tree dumps.
        row.SceneObject.Name = "LayerRow" + ((long)surface_tex.id - int.MinValue);
        row.title.SetTextWithoutNotify(surface_tex.name);
        row.layers = this;
        row.layer = surface_tex;
        surface_tex.AddTextureDiscardedDelegate(() => row.thumbnail.Texture = surface_tex.GetRendTex());
        if (!surface_tex.visible) row.SetVisibleQuietly(false);
        // Rows are kept bottom layer first, like the stack.
        int list_index = index < 0 ? layers_ui.Count : Math.Min(index + 1, layers_ui.Count);
        layers_ui.Insert(list_index, row);
        row.AddVisibleChangedDelegate(VisibleChangedFromLayerUI);
        row.thumbnail.Texture = surface_tex.GetRendTex();
        row.bg_transparent.Texture = tex_transparent_bg_thumbnail?.Texture;
        row.LayoutForLayer();
        SelectLayerForce(row.id);
        row.AddBGClickedDelegate(SelectLayer);
        row.SceneObject.SetSiblingIndex(RowSiblingPosition(layers_ui.Count, index));
        blank_spot_for_dragging?.SetAsLastSibling();
    }

    /// <summary>
    /// Position among the list's children (0 = top) of a new row: the top for a layer put on top of
    /// the stack, else directly above the row of the layer at <paramref name="index"/>.
    /// </summary>
    public static int RowSiblingPosition(int row_count, int index) => index == -1 ? 0 : Math.Max(0, row_count - index - 2);

    public void DeleteLayerUI(int layer_id)
    {
        int position = GetLayerIndexByID(layer_id);
        Log.Info("LayerNewUI Deleting layer with id: " + layer_id + ", index: " + position);
        if (position < 0) return;
        var options = LayerOptionsPanel.GetInstance();
        if (options != null && options.IsOpen && options.layer == layers_ui[position].layer) options.Close();
        layers_ui[position].Destroy();
        Log.Info("removing from array, array length before: " + layers_ui.Count);
        layers_ui.RemoveAt(position);
        Log.Info("removing from array, array length after: " + layers_ui.Count);
        if (layers != null) SelectLayerForce(layers.GetSelectedLayerID());
    }

    /// <summary>Selection by the user: the history snapshots the layer being left if it was painted.</summary>
    public void SelectLayer(int id)
    {
        if (layers == null || id == layers.GetSelectedLayerID()) return;
        Log.Info("LayerNewUI: going to possibly save layer state since changing layers");
        var leaving = layers.GetSelectedLayer();
        if (leaving != null) UndoRedo2.GetInstance()?.AboutToChangeLayers(leaving);
        FindRow(layers.GetSelectedLayerID())?.UnSelect();
        layers.SetSelectedLayer(id);
        var row = FindRow(id);
        if (row == null) return;
        row.Select();
        SetVisibilityOnUI(row);
        UpdateLayerNameAboveCanvas();
    }

    public void SelectLayerForce(int id)
    {
        for (int i = layers_ui.Count - 1; i >= 0; i--) layers_ui[i].UnSelect();
        layers?.SetSelectedLayer(id);
        FindRow(id)?.Select();
        UpdateLayerNameAboveCanvas();
    }

    LayerUINew? FindRow(int id) => layers_ui.FirstOrDefault(r => r.id == id);

    public LayerUINew? GetLayerByID(int layer_id)
    {
        var row = FindRow(layer_id);
        if (row != null) return row;
        Log.Error("ERROR: couldn't find layer with ID: " + layer_id + ", setting layer to the last one");
        return layers_ui.Count > 0 ? layers_ui[^1] : null;
    }

    public int GetLayerIndexByID(int layer_id)
    {
        int i = layers_ui.FindIndex(r => r.id == layer_id);
        if (i < 0) Log.Error("ERROR: couldn't find layer with ID: " + layer_id);
        return i;
    }

    public LayerUINew? GetSelectedLayer() => layers == null ? null : GetLayerByID(layers.GetSelectedLayerID());

    public void SetLayerNameByID(int layer_id, string name)
    {
        var row = FindRow(layer_id);
        row?.title.SetTextWithoutNotify(name);
        var layer = row?.layer ?? layers?.GetLayerByID(layer_id);
        if (layer != null) layer.name = name;
        UpdateLayerNameAboveCanvas();
    }

    /// <summary>A row was renamed; the label above the canvas follows when it is the selected layer.</summary>
    public void NameChanged(LayerUINew row)
    {
        if (layers != null && row.id == layers.GetSelectedLayerID()) UpdateLayerNameAboveCanvas();
    }

    public void VisibleChangedFromLayerUI(bool visible, int layer_id)
    {
        Log.Info("visible changed in layersNewUI");
        var layer = layers?.GetLayerByID(layer_id);
        if (layer != null) layer.visible = visible;
        foreach (var d in layermodifiedDelegate.ToArray()) d(layer_id);
    }

    /// <summary>A layer's look changed outside the rows (opacity, flips): the scene refreshes the navigator.</summary>
    public void LayerModified(int layer_id)
    {
        foreach (var d in layermodifiedDelegate.ToArray()) d(layer_id);
    }

    public void SetVisibilityOnUI(LayerUINew? layer_selected)
    {
        if (layer_selected == null) return;
        icon_hidden?.SceneObject.SetActive(!layer_selected.visible);
        icon_visible?.SceneObject.SetActive(layer_selected.visible);
    }

    // Dragging a row to a new place.

    public void StartDraggingLayer(LayerUINew row)
    {
        original_index = blank_space_index = row.SceneObject.GetSiblingIndex();
        rect_height = row.Rect.ScreenRect.Height;
        if (blank_spot_for_dragging != null)
        {
            blank_spot_for_dragging.Rect.SizeDelta = blank_spot_for_dragging.Rect.SizeDelta with { Y = rect_height };
            blank_spot_for_dragging.SetActive(true);
            blank_spot_for_dragging.SetSiblingIndex(blank_space_index);
        }
    }

    /// <summary>The placeholder goes where the row would land: below every row whose middle is above the dragged row's.</summary>
    public void DraggingLayer(LayerUINew row)
    {
        if (content == null || blank_spot_for_dragging == null) return;
        var dragged = row.Rect.ScreenRect;
        if (!OverPanel(dragged, 1.7f)) return;
        int above = content.Children.Count(c => c != blank_spot_for_dragging && c.ActiveSelf && c.GetComponent<LayerUINew>() != null
            && c.Rect.ScreenRect.Center.Y < dragged.Center.Y);
        if (above == blank_space_index) return;
        blank_space_index = above;
        blank_spot_for_dragging.SetSiblingIndex(above);
    }

    /// <summary>True while the row is near enough the panel, horizontally, for its position to count.</summary>
    bool OverPanel(Rect dragged, float reach)
    {
        var panel = Rect.ScreenRect;
        return dragged.Center.X + reach * dragged.Width > panel.Center.X - panel.Width;
    }

    public void DoneDraggingLayer(LayerUINew row)
    {
        if (content == null || layers == null) return;
        blank_spot_for_dragging?.SetActive(false);
        blank_spot_for_dragging?.SetAsLastSibling();
        int position = OverPanel(row.Rect.ScreenRect, 1) ? blank_space_index : original_index;
        row.SceneObject.SetParent(content);
        row.Rect.SetTopLeft(0, 0, row.Rect.SizeDelta.X, LayerRowTemplate.ROW_HEIGHT);
        row.SceneObject.SetSiblingIndex(position);
        blank_spot_for_dragging?.SetAsLastSibling();
        layers_ui = new List<LayerUINew>();
        for (int i = content.Children.Count - 1; i >= 0; i--)
        {
            var child = content.Children[i];
            if (child.ActiveSelf && child.GetComponent<LayerUINew>() is { } r) layers_ui.Add(r);
        }
        layers.RearrangeLayersBasedOnUI(layers_ui.Select(r => r.layer));
        LayerModified(row.id);
    }

    // Checkerboard behind the thumbnails.

    public void SetupTextureBG(int width, int height)
    {
        float a = (float)width / height;
        int w = a < 1 ? 32 : Math.Max(1, (int)(32 * a));
        int h = a < 1 ? Math.Max(1, (int)(32 / a)) : 32;
        tex_transparent_bg_thumbnail = new CpuImage(w, h) { Filter = FilterMode.Point, Name = "thumbnail checkerboard" };
        SetupTransparentBG(tex_transparent_bg_thumbnail, 4);
    }

    /// <summary>White and grey cells, white in the cell at pixel (0, 0), each band starting with the other colour.</summary>
    public static void SetupTransparentBG(CpuImage tex, int cell_size)
    {
        if (cell_size < 2) cell_size = 1;
        var white = new Color(1, 1, 1, 1);
        var grey = new Color(0.6f, 0.6f, 0.6f, 1);
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                tex.SetPixel(x, y, (x / cell_size + y / cell_size) % 2 == 0 ? white : grey);
        tex.Upload();
    }

    // Label above the canvas.

    public void UpdateLayerNameAboveCanvas()
    {
        if (txt_layer_name_above_canvas == null || layers == null || layers.GetLayers().Count == 0) return;
        var selected = layers.GetLayers().FirstOrDefault(l => l.id == layers.GetSelectedLayerID());
        if (selected == null) return;
        var label = txt_layer_name_above_canvas;
        label.Text = selected.name;
        // 36 at a display scale of 1, kept readable at every zoom.
        label.FontSize = Math.Clamp(36 * selected.scale, 13, 18);
        var canvas = layers.GetLayers()[0].RectDrawn();
        var pill = label.SceneObject.Parent!;
        float w = Fonts.MeasureWidth(label.Text, label.FontSize) + 24, h = label.FontSize + 12;
        float top = MathF.Max(canvas.Y - h - 4, label_top_limit + 8);
        pill.Rect.SetTopLeft(canvas.X + canvas.Width / 2 - w / 2, top, w, h);
    }

    public void Dispose()
    {
        // The options panel must not go on editing a layer of the canvas being replaced.
        // Before its first start the panel is not open yet, only not hidden yet.
        var options = LayerOptionsPanel.GetInstance();
        if (options != null && options.Started && options.IsOpen) options.Close();
        tex_transparent_bg_thumbnail?.Destroy();
        tex_transparent_bg_thumbnail = null;
        for (int i = layers_ui.Count - 1; i >= 0; i--) layers_ui[i].Destroy();
        layers_ui = new List<LayerUINew>();
        newLayerClickedDelegate.Clear();
        deleteLayerClickedDelegate.Clear();
        layermodifiedDelegate.Clear();
        duplicateLayerClickedDelegate.Clear();
        flipLayerClickedDelegate.Clear();
    }
}
