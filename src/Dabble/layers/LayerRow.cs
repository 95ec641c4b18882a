using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.paint;
using Dabble.ui;

namespace Dabble.layers;

/// <summary>
/// One row of the layers panel. A tap selects the layer; a press held still for half a second
/// lifts the row so it can be dragged to another place; a press that moves first scrolls the list.
/// </summary>
public sealed class LayerRow : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Image Thumbnail { get; set; } = null!;
    public Image BgTransparent { get; set; } = null!;
    public TextInput Title { get; set; } = null!;
    public Image IconVisible { get; set; } = null!;
    public Image IconHidden { get; set; } = null!;
    public Button BtnBg { get; set; } = null!;
    public Button BtnVisible { get; set; } = null!;
    public Button BtnOptions { get; set; } = null!;
    public bool Dragging { get; set; }
    public float DragDownTimer { get; set; }
    public float DragDelay { get; set; } = 0.5f;
    /// <summary>Where the row floats while it is dragged.</summary>
    public SceneObject? Canvas { get; set; }
    public Vector2 LastMousePos { get; set; }
    public float MouseMoveDistance { get; set; }
    public bool MouseDown { get; set; }
    public PointerEventData? Pe { get; set; }
    public float MaxMoveBeforeDragging { get; set; } = 10;
    public float WidthHalf { get; set; }
    public float HeightHalf { get; set; }
    public LayersPanel Layers { get; set; } = null!;
    public LayerSurface Layer { get; set; } = null!;
    public bool Visible { get; set; } = true;
    public int Id { get; set; }
    public ScrollView? ScrollRectForDragPassthrough { get; set; }
    public event Action<bool, int>? VisibleChanged;
    public event Action<int>? BackgroundClicked;
    public Theme? Theme { get; set; }
    public Color Color { get; set; } = Color.White;

    public void Init()
    {
        Theme = Theme.Of(SceneObject);
        if (Theme == null) Log.Error("Can't have themed GUI without a game object with a Theme on it in the scene!!!");
        IconHidden.SceneObject.SetActive(false);
        Color = Color.White;
        Visible = true;
        if (Theme != null)
            BtnBg.Colors = BtnBg.Colors with { Pressed = Theme.VerifyColor(Theme.BackgroundColorsHighlighted, Theme.DefaultHighlighted, 1, null) };
        if (BtnBg.TargetGraphic != null) BtnBg.TargetGraphic.Color = Color.White;
        UnSelect();
        BtnBg.Clicked += OnBGClick;
        Title.EditEnded += __ => ChangeName();
        BtnVisible.Clicked += () =>
        {
            VisibleToggle();
            Layers.SetVisibilityOnUI(Layers.GetSelectedLayer());
        };
        BtnOptions.Clicked += LayerOptionsToggle;
        foreach (var label in Title.SceneObject.GetComponentsInChildren<Label>(includeInactive: true).ToList())
            if (label.SceneObject.Name == "Text") ThemedGUI.Bind(label.SceneObject, txt: 0);
    }

    /// <summary>Lays out the thumbnail for the layer's shape; names line up in one column.</summary>
    public void LayoutForLayer()
    {
        // A square layer gets a 48 by 48 thumbnail at x 24, y 8; one twice as wide as high gets 80
        // by 40 at x 8, y 12. Layer must be set by now.
        var size = LayerRowTemplate.ThumbnailSize(Layer.Width, Layer.Height);
        float x = 8 + (LayerRowTemplate.ThumbMaxWidth - size.X) / 2, y = (LayerRowTemplate.RowHeight - size.Y) / 2;
        foreach (var img in new Image[] { BgTransparent, Thumbnail })
            img.Rect.SetAnchored(Vector2.Zero, Vector2.Zero, new Vector2(x, y), size);
        // Room for the widest thumbnail on the left (98) and the two buttons on the right (90), so
        // a row 300 wide leaves 112 for the name.
        float left = 8 + LayerRowTemplate.ThumbMaxWidth + 10, right = 8 + 36 + 4 + 36 + 6;
        var r = Title.Rect;
        r.AnchorMin = new Vector2(0, 0.5f);
        r.AnchorMax = new Vector2(1, 0.5f);
        r.Pivot = new Vector2(0, 0.5f);
        r.AnchoredPosition = new Vector2(left, 0);
        r.SizeDelta = new Vector2(-(left + right), 36);
    }

    /// <summary>Sets the shown state without telling anyone (a layer loaded hidden).</summary>
    public void SetVisibleQuietly(bool shown)
    {
        Visible = shown;
        ShowEyeIcon();
    }

    public void VisibleToggle()
    {
        Visible = !Visible;
        ShowEyeIcon();
        VisibleChanged?.Invoke(Visible, Id);
    }

    void ShowEyeIcon()
    {
        IconVisible.SceneObject.SetActive(Visible);
        IconHidden.SceneObject.SetActive(!Visible);
    }

    public void LayerOptionsToggle()
    {
        var options = Layers.Options;
        if (options == null) return;
        // All rows share one options panel. It closes if it already shows this layer; if it shows
        // another, it switches to this one.
        if (options.IsOpen && options.Layer == Layer) options.Close();
        else options.Open(Layer, this);
    }

    public void OnBGClick()
    {
        BackgroundClicked?.Invoke(Id);
    }

    public void ChangeName()
    {
        // A blank name would leave the layer unnamed in the list and in saved projects; keep the old one.
        if (string.IsNullOrWhiteSpace(Title.Text))
        {
            Title.SetTextWithoutNotify(Layer.Props.Name);
            return;
        }
        var before = Layer.Props;
        Layer.Props = Layer.Props with { Name = Title.Text.Trim() };
        Title.SetTextWithoutNotify(Layer.Props.Name);
        Layers.NameChanged(this, before);
    }

    /// <summary>The selected row keeps its colour under the pointer, so hovering it never looks like leaving it.</summary>
    public void Select()
    {
        var selected = Theme == null ? Theme.DefaultHighlighted : Theme.VerifyColor(Theme.BackgroundColorsHighlighted, Theme.DefaultHighlighted, 2, null);
        SetColours(selected, selected);
    }

    public void UnSelect() => SetColours(Theme?.ColorBGPrimary ?? Theme.DefaultBackground, RowHover());

    Color RowHover() => Theme == null ? Theme.DefaultHighlighted : Theme.VerifyColor(Theme.BackgroundColorsHighlighted, Theme.DefaultHighlighted, 3, null);

    void SetColours(Color normal, Color hover)
    {
        // Replaces two colours and keeps the rest, including the pressed colour from Init.
        BtnBg.Colors = BtnBg.Colors with { Normal = normal, Highlighted = hover };
        BtnBg.UpdateTint();
    }

    public void Destroy() => SceneObject.Destroy(SceneObject);

    /// <summary>Shows the layer's picture, and its new one whenever the layer changes size, until the row goes.</summary>
    public void Follow(LayerSurface layer)
    {
        Layer = layer;
        layer.TargetReplaced += ShowPicture;
        ShowPicture();
    }

    void ShowPicture() => Thumbnail.Texture = Layer.Target;

    // The layer outlives its row: it stays in the stack or the history when the rows are made again.
    protected override void OnDestroy() => Layer?.TargetReplaced -= ShowPicture;

    protected override void Update()
    {
        if (Layer != null) Thumbnail.Color = Color with { A = Layer.Props.Opacity };
        if (!MouseDown || Dragging) return;
        var pointer = UiSystem.Pointer.Position;
        MouseMoveDistance += Vector2.Distance(pointer, LastMousePos);
        LastMousePos = pointer;
        if (MouseMoveDistance > MaxMoveBeforeDragging)
        {
            MouseUp();
            return;
        }
        DragDownTimer += Time.DeltaTime;
        if (DragDownTimer > DragDelay)
        {
            Log.Debug("Starting to drag layer UI");
            Dragging = true;
            // A hold that began on the name lifts the row; the name is not being edited.
            Title.DeactivateInputField();
            if (Pe != null) ScrollRectForDragPassthrough?.OnEndDrag(Pe);
            StartDrag();
            MoveToPointer(pointer);
        }
    }

    void StartDrag()
    {
        // The panel is told while the row is still in its place in the list, before it is measured
        // and moved to another parent.
        Layers.StartDraggingLayer(this);
        var r = Rect.ScreenRect;
        if (Canvas != null)
        {
            SceneObject.SetParent(Canvas);
            SceneObject.SetAsLastSibling();
        }
        // Puts the row back at the rectangle measured before the change of parent, so it neither
        // jumps nor changes size.
        Rect.SetTopLeft(r.X, r.Y, r.Width, r.Height);
        WidthHalf = r.Width / 2;
        HeightHalf = r.Height / 2;
    }

    void MoveToPointer(Vector2 pointer)
    {
        // Centres the row on the pointer: a row of 348 by 64 with the pointer at (500, 300) has
        // its corner at (326, 268).
        Rect.SetTopLeft(pointer.X - WidthHalf, pointer.Y - HeightHalf, WidthHalf * 2, HeightHalf * 2);
        LastMousePos = pointer;
        Layers.DraggingLayer(this);
    }

    public void OnPointerDown(PointerEventData e)
    {
        MouseDown = true;
        LastMousePos = e.Position;
        Pe = e;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // Update may have ended the press for moving too far before this event came; setting it
        // again lets the hold be timed afresh.
        MouseDown = true;
        if (!Dragging) ScrollRectForDragPassthrough?.OnBeginDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (Dragging) MoveToPointer(e.Position);
        else ScrollRectForDragPassthrough?.OnDrag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!Dragging) ScrollRectForDragPassthrough?.OnEndDrag(e);
        MouseUp();
    }

    public void OnPointerUp(PointerEventData e) => MouseUp();

    public void MouseUp()
    {
        // Both OnPointerUp and OnEndDrag can come here for one press. The second finds MouseDown
        // false and leaves, so the drop is reported once.
        if (!MouseDown) return;
        // The panel is told before the flags are cleared, so the row still counts as dragged
        // during the call.
        if (Dragging) Layers.DoneDraggingLayer(this);
        MouseDown = false;
        Dragging = false;
        DragDownTimer = 0;
        MouseMoveDistance = 0;
    }
}
