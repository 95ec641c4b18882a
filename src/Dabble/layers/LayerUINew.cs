/*
 * Draws and drives a single layer's row: its thumbnail, name, eye icon and options button, plus
 * the press that may become a drag. The panel creates the row, calls Init, then sets id, layers
 * and layer, which LayoutForLayer and the handlers rely on. Pointer events and the per-frame
 * Update share mouse_down, dragging, the hold timer and the distance moved. While dragging is
 * false, drag events pass to the scroll view; once Update lifts the row they move it, and the
 * panel tracks the landing place. MouseUp ends both cases and clears the shared state.
 */
using System.Numerics;
using Dabble.Engine;
using Dabble.paint;
using Dabble.ui;

namespace Dabble.layers;

/// <summary>
/// One row of the layers panel. A tap selects the layer; a press held still for half a second
/// lifts the row so it can be dragged to another place; a press that moves first scrolls the list.
/// </summary>
public sealed class LayerUINew : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// The second argument carries the row's layer id, not a position: VisibleToggle passes id and
    /// the panel looks the layer up by it.
    /// </summary>
    public delegate void OnVisibleChanged(bool visible, int index);
    public delegate void OnBGClicked(int id);

    public Image thumbnail = null!;
    public Image bg_transparent = null!;
    public TextInput title = null!;
    public Image icon_visible = null!, icon_hidden = null!;
    public Button btn_bg = null!;
    public Button btn_visible = null!, btn_options = null!;
    public bool dragging;
    public float drag_down_timer;
    public float drag_delay = 0.5f;
    /// <summary>Where the row floats while it is dragged.</summary>
    public SceneObject? canvas;
    public Vector2 last_mouse_pos;
    /// <summary>
    /// Length of the path travelled since the press, summed frame by frame, so 6 pixels out and 6
    /// back counts as 12 and passes the limit of 10.
    /// </summary>
    public float mouse_move_distance;
    public bool mouse_down;
    /// <summary>
    /// The press event, kept so that Update, which receives no event, can end the scroll view's
    /// drag when the row lifts.
    /// </summary>
    public PointerEventData? pe;
    public float max_move_before_dragging = 10;
    /// <summary>
    /// Half the row's size on screen, measured by StartDrag and used by MoveToPointer.
    /// </summary>
    public float width_half, height_half;
    public LayersNewUI layers = null!;
    public SurfaceRenderTex layer = null!;
    public bool visible = true;
    public int id;
    public ScrollView? scroll_rect_for_drag_passthrough;
    readonly List<OnVisibleChanged> visibleChangedDelegate = new();
    readonly List<OnBGClicked> BGClickedDelegate = new();
    public Theme? theme;
    public Color color = Color.white;

    public void Init()
    {
        theme = Theme.Find();
        if (theme == null) Log.Error("Can't have themed GUI without a game object with a Theme on it in the scene!!!");
        icon_hidden.SceneObject.SetActive(false);
        color = Color.white;
        visible = true;
        if (theme != null)
            btn_bg.Colors = btn_bg.Colors with { Pressed = Theme.VerifyColor(theme.backgroundColorsHighlighted, Theme.default_highlighted, 1, null) };
        if (btn_bg.TargetGraphic != null) btn_bg.TargetGraphic.Color = Color.white;
        UnSelect();
        btn_bg.OnClick.AddListener(OnBGClick);
        title.OnEndEdit.AddListener(_ => ChangeName());
        // The handler reads layers when it is clicked, so Init can run before the panel sets that
        // field. The second call refreshes the panel's own eye icons from the selected row, which
        // need not be this one.
        btn_visible.OnClick.AddListener(() =>
        {
            VisibleToggle();
            layers.SetVisibilityOnUI(layers.GetSelectedLayer());
        });
        btn_options.OnClick.AddListener(LayerOptionsToggle);
        foreach (var label in title.SceneObject.GetComponentsInChildren<Label>(includeInactive: true).ToList())
            if (label.SceneObject.Name == "Text") ThemedGUI.Bind(label.SceneObject, txt: 0);
    }

    public void AddVisibleChangedDelegate(OnVisibleChanged callback) => visibleChangedDelegate.Add(callback);
    public void AddBGClickedDelegate(OnBGClicked callback) => BGClickedDelegate.Add(callback);

    /// <summary>Lays out the thumbnail for the layer's shape; names line up in one column.</summary>
    public void LayoutForLayer()
    {
        // Needs layer to be set. The thumbnail is centred in a column of fixed width, so narrow
        // and wide layers leave the name at the same x.
        var size = LayerRowTemplate.ThumbnailSize(layer.width, layer.height);
        float x = 8 + (LayerRowTemplate.THUMB_MAX_WIDTH - size.X) / 2, y = (LayerRowTemplate.ROW_HEIGHT - size.Y) / 2;
        foreach (var img in new Image[] { bg_transparent, thumbnail })
            img.Rect.SetAnchored(Vector2.Zero, Vector2.Zero, new Vector2(x, y), size);
        // The space kept on the right adds up to 90. With the anchors stretched across the parent,
        // the negative SizeDelta below makes the title as wide as the row less both margins.
        float left = 8 + LayerRowTemplate.THUMB_MAX_WIDTH + 10, right = 8 + 36 + 4 + 36 + 6;
        var r = title.Rect;
        r.AnchorMin = new Vector2(0, 0.5f);
        r.AnchorMax = new Vector2(1, 0.5f);
        r.Pivot = new Vector2(0, 0.5f);
        r.AnchoredPosition = new Vector2(left, 0);
        r.SizeDelta = new Vector2(-(left + right), 36);
    }

    /// <summary>Sets the shown state without telling anyone (a layer loaded hidden).</summary>
    public void SetVisibleQuietly(bool shown)
    {
        visible = shown;
        ShowEyeIcon();
    }

    public void VisibleToggle()
    {
        visible = !visible;
        ShowEyeIcon();
        // Runs over a copy, so a callback may register another one without breaking the loop. The
        // panel's callback is what writes the new state to the layer.
        foreach (var d in visibleChangedDelegate.ToArray()) d(visible, id);
    }

    void ShowEyeIcon()
    {
        icon_visible.SceneObject.SetActive(visible);
        icon_hidden.SceneObject.SetActive(!visible);
    }

    public void LayerOptionsToggle()
    {
        var options = LayerOptionsPanel.GetInstance();
        if (options == null) return;
        // A second tap for the same layer closes the panel; a tap on another row while it is open
        // points it at that row's layer.
        if (options.IsOpen && options.layer == layer) options.Close();
        else options.Open(layer, this);
    }

    public void OnBGClick()
    {
        foreach (var d in BGClickedDelegate.ToArray()) d(id);
    }

    public void ChangeName()
    {
        // A blank name would leave the layer unnamed in the list and in saved projects; keep the old one.
        if (string.IsNullOrWhiteSpace(title.Text))
        {
            title.SetTextWithoutNotify(layer.name);
            return;
        }
        // The trimmed name is written back to the field, so " Sky " shows as "Sky", before the
        // panel refreshes its label from the layer.
        layer.name = title.Text.Trim();
        title.SetTextWithoutNotify(layer.name);
        layers.NameChanged(this);
    }

    /// <summary>The selected row keeps its colour under the pointer, so hovering it never looks like leaving it.</summary>
    public void Select()
    {
        var selected = theme == null ? Theme.default_highlighted : Theme.VerifyColor(theme.backgroundColorsHighlighted, Theme.default_highlighted, 2, null);
        SetColours(selected, selected);
    }

    public void UnSelect() => SetColours(theme?.ColorBGPrimary ?? Theme.default_background, RowHover());

    Color RowHover() => theme == null ? Theme.default_highlighted : Theme.VerifyColor(theme.backgroundColorsHighlighted, Theme.default_highlighted, 3, null);

    void SetColours(Color normal, Color hover)
    {
        btn_bg.Colors = btn_bg.Colors with { Normal = normal, Highlighted = hover };
        btn_bg.UpdateTint();
    }

    public void Destroy() => SceneObject.Destroy(SceneObject);

    protected override void Update()
    {
        if (layer != null) thumbnail.Color = color with { a = layer.opacity };
        if (!mouse_down || dragging) return;
        var pointer = UiSystem.Pointer.Position;
        // Measured from the previous frame's pointer, or from the press position in the first
        // frame.
        mouse_move_distance += Vector2.Distance(pointer, last_mouse_pos);
        last_mouse_pos = pointer;
        if (mouse_move_distance > max_move_before_dragging)
        {
            // Too much movement cancels the hold. As dragging is still false, later drag events
            // keep going to the scroll view.
            MouseUp();
            return;
        }
        drag_down_timer += Time.deltaTime;
        // The wait must exceed drag_delay: with frames of 0.2 s the row lifts on the third, at 0.6
        // s.
        if (drag_down_timer > drag_delay)
        {
            Log.Info("Starting to drag layer UI");
            dragging = true;
            // A hold that began on the name lifts the row; the name is not being edited.
            title.DeactivateInputField();
            // The list may already be scrolling with this press. Its drag is ended here because
            // OnDrag and OnEndDrag stop passing events on once dragging is true.
            if (pe != null) scroll_rect_for_drag_passthrough?.OnEndDrag(pe);
            // Must come before MoveToPointer, which needs the half sizes measured here.
            StartDrag();
            MoveToPointer(pointer);
        }
    }

    void StartDrag()
    {
        // The panel reads the row's sibling index and height to place the blank spot, so it is
        // told while the row is still in the list.
        layers.StartDraggingLayer(this);
        // Taken before the parent changes and applied again afterwards, so the row keeps its place
        // and size on screen as it leaves the list.
        var r = Rect.ScreenRect;
        if (canvas != null)
        {
            SceneObject.SetParent(canvas);
            SceneObject.SetAsLastSibling();
        }
        Rect.SetTopLeft(r.X, r.Y, r.Width, r.Height);
        width_half = r.Width / 2;
        height_half = r.Height / 2;
    }

    void MoveToPointer(Vector2 pointer)
    {
        // Centres the row on the pointer: a 200 × 40 row with the pointer at (300, 100) gets its
        // top-left corner at (200, 80). The panel compares the row's new rectangle with the
        // others, so it is called last.
        Rect.SetTopLeft(pointer.X - width_half, pointer.Y - height_half, width_half * 2, height_half * 2);
        last_mouse_pos = pointer;
        layers.DraggingLayer(this);
    }

    public void OnPointerDown(PointerEventData e)
    {
        mouse_down = true;
        last_mouse_pos = e.Position;
        pe = e;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // Arms the hold again if Update had cancelled it, with timer and distance counting from
        // zero.
        mouse_down = true;
        if (!dragging) scroll_rect_for_drag_passthrough?.OnBeginDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (dragging) MoveToPointer(e.Position);
        else scroll_rect_for_drag_passthrough?.OnDrag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        // Tested before MouseUp, which clears dragging.
        if (!dragging) scroll_rect_for_drag_passthrough?.OnEndDrag(e);
        MouseUp();
    }

    public void OnPointerUp(PointerEventData e) => MouseUp();

    public void MouseUp()
    {
        // Pointer up, drag end and Update can all lead here for one press; this check lets the
        // first call do the work, so the panel drops a lifted row once.
        if (!mouse_down) return;
        if (dragging) layers.DoneDraggingLayer(this);
        mouse_down = false;
        dragging = false;
        drag_down_timer = 0;
        mouse_move_distance = 0;
    }
}
