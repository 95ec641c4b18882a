using System.Numerics;
using Dabble.Engine;
using Dabble.scene;
using Dabble.ui;
using Dabble.view;

namespace Dabble.layers;

/// <summary>Makes the layers panel, the layer options panel, the navigator and the history buttons.</summary>
public static class LayerPanels
{
    public const float PANEL_WIDTH = 360;
    const float TOOL = 38;

    public static void Build(DrawingScreen screen)
    {
        LayerRowTemplate.Register();
        var history = UndoRedo2.GetInstance();

        var label = BuildLayerNameLabel(screen.Panels);
        Thumbnail.Create(screen.Panels);
        var panel = BuildLayersPanel(screen);
        panel.txt_layer_name_above_canvas = label;
        panel.label_top_limit = DrawingScreen.BAR_HEIGHT;
        BuildOptionsPanel(screen.Panels);

        var undo = LayerWidgets.IconButton(HistorySlot(screen.ToolbarRight, "UndoSlot"), "Undo", LayerIcons.UNDO, DrawingScreen.BUTTON_SIZE);
        var redo = LayerWidgets.IconButton(HistorySlot(screen.ToolbarRight, "RedoSlot"), "Redo", LayerIcons.REDO, DrawingScreen.BUTTON_SIZE);
        var open = LayerWidgets.IconButton(screen.ToolbarRight, "LayersButton", LayerIcons.LAYERS, DrawingScreen.BUTTON_SIZE);
        open.OnClick.AddListener(panel.Toggle);
        if (history != null)
        {
            history.btn_undo = undo.SceneObject;
            history.btn_redo = redo.SceneObject;
            undo.OnClick.AddListener(history.UnDoClicked);
            redo.OnClick.AddListener(history.ReDoClicked);
            history.ShowOrHideButtons();
        }
    }

    /// <summary>
    /// A place on the bar that stays while its history button hides, so the buttons never move:
    /// the last redo must not slide the undo button under the pointer.
    /// </summary>
    static SceneObject HistorySlot(SceneObject bar, string name) =>
        WidgetFactory.CreateObject(bar, name, DrawingScreen.BUTTON_SIZE, DrawingScreen.BUTTON_SIZE);

    /// <summary>The selected layer's name in a quiet pill above the canvas; it never takes the pointer.</summary>
    static Label BuildLayerNameLabel(SceneObject parent)
    {
        var pill = WidgetFactory.CreateImage(parent, "LayerNamePill", new Color(0.08f, 0.08f, 0.09f, 0.72f), 120, 30, cornerRadius: 12);
        pill.RaycastTarget = false;
        pill.AddComponent<HideWhenCovered>();
        var label = LayerWidgets.Text(pill.SceneObject, "LayerNameAboveCanvas", "", 16);
        label.Alignment = TextAnchor.MiddleCenter;
        label.Wrap = false;
        label.Rect.Stretch();
        return label;
    }

    static LayersNewUI BuildLayersPanel(DrawingScreen screen)
    {
        var bg = LayerWidgets.PanelBackground(screen.Panels, "LayersPanel");
        var r = bg.Rect;
        r.AnchorMin = new Vector2(1, 0);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(1, 0);
        r.AnchoredPosition = new Vector2(-8, DrawingScreen.BAR_HEIGHT + 8);
        r.SizeDelta = new Vector2(PANEL_WIDTH, -(DrawingScreen.BAR_HEIGHT + 8 + 16));
        var root = bg.SceneObject;
        var panel = root.AddComponent<LayersNewUI>();
        panel.HideOnStart = true;
        panel.drag_layer = screen.Panels;

        var title = LayerWidgets.Text(root, "LayersTitle", "Layers", 20, bold: true);
        LayerWidgets.At(title.SceneObject, 16, 8, 200, 40);
        var close = LayerWidgets.IconButton(root, "LayersClose", LayerIcons.CLOSE, 36);
        LayerWidgets.AtRight(close.SceneObject, 8, 10, 36, 36);
        close.OnClick.AddListener(panel.Close);

        float x = (PANEL_WIDTH - (8 * TOOL + 7 * 4)) / 2;
        Button Tool(string name, string icon)
        {
            var b = LayerWidgets.IconButton(root, name, icon, TOOL, bg: 0);
            LayerWidgets.At(b.SceneObject, x, 54, TOOL, TOOL);
            x += TOOL + 4;
            return b;
        }
        Tool("AddLayer", LayerIcons.ADD).OnClick.AddListener(panel.AddLayerFromBtn);
        Tool("DuplicateLayer", LayerIcons.DUPLICATE).OnClick.AddListener(panel.DuplicateLayerFromBtn);
        Tool("DeleteLayer", LayerIcons.DELETE).OnClick.AddListener(panel.DeleteLayerFromBtn);
        var eye = Tool("ShowHideLayer", LayerIcons.EYE);
        eye.OnClick.AddListener(panel.VisibleToggle);
        panel.icon_visible = eye.SceneObject.Find("Icon")!.GetComponent<Image>();
        var hidden = WidgetFactory.CreateImage(eye.SceneObject, "IconHidden", panel.icon_visible!.Color, TOOL * LayerIcons.BUTTON_SHARE, TOOL * LayerIcons.BUTTON_SHARE);
        hidden.Texture = LayerIcons.Get(LayerIcons.EYE_OFF);
        hidden.RaycastTarget = false;
        panel.icon_hidden = hidden;
        Tool("LayerOptions", LayerIcons.OPTIONS).OnClick.AddListener(panel.LayerOptionsToggle);
        Tool("FlipHorizontally", LayerIcons.FLIP_H).OnClick.AddListener(() => panel.FlipLayerFromBtn(false));
        Tool("FlipVertically", LayerIcons.FLIP_V).OnClick.AddListener(() => panel.FlipLayerFromBtn(true));
        Tool("NavigatorToggle", LayerIcons.NAVIGATOR).OnClick.AddListener(() =>
        {
            var navigator = Thumbnail.GetInstance();
            if (navigator == null) return;
            navigator.Toggle();
            // The panel is drawn over the navigator; shown from here, it must come out beside it.
            navigator.StepAsideFrom(root.Rect.ScreenRect);
        });

        var divider = WidgetFactory.CreateImage(root, "Divider", new Color(1, 1, 1, 0.07f));
        divider.RaycastTarget = false;
        divider.Rect.AnchorMin = new Vector2(0, 0);
        divider.Rect.AnchorMax = new Vector2(1, 0);
        divider.Rect.Pivot = Vector2.Zero;
        divider.Rect.AnchoredPosition = new Vector2(0, 102);
        divider.Rect.SizeDelta = new Vector2(0, 1);

        var list = WidgetFactory.CreateScrollList(root, "LayerList", spacing: 4);
        list.Rect.Stretch(6, 106, 6, 8);
        panel.scroll_rect_for_drag_passthrough = list;
        var placeholder = WidgetFactory.CreateImage(list.Content!, "DropHere", new Color(1, 1, 1, 0.04f), 300, LayerRowTemplate.ROW_HEIGHT, UiColors.CornerRadius);
        placeholder.RaycastTarget = false;
        var outline = WidgetFactory.CreateImage(placeholder.SceneObject, "Outline", Color.white, cornerRadius: UiColors.CornerRadius);
        outline.OutlineThickness = 2;
        outline.RaycastTarget = false;
        outline.Rect.Stretch(1, 1, 1, 1);
        var theme = Theme.Find();
        if (theme != null) outline.Color = theme.ColorPressedPrimary;
        placeholder.SceneObject.SetActive(false);
        panel.blank_spot_for_dragging = placeholder.SceneObject;
        panel.FindContent();
        return panel;
    }

    static void BuildOptionsPanel(SceneObject parent)
    {
        const float W = 300, H = 244, INNER = W - 32;
        var bg = LayerWidgets.PanelBackground(parent, "LayerOptionsPanel");
        bg.Rect.SetAnchored(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-8 - PANEL_WIDTH - 8, DrawingScreen.BAR_HEIGHT + 8), new Vector2(W, H));
        var root = bg.SceneObject;
        var options = root.AddComponent<LayerOptionsPanel>();
        options.HideOnStart = true;

        var title = LayerWidgets.Text(root, "LayerOptionsTitle", "Layer options", 18, bold: true);
        LayerWidgets.At(title.SceneObject, 16, 8, 200, 40);
        var close = LayerWidgets.IconButton(root, "LayerOptionsClose", LayerIcons.CLOSE, 36);
        LayerWidgets.AtRight(close.SceneObject, 8, 10, 36, 36);
        close.OnClick.AddListener(options.Close);

        LayerWidgets.At(LayerWidgets.Text(root, "NameCaption", "Name", 14, colour: 1).SceneObject, 16, 52, INNER, 22);
        options.txt_layer_name = WidgetFactory.CreateTextInput(root, "LayerName", "Layer name", INNER, 36);
        options.txt_layer_name.CharacterLimit = 64;
        ThemedGUI.Bind(options.txt_layer_name.SceneObject, bg: 4).disableHover = true;
        LayerWidgets.At(options.txt_layer_name.SceneObject, 16, 76, INNER, 36);

        LayerWidgets.At(LayerWidgets.Text(root, "OpacityCaption", "Opacity", 14, colour: 1).SceneObject, 16, 124, INNER, 22);
        options.txt_opacity = LayerWidgets.Text(root, "OpacityValue", "100%", 14);
        options.txt_opacity.Alignment = TextAnchor.MiddleRight;
        LayerWidgets.At(options.txt_opacity.SceneObject, 16, 124, INNER, 22);
        options.slider_opacity = WidgetFactory.CreateSlider(root, "OpacitySlider", 0, 100, 100, INNER, 28);
        options.slider_opacity.WholeNumbers = true;
        LayerWidgets.At(options.slider_opacity.SceneObject, 16, 150, INNER, 28);

        options.toggle_transparent_pixels = WidgetFactory.CreateToggle(root, "LockTransparency", "Lock transparent pixels", INNER, 32);
        ThemedGUI.Bind(options.toggle_transparent_pixels.SceneObject.Find("Label")!, txt: 0);
        LayerWidgets.At(options.toggle_transparent_pixels.SceneObject, 16, 196, INNER, 32);
        options.Wire();
    }
}
