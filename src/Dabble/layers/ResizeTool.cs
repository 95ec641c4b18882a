using System.Globalization;
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Dabble.paint;
using Dabble.ui;
using Dabble.view;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Dabble.layers;

/// <summary>
/// The on-canvas tool that chooses a new canvas rectangle (crop or extend on any side) or a new
/// place and size for the selected layer: eight handles, a grid over the chosen rectangle that
/// moves it whole, fields for X, Y, width and height, Keep shape for the corners, Accept and
/// Cancel. Accept records one history step; a layer being transformed is shown at its new place
/// meanwhile and keeps its pixels until then.
/// </summary>
public sealed class ResizeTool : Component
{
    public enum Mode
    {
        Canvas = 0,
        Layer = 1,
    }

    /// <summary>No side is dragged below this many window pixels.</summary>
    public const float MinScreenSide = 10;
    public const string CanvasTitle = "Canvas size";
    public const string LayerTitle = "Move and stretch layer";

    readonly ResizeBox box = new();
    readonly SceneObject[] handles = new SceneObject[8];
    Image grid = null!;
    SceneObject panel = null!;
    Label title = null!;
    TextInput fieldX = null!, fieldY = null!, fieldWidth = null!, fieldHeight = null!;
    LayerSurface? layer;
    long closedOnFrame = -1;

    public History History { get; set; } = null!;
    public CanvasView View { get; set; } = null!;
    /// <summary>Tells the user why a size cannot be taken.</summary>
    public event Action<string>? Refused;
    /// <summary>The canvas has a new size (after Accept, undo or redo).</summary>
    public event Action<int, int>? CanvasSized;
    /// <summary>True while the layers must stay as they are (a save reads them back).</summary>
    public Func<bool> LayersInUse { get; set; } = () => false;
    public const string WaitForSave = "Wait until the project is saved";
    /// <summary>An accepted change is in the layers.</summary>
    public event Action? Applied;

    public Toggle KeepShape { get; private set; } = null!;
    public bool Shown { get; private set; }
    public Mode Current { get; private set; }
    public ResizeBox Box => box;

    /// <summary>True while the tool is shown and in the frame it closed, so the key or press that closed it does nothing else.</summary>
    public bool Busy => Shown || closedOnFrame == Time.FrameCount;

    LayerStack Layers => History.Layers;

    // Opening and closing.

    /// <summary>Opens the canvas tool; pressed again while shown, cancels.</summary>
    public void ToggleCanvas() => Toggle(Mode.Canvas);

    /// <summary>Opens the transform of the selected layer; pressed again while shown, cancels.</summary>
    public void ToggleLayer() => Toggle(Mode.Layer);

    void Toggle(Mode mode)
    {
        if (Shown) Cancel();
        else Open(mode);
    }

    public void Open(Mode mode)
    {
        if (Shown) Cancel();
        History.Seal();
        foreach (var l in Layers.GetLayers()) l.Stroke.DrawQueuedNow();
        Current = mode;
        layer = mode == Mode.Layer ? Layers.GetSelectedLayer() : null;
        if (mode == Mode.Layer && layer == null) return;
        box.Reset(mode == Mode.Canvas
            ? new PixelRect(0, 0, Layers.Width, Layers.Height)
            : new PixelRect((int)layer!.OffsetX, (int)layer.OffsetY, (int)layer.Width, (int)layer.Height));
        title.Text = "<b>" + (mode == Mode.Canvas ? CanvasTitle : LayerTitle) + "</b>";
        Shown = true;
        SetShown(true);
        MakeRoom();
        Refresh();
    }

    /// <summary>
    /// Zooms out and centres, when need be, so the canvas and the rectangle sit between the bar and
    /// the tool's panel with room around them to grab the handles and to drag them outwards.
    /// </summary>
    void MakeRoom()
    {
        float g = Screen.GuiScale, s = View.TexScale;
        float top = (TopRoom + Room) * g, bottom = (PanelHeight + 16 + Room) * g, side = Room * g;
        float roomW = Screen.Width - 2 * side, roomH = Screen.Height - top - bottom;
        if (roomW <= 0 || roomH <= 0) return;
        int x0 = Math.Min(0, box.Left), y0 = Math.Min(0, box.Top);
        int x1 = Math.Max(Layers.Width, box.Right), y1 = Math.Max(Layers.Height, box.Bottom);
        var at = View.TexOffset + new Vector2(x0, y0) * s;
        bool inside = at.X >= side && at.Y >= top && at.X + (x1 - x0) * s <= side + roomW && at.Y + (y1 - y0) * s <= top + roomH;
        if (inside) return;
        float scale = Math.Min(s, Math.Min(roomW / (x1 - x0), roomH / (y1 - y0)));
        var before = (s, View.TexOffset);
        View.TexScale = scale;
        View.TexOffset = new Vector2(side + (roomW - (x1 - x0) * scale) / 2, top + (roomH - (y1 - y0) * scale) / 2) - new Vector2(x0, y0) * scale;
        roomMade = (before, (View.TexScale, View.TexOffset));
    }

    // The view before and after the tool made room, so closing puts back a view nobody has moved since.
    ((float scale, Vector2 offset) before, (float scale, Vector2 offset) made)? roomMade;

    void PutViewBack()
    {
        if (roomMade is { } r && (View.TexScale, View.TexOffset) == r.made)
        {
            View.TexScale = r.before.scale;
            View.TexOffset = r.before.offset;
        }
        roomMade = null;
    }

    public void Cancel() => Close();

    /// <summary>Takes the chosen rectangle: one history step; a size beyond the limits is refused and the tool stays.</summary>
    public void Accept()
    {
        if (!Shown) return;
        // A number still being typed counts.
        EndTyping();
        if (LayersInUse())
        {
            Refused?.Invoke(WaitForSave);
            return;
        }
        var r = box.Rect;
        // The layer being transformed may have been deleted meanwhile.
        if (!box.Changed || layer != null && !Layers.GetLayers().Contains(layer))
        {
            Close();
            return;
        }
        if (Current == Mode.Canvas)
        {
            var refusal = CanvasResizeStep.Refusal(r.Width, r.Height, Layers.GetLayers().Count);
            if (refusal != null)
            {
                Refused?.Invoke(refusal);
                return;
            }
            Close();
            History.Do(new CanvasResizeStep(r, Layers.GetSelectedLayerID(), (w, h) => CanvasSized?.Invoke(w, h)));
            History.Panel?.ShowStack();
        }
        else
        {
            var target = layer!;
            long others = Layers.GetLayers().Where(l => l != target).Sum(l => (long)l.Width * (long)l.Height);
            var refusal = LayerTransformStep.Refusal(r.Width, r.Height, others);
            if (refusal != null)
            {
                Refused?.Invoke(refusal);
                return;
            }
            var from = box.Start;
            Close();
            History.Do(new LayerTransformStep(target.Id, from, r));
            History.Panel?.ShowStack();
        }
        Applied?.Invoke();
    }

    void Close()
    {
        History.Layers.ShownElsewhere = null;
        layer = null;
        if (Shown) closedOnFrame = Time.FrameCount;
        Shown = false;
        PutViewBack();
        EndTyping();
        SetShown(false);
    }

    void EndTyping()
    {
        foreach (var f in new[] { fieldX, fieldY, fieldWidth, fieldHeight }) if (f.IsFocused) f.DeactivateInputField();
    }

    /// <summary>A new canvas replaces the one the tool was choosing for.</summary>
    public void CanvasReplaced()
    {
        if (Shown) Cancel();
    }

    void SetShown(bool shown)
    {
        // Hidden whole, so nothing of it counts as covering the canvas.
        SceneObject.SetActive(shown);
        FrameRequests.Request();
    }

    // Dragging (window pixels in, canvas pixels out).

    Vector2 ToCanvas(Vector2 window) => (window - View.TexOffset) / View.TexScale;

    /// <summary>A handle dragged to a window point.</summary>
    public void DragHandle(ResizeHandle handle, Vector2 window, bool keepShape)
    {
        box.MinSide = Math.Max(ResizeBox.MinTyped, (int)MathF.Ceiling(MinScreenSide / View.TexScale));
        box.Drag(handle, ToCanvas(window), keepShape);
        Refresh();
    }

    Vector2 gridPressCanvas;
    PixelRect gridPressBox;

    public void GridPressed(Vector2 window)
    {
        gridPressCanvas = ToCanvas(window);
        gridPressBox = box.Rect;
    }

    /// <summary>The grid dragged: the rectangle moves by whole canvas pixels, its size kept.</summary>
    public void GridDragged(Vector2 window)
    {
        var d = ToCanvas(window) - gridPressCanvas;
        box.MoveTo(gridPressBox.X + (int)MathF.Round(d.X), gridPressBox.Y + (int)MathF.Round(d.Y));
        Refresh();
    }

    // Fields.

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    static int? Parse(TextInput field) =>
        int.TryParse(field.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;

    /// <summary>
    /// A number typed in a field moves (X, Y) or sizes (width, height) the rectangle at once; other
    /// text is ignored. Only that field is taken: the others would undo what Keep shape just did.
    /// </summary>
    void FieldEdited(TextInput field)
    {
        if (Parse(field) is int v)
        {
            int side = Math.Clamp(v, -CanvasLimits.MaxSide, CanvasLimits.MaxSide);
            if (field == fieldX) box.MoveTo(side, box.Top);
            else if (field == fieldY) box.MoveTo(box.Left, side);
            // Far above the limit is still refused at Accept with the reason; this only keeps the sums whole.
            else if (field == fieldWidth) box.SetWidth(Math.Min(v, 4 * CanvasLimits.MaxSide));
            else if (field == fieldHeight) box.SetHeight(Math.Min(v, 4 * CanvasLimits.MaxSide));
        }
        Refresh();
    }

    // Placing.

    /// <summary>Puts the handles, the grid, the fields and a transformed layer where the rectangle is now.</summary>
    void Refresh()
    {
        if (!Shown) return;
        float s = View.TexScale, g = Screen.GuiScale;
        var origin = View.TexOffset;
        for (int i = 0; i < handles.Length; i++)
        {
            var at = box.HandleAt((ResizeHandle)i, origin, s) / g;
            handles[i].Rect.SetAnchored(Vector2.Zero, new Vector2(0.5f, 0.5f), at, handles[i].Rect.SizeDelta);
        }
        var topLeft = origin + new Vector2(box.Left, box.Top) * s;
        grid.Rect.SetAnchored(Vector2.Zero, Vector2.Zero, topLeft / g, new Vector2(box.Width, box.Height) * s / g);
        if (!fieldX.IsFocused) fieldX.SetTextWithoutNotify(Text(box.Left));
        if (!fieldY.IsFocused) fieldY.SetTextWithoutNotify(Text(box.Top));
        if (!fieldWidth.IsFocused) fieldWidth.SetTextWithoutNotify(Text(box.Width));
        if (!fieldHeight.IsFocused) fieldHeight.SetTextWithoutNotify(Text(box.Height));
        if (layer != null) History.Layers.ShownElsewhere = (layer.Id, new Rect(topLeft.X, topLeft.Y, box.Width * s, box.Height * s));
        FrameRequests.Request();
    }

    protected override void Update()
    {
        if (!Shown) return;
        // The view may have zoomed or panned.
        Refresh();
        if (UiSystem.TextInputFocused) return;
        if (Input.GetKeyDown(KeyboardKey.Escape)) Cancel();
        else if (Input.GetKeyDown(KeyboardKey.Enter) || Input.GetKeyDown(KeyboardKey.KpEnter)) Accept();
    }

    // Building.

    const float HandleSide = 22, PanelWidth = 624, PanelHeight = 108, Room = 40, TopRoom = 56;

    /// <summary>Makes the tool's widgets under <paramref name="parent"/>, hidden.</summary>
    public static ResizeTool Create(SceneObject parent)
    {
        var root = WidgetFactory.CreateObject(parent, "ResizeTool");
        root.Rect.Stretch();
        var tool = root.AddComponent<ResizeTool>();

        tool.grid = WidgetFactory.CreateImage(root, "ResizeGrid", new Color(1, 1, 1, 0.12f));
        tool.grid.AddComponent<ResizeDrag>().Tool = tool;
        var edge = WidgetFactory.CreateImage(tool.grid.SceneObject, "GridEdge", new Color(0.1f, 0.1f, 0.1f, 0.85f));
        edge.OutlineThickness = 2;
        edge.RaycastTarget = false;
        edge.Rect.Stretch();
        foreach (float third in new[] { 1 / 3f, 2 / 3f })
        {
            Line(tool.grid.SceneObject, new Vector2(third, 0), new Vector2(third, 1), new Vector2(1.5f, 0));
            Line(tool.grid.SceneObject, new Vector2(0, third), new Vector2(1, third), new Vector2(0, 1.5f));
        }

        for (int i = 0; i < tool.handles.Length; i++)
        {
            var h = WidgetFactory.CreateImage(root, "ResizeHandle" + (ResizeHandle)i, Color.White, HandleSide, HandleSide, cornerRadius: 4);
            var rim = WidgetFactory.CreateImage(h.SceneObject, "Rim", new Color(0.1f, 0.1f, 0.1f, 1), cornerRadius: 4);
            rim.OutlineThickness = 2;
            rim.RaycastTarget = false;
            rim.Rect.Stretch();
            var drag = h.AddComponent<ResizeDrag>();
            drag.Tool = tool;
            drag.Handle = (ResizeHandle)i;
            tool.handles[i] = h.SceneObject;
        }

        var bg = LayerWidgets.PanelBackground(root, "ResizePanel");
        bg.Rect.SetAnchored(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(PanelWidth, PanelHeight));
        tool.panel = bg.SceneObject;
        tool.title = LayerWidgets.Text(bg.SceneObject, "ResizeTitle", "", 18);
        LayerWidgets.At(tool.title.SceneObject, 16, 8, 300, 36);
        var cancel = WidgetFactory.CreateButton(bg.SceneObject, "ResizeCancel", "Cancel", 110, 36);
        ThemedGUI.Bind(cancel.SceneObject);
        LayerWidgets.AtRight(cancel.SceneObject, 16, 8, 110, 36);
        cancel.Clicked += tool.Cancel;
        var accept = WidgetFactory.CreateButton(bg.SceneObject, "ResizeAccept", "Accept", 110, 36);
        ThemedGUI.Bind(accept.SceneObject, yes: true);
        LayerWidgets.AtRight(accept.SceneObject, 16 + 110 + 8, 8, 110, 36);
        accept.Clicked += tool.Accept;

        float x = 16;
        TextInput Field(string name, string caption)
        {
            var label = LayerWidgets.Text(bg.SceneObject, name + "Caption", caption, 15, colour: 1);
            label.Alignment = TextAnchor.MiddleRight;
            float cw = caption.Length > 1 ? 50 : 16;
            LayerWidgets.At(label.SceneObject, x, 60, cw, 36);
            x += cw + 6;
            var field = WidgetFactory.CreateTextInput(bg.SceneObject, name, "", 70, 36);
            field.ContentType = InputContentType.Integer;
            field.CharacterLimit = 7;
            ThemedGUI.Bind(field.SceneObject, bg: 4).DisableHover = true;
            LayerWidgets.At(field.SceneObject, x, 60, 70, 36);
            x += 70 + 10;
            field.ValueChanged += _ => tool.FieldEdited(field);
            field.EditEnded += _ => tool.FieldEdited(field);
            return field;
        }
        tool.fieldX = Field("ResizeX", "X");
        tool.fieldY = Field("ResizeY", "Y");
        tool.fieldWidth = Field("ResizeWidth", "Width");
        tool.fieldHeight = Field("ResizeHeight", "Height");
        tool.KeepShape = WidgetFactory.CreateToggle(bg.SceneObject, "ResizeKeepShape", "Keep shape", PanelWidth - x - 12, 32);
        ThemedGUI.Bind(tool.KeepShape.SceneObject.Find("Label")!, txt: 0);
        LayerWidgets.At(tool.KeepShape.SceneObject, x, 62, PanelWidth - x - 12, 32);
        tool.KeepShape.SetIsOnWithoutNotify(true);
        tool.SetShown(false);
        return tool;
    }

    static void Line(SceneObject parent, Vector2 min, Vector2 max, Vector2 size)
    {
        var line = WidgetFactory.CreateImage(parent, "GridLine", new Color(0.1f, 0.1f, 0.1f, 0.5f));
        line.RaycastTarget = false;
        line.Rect.AnchorMin = min;
        line.Rect.AnchorMax = max;
        line.Rect.Pivot = new Vector2(0.5f, 0.5f);
        line.Rect.AnchoredPosition = Vector2.Zero;
        line.Rect.SizeDelta = size;
    }
}
