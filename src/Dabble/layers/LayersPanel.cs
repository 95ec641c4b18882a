using Dabble.Engine;
using Dabble.paint;
using Dabble.ui;
using Dabble.view;

namespace Dabble.layers;

/// <summary>
/// The layers panel: one row per layer, the topmost layer at the top, kept in step with the layer
/// stack. The add, delete, duplicate and flip buttons report to the drawing scene, which does the
/// work; visibility, names and moves made in the rows are recorded as history steps.
/// </summary>
public sealed class LayersPanel : Panel, ILayerRowSelector
{
    public SceneObject? BlankSpotForDragging { get; set; }
    public SceneObject? Content { get; set; }
    public ScrollView? ScrollRectForDragPassthrough { get; set; }
    public Image? IconVisible { get; set; }
    public Image? IconHidden { get; set; }
    public CpuImage? TexTransparentBgThumbnail { get; set; }
    public Label? TxtLayerNameAboveCanvas { get; set; }
    public List<LayerRow> Rows { get; set; } = new();
    /// <summary>The options panel of the selected layer.</summary>
    public LayerOptionsPanel? Options { get; set; }
    /// <summary>Records the edits made in the rows.</summary>
    public History? History { get; set; }
    /// <summary>Steps aside while the panel is open.</summary>
    public Navigator? Navigator { get; set; }
    public LayerStack? Layers { get; set; }
    public event Action? NewLayerClicked;
    public event Action? DeleteLayerClicked;
    public event Action<int>? LayerLookChanged;
    public event Action? DuplicateLayerClicked;
    public event Action<bool>? FlipLayerClicked;
    public int BlankSpaceIndex { get; set; } = -1;
    public int OriginalIndex { get; set; } = -1;
    public float RectHeight { get; set; }
    /// <summary>Layer over the whole window on which a lifted row floats.</summary>
    public SceneObject? DragLayer { get; set; }
    /// <summary>Runs before the panel opens, so other panels close first.</summary>
    public event Action? CloseOtherPanels;
    /// <summary>The bottom of the top bar: the label above the canvas stays below it.</summary>
    public float LabelTopLimit { get; set; }

    /// <summary>Takes the list container, found by name also while hidden.</summary>
    public void FindContent()
    {
        Content = WidgetHelper.FindObjectEvenInactive(SceneObject, "Content");
        if (Content == null) Log.Error("Content somehow null");
    }

    protected override void Start()
    {
        IconHidden?.SceneObject.SetActive(false);
        base.Start();
    }

    public void SetLayers(LayerStack layers) => Layers = layers;

    // Buttons.

    public void AddLayerFromBtn()
    {
        NewLayerClicked?.Invoke();
    }

    public void DeleteLayerFromBtn()
    {
        DeleteLayerClicked?.Invoke();
    }

    public void DuplicateLayerFromBtn()
    {
        DuplicateLayerClicked?.Invoke();
    }

    public void FlipLayerFromBtn(bool vertically)
    {
        FlipLayerClicked?.Invoke(vertically);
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
            CloseOtherPanels?.Invoke();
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
        Navigator?.StepAsideFrom(Rect.ScreenRect);
    }

    public override void Close()
    {
        var options = Options;
        if (options != null && options.IsOpen) options.Close();
        base.Close();
        Navigator?.ComeBack();
    }

    // Rows.

    public void AddLayerUI(LayerSurface surfaceTex) => AddLayerUI(surfaceTex, -1);

    /// <summary>
    /// Adds the row of a layer just made. <paramref name="index"/> is the stack position of the layer
    /// it was made above, or −1 for a layer put on top of the stack.
    /// </summary>
    public void AddLayerUI(LayerSurface surfaceTex, int index)
    {
        if (Content == null) return;
        if (TexTransparentBgThumbnail == null) SetupTextureBG((int)surfaceTex.Width, (int)surfaceTex.Height);
        var row = Templates.Instantiate(LayerRowTemplate.Name, Content).GetComponent<LayerRow>()!;
        row.Init();
        row.ScrollRectForDragPassthrough = ScrollRectForDragPassthrough;
        row.Canvas = DragLayer;
        row.Id = surfaceTex.Id;
        // A stable name per layer ("LayerRow0" for a canvas's first layer), for scripts and tree dumps.
        row.SceneObject.Name = "LayerRow" + ((long)surfaceTex.Id - int.MinValue);
        row.Title.SetTextWithoutNotify(surfaceTex.Props.Name);
        row.Layers = this;
        row.Follow(surfaceTex);
        if (!surfaceTex.Props.Visible) row.SetVisibleQuietly(false);
        // Rows are kept bottom layer first, like the stack.
        int listIndex = index < 0 ? Rows.Count : Math.Min(index + 1, Rows.Count);
        Rows.Insert(listIndex, row);
        row.VisibleChanged += VisibleChangedFromLayerUI;
        row.BgTransparent.Texture = TexTransparentBgThumbnail?.Texture;
        row.LayoutForLayer();
        SelectLayerForce(row.Id);
        row.BackgroundClicked += SelectLayer;
        row.SceneObject.SetSiblingIndex(RowSiblingPosition(Rows.Count, index));
        BlankSpotForDragging?.SetAsLastSibling();
    }

    /// <summary>
    /// Position among the list's children (0 = top) of a new row: the top for a layer put on top of
    /// the stack, else directly above the row of the layer at <paramref name="index"/>.
    /// </summary>
    public static int RowSiblingPosition(int rowCount, int index) => index == -1 ? 0 : Math.Max(0, rowCount - index - 2);

    public void DeleteLayerUI(int layerId)
    {
        int position = GetLayerIndexByID(layerId);
        Log.Debug("LayerNewUI Deleting layer with id: " + layerId + ", index: " + position);
        if (position < 0) return;
        var options = Options;
        if (options != null && options.IsOpen && options.Layer == Rows[position].Layer) options.Close();
        Rows[position].Destroy();
        Log.Debug("removing from array, array length before: " + Rows.Count);
        Rows.RemoveAt(position);
        Log.Debug("removing from array, array length after: " + Rows.Count);
        if (Layers != null) SelectLayerForce(Layers.GetSelectedLayerID());
    }

    /// <summary>Selection by the user, or by a stroke that moved off a hidden layer.</summary>
    public void SelectLayer(int id)
    {
        if (Layers == null || id == Layers.GetSelectedLayerID()) return;
        FindRow(Layers.GetSelectedLayerID())?.UnSelect();
        Layers.SetSelectedLayer(id);
        var row = FindRow(id);
        if (row == null) return;
        row.Select();
        SetVisibilityOnUI(row);
        UpdateLayerNameAboveCanvas();
    }

    public void SelectLayerForce(int id)
    {
        for (int i = Rows.Count - 1; i >= 0; i--) Rows[i].UnSelect();
        Layers?.SetSelectedLayer(id);
        var row = FindRow(id);
        row?.Select();
        SetVisibilityOnUI(row);
        UpdateLayerNameAboveCanvas();
    }

    /// <summary>Makes the rows again from the stack (after an undo or redo changed it), selecting the selected layer.</summary>
    public void ShowStack()
    {
        if (Layers == null) return;
        var options = Options;
        if (options != null && options.Started && options.IsOpen) options.Close();
        for (int i = Rows.Count - 1; i >= 0; i--) Rows[i].Destroy();
        Rows = new List<LayerRow>();
        int selected = Layers.GetSelectedLayerID();
        foreach (var layer in Layers.GetLayers()) AddLayerUI(layer);
        SelectLayerForce(selected);
        LayerModified(selected);
    }

    LayerRow? FindRow(int id) => Rows.FirstOrDefault(r => r.Id == id);

    public LayerRow? GetLayerByID(int layerId)
    {
        var row = FindRow(layerId);
        if (row != null) return row;
        Log.Error("ERROR: couldn't find layer with ID: " + layerId + ", setting layer to the last one");
        return Rows.Count > 0 ? Rows[^1] : null;
    }

    public int GetLayerIndexByID(int layerId)
    {
        int i = Rows.FindIndex(r => r.Id == layerId);
        if (i < 0) Log.Error("ERROR: couldn't find layer with ID: " + layerId);
        return i;
    }

    public LayerRow? GetSelectedLayer() => Layers == null ? null : GetLayerByID(Layers.GetSelectedLayerID());

    public void SetLayerNameByID(int layerId, string name)
    {
        var row = FindRow(layerId);
        row?.Title.SetTextWithoutNotify(name);
        var layer = row?.Layer ?? Layers?.GetLayerByID(layerId);
        if (layer != null) layer.Props = layer.Props with { Name = name };
        UpdateLayerNameAboveCanvas();
    }

    /// <summary>A row was renamed (one step); the label above the canvas follows when it is the selected layer.</summary>
    public void NameChanged(LayerRow row, LayerProps before)
    {
        var after = row.Layer.Props;
        if (after != before) History?.Record(new LayerPropsStep(row.Id, before, after));
        if (Layers != null && row.Id == Layers.GetSelectedLayerID()) UpdateLayerNameAboveCanvas();
    }

    public void VisibleChangedFromLayerUI(bool visible, int layerId)
    {
        var layer = Layers?.GetLayerByID(layerId);
        if (layer != null && layer.Props.Visible != visible)
        {
            var before = layer.Props;
            layer.Props = layer.Props with { Visible = visible };
            History?.Record(new LayerPropsStep(layerId, before, layer.Props));
        }
        LayerLookChanged?.Invoke(layerId);
    }

    /// <summary>A layer's look changed outside the rows (opacity, flips): the scene refreshes the navigator.</summary>
    public void LayerModified(int layerId)
    {
        LayerLookChanged?.Invoke(layerId);
    }

    public void SetVisibilityOnUI(LayerRow? layerSelected)
    {
        if (layerSelected == null) return;
        IconHidden?.SceneObject.SetActive(!layerSelected.Visible);
        IconVisible?.SceneObject.SetActive(layerSelected.Visible);
    }

    // Dragging a row to a new place.

    public void StartDraggingLayer(LayerRow row)
    {
        OriginalIndex = BlankSpaceIndex = row.SceneObject.GetSiblingIndex();
        RectHeight = row.Rect.ScreenRect.Height;
        if (BlankSpotForDragging != null)
        {
            BlankSpotForDragging.Rect.SizeDelta = BlankSpotForDragging.Rect.SizeDelta with { Y = RectHeight };
            BlankSpotForDragging.SetActive(true);
            BlankSpotForDragging.SetSiblingIndex(BlankSpaceIndex);
        }
    }

    /// <summary>The placeholder goes where the row would land: below every row whose middle is above the dragged row's.</summary>
    public void DraggingLayer(LayerRow row)
    {
        if (Content == null || BlankSpotForDragging == null) return;
        var dragged = row.Rect.ScreenRect;
        if (!OverPanel(dragged, 1.7f)) return;
        int above = Content.Children.Count(c => c != BlankSpotForDragging && c.ActiveSelf && c.GetComponent<LayerRow>() != null
            && c.Rect.ScreenRect.Center.Y < dragged.Center.Y);
        if (above == BlankSpaceIndex) return;
        BlankSpaceIndex = above;
        BlankSpotForDragging.SetSiblingIndex(above);
    }

    /// <summary>True while the row is near enough the panel, horizontally, for its position to count.</summary>
    bool OverPanel(Rect dragged, float reach)
    {
        var panel = Rect.ScreenRect;
        return dragged.Center.X + reach * dragged.Width > panel.Center.X - panel.Width;
    }

    public void DoneDraggingLayer(LayerRow row)
    {
        if (Content == null || Layers == null) return;
        BlankSpotForDragging?.SetActive(false);
        BlankSpotForDragging?.SetAsLastSibling();
        int position = OverPanel(row.Rect.ScreenRect, 1) ? BlankSpaceIndex : OriginalIndex;
        row.SceneObject.SetParent(Content);
        row.Rect.SetTopLeft(0, 0, row.Rect.SizeDelta.X, LayerRowTemplate.RowHeight);
        row.SceneObject.SetSiblingIndex(position);
        BlankSpotForDragging?.SetAsLastSibling();
        Rows = new List<LayerRow>();
        for (int i = Content.Children.Count - 1; i >= 0; i--)
        {
            var child = Content.Children[i];
            if (child.ActiveSelf && child.GetComponent<LayerRow>() is { } r) Rows.Add(r);
        }
        int from = Layers.GetLayerIndexByID(row.Id);
        Layers.RearrangeLayersBasedOnUI(Rows.Select(r => r.Layer));
        int to = Layers.GetLayerIndexByID(row.Id);
        if (from != to) History?.Record(new LayerMoveStep(row.Id, from, to));
        LayerModified(row.Id);
    }

    // Checkerboard behind the thumbnails.

    public void SetupTextureBG(int width, int height)
    {
        float a = (float)width / height;
        int w = a < 1 ? 32 : Math.Max(1, (int)(32 * a));
        int h = a < 1 ? Math.Max(1, (int)(32 / a)) : 32;
        TexTransparentBgThumbnail = new CpuImage(w, h) { Filter = FilterMode.Point, Name = "thumbnail checkerboard" };
        SetupTransparentBG(TexTransparentBgThumbnail, 4);
    }

    /// <summary>White and grey cells, white in the cell at pixel (0, 0), each band starting with the other colour.</summary>
    public static void SetupTransparentBG(CpuImage tex, int cellSize)
    {
        if (cellSize < 2) cellSize = 1;
        var white = new Color(1, 1, 1, 1);
        var grey = new Color(0.6f, 0.6f, 0.6f, 1);
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                tex.SetPixel(x, y, (x / cellSize + y / cellSize) % 2 == 0 ? white : grey);
        tex.Upload();
    }

    // Label above the canvas.

    public void UpdateLayerNameAboveCanvas()
    {
        if (TxtLayerNameAboveCanvas == null || Layers == null || Layers.GetLayers().Count == 0) return;
        var selected = Layers.GetLayers().FirstOrDefault(l => l.Id == Layers.GetSelectedLayerID());
        if (selected == null) return;
        var label = TxtLayerNameAboveCanvas;
        label.Text = selected.Props.Name;
        // 36 at a display scale of 1, kept readable at every zoom.
        label.FontSize = Math.Clamp(36 * Layers.Scale, 13, 18);
        // The canvas is placed in window pixels, the pill in widget units.
        var drawn = Layers.CanvasRectDrawn();
        float unit = Screen.GuiScale;
        var canvas = new Rect(drawn.X / unit, drawn.Y / unit, drawn.Width / unit, drawn.Height / unit);
        var pill = label.SceneObject.Parent!;
        float w = Fonts.MeasureWidth(label.Text, label.FontSize) + 24, h = label.FontSize + 12;
        float top = MathF.Max(canvas.Y - h - 4, LabelTopLimit + 8);
        pill.Rect.SetTopLeft(canvas.X + canvas.Width / 2 - w / 2, top, w, h);
    }

    public void Dispose()
    {
        // The options panel must not go on editing a layer of the canvas being replaced.
        // Before its first start the panel is not open yet, only not hidden yet.
        var options = Options;
        if (options != null && options.Started && options.IsOpen) options.Close();
        TexTransparentBgThumbnail?.Destroy();
        TexTransparentBgThumbnail = null;
        for (int i = Rows.Count - 1; i >= 0; i--) Rows[i].Destroy();
        Rows = new List<LayerRow>();
        NewLayerClicked = null;
        DeleteLayerClicked = null;
        LayerLookChanged = null;
        DuplicateLayerClicked = null;
        FlipLayerClicked = null;
    }
}
