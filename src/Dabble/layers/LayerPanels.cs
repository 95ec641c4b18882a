/*
 * Builds the widgets around the layer stack and links them to the objects that do the work. Build
 * makes the name label, navigator, layers panel and options panel under the screen's panel root,
 * then cross-links them and puts the undo, redo and layers buttons on the right toolbar. The other
 * methods each make one piece, position it with fixed offsets and subscribe its buttons to methods
 * of the panel component. Nothing is kept here between calls: the links live in the panels, the
 * history and the click handlers, and the caller gets the panels back as a LayerParts.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.paint;
using Dabble.ui;
using Dabble.view;

namespace Dabble.layers;

/// <summary>Makes the layers panel, the layer options panel, the navigator and the history buttons.</summary>
public static class LayerPanels
{
    /// <summary>
    /// BuildOptionsPanel also uses this width to place its panel beside the layers panel, so
    /// changing it moves both.
    /// </summary>
    public const float PanelWidth = 360;
    const float Tool = 38;

    /// <summary>
    /// The panels are made first because the toolbar buttons subscribe to them. The options panel,
    /// history and navigator are joined to the layers panel only here, after all of them exist.
    /// </summary>
    public static LayerParts Build(DrawingScreen screen, History history)
    {
        // Rows are created by template name, so the template is registered before there is a panel
        // that could ask for one.
        LayerRowTemplate.Register();

        var label = BuildLayerNameLabel(screen.Panels);
        // Made before the layers panel, which therefore lies over it, and whose navigator button
        // needs it for its click handler.
        var navigator = Navigator.Create(screen.Panels);
        var panel = BuildLayersPanel(screen, navigator);
        panel.TxtLayerNameAboveCanvas = label;
        panel.LabelTopLimit = DrawingScreen.BarHeight;
        var options = BuildOptionsPanel(screen.Panels);
        panel.Options = options;
        panel.History = history;
        panel.Navigator = navigator;

        var undo = LayerWidgets.IconButton(HistorySlot(screen.ToolbarRight, "UndoSlot"), "Undo", LayerIcons.Undo, DrawingScreen.ButtonSize);
        var redo = LayerWidgets.IconButton(HistorySlot(screen.ToolbarRight, "RedoSlot"), "Redo", LayerIcons.Redo, DrawingScreen.ButtonSize);
        var open = LayerWidgets.IconButton(screen.ToolbarRight, "LayersButton", LayerIcons.Layers, DrawingScreen.ButtonSize);
        open.Clicked += panel.Toggle;
        history.BtnUndo = undo.SceneObject;
        history.BtnRedo = redo.SceneObject;
        undo.Clicked += history.UnDoClicked;
        redo.Clicked += history.ReDoClicked;
        // Must follow the two assignments above, as the buttons it shows or hides are reached
        // through BtnUndo and BtnRedo.
        history.ShowOrHideButtons();
        return new LayerParts(panel, options, navigator);
    }

    /// <summary>
    /// A place on the bar that stays while its history button hides, so the buttons never move:
    /// the last redo must not slide the undo button under the pointer.
    /// </summary>
    static SceneObject HistorySlot(SceneObject bar, string name) =>
        WidgetFactory.CreateObject(bar, name, DrawingScreen.ButtonSize, DrawingScreen.ButtonSize);

    /// <summary>The selected layer's name in a quiet pill above the canvas; it never takes the pointer.</summary>
    static Label BuildLayerNameLabel(SceneObject parent)
    {
        var pill = WidgetFactory.CreateImage(parent, "LayerNamePill", new Color(0.08f, 0.08f, 0.09f, 0.72f), 120, 30, cornerRadius: 12);
        // The pill lies over the canvas, so it lets presses through to whatever is beneath.
        pill.RaycastTarget = false;
        pill.AddComponent<HideWhenCovered>();
        var label = LayerWidgets.Text(pill.SceneObject, "LayerNameAboveCanvas", "", 16);
        label.Alignment = TextAnchor.MiddleCenter;
        label.Wrap = false;
        label.Rect.Stretch();
        return label;
    }

    /// <summary>
    /// Returns the panel with its own controls linked, but Options, History and the name label
    /// still unset; Build fills those in.
    /// </summary>
    static LayersPanel BuildLayersPanel(DrawingScreen screen, Navigator navigator)
    {
        var bg = LayerWidgets.PanelBackground(screen.Panels, "LayersPanel");
        var r = bg.Rect;
        r.AnchorMin = new Vector2(1, 0);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(1, 0);
        r.AnchoredPosition = new Vector2(-8, DrawingScreen.BarHeight + 8);
        // The anchors span the parent's height, so a negative height is an inset: BarHeight + 8
        // for the offset above and 16 left free at the other end.
        r.SizeDelta = new Vector2(PanelWidth, -(DrawingScreen.BarHeight + 8 + 16));
        var root = bg.SceneObject;
        var panel = root.AddComponent<LayersPanel>();
        panel.HideOnStart = true;
        panel.DragLayer = screen.Panels;

        var title = LayerWidgets.Text(root, "LayersTitle", "Layers", 20, bold: true);
        LayerWidgets.At(title.SceneObject, 16, 8, 200, 40);
        var close = LayerWidgets.IconButton(root, "LayersClose", LayerIcons.Close, 36);
        LayerWidgets.AtRight(close.SceneObject, 8, 10, 36, 36);
        close.Clicked += panel.Close;

        // Centres eight buttons with seven gaps: 8 * 38 + 7 * 4 = 332, leaving 14 on each side of
        // 360. Adding a ninth button means changing both counts.
        float x = (PanelWidth - (8 * LayerPanels.Tool + 7 * 4)) / 2;
        // Each call moves x on by 42, so the order of the calls is the order on the panel: 14, 56,
        // 98 and on to 308. The function hides the constant of the same name, hence
        // LayerPanels.Tool for the size.
        Button Tool(string name, string icon)
        {
            var b = LayerWidgets.IconButton(root, name, icon, LayerPanels.Tool, bg: 0);
            LayerWidgets.At(b.SceneObject, x, 54, LayerPanels.Tool, LayerPanels.Tool);
            x += LayerPanels.Tool + 4;
            return b;
        }
        Tool("AddLayer", LayerIcons.Add).Clicked += panel.AddLayerFromBtn;
        Tool("DuplicateLayer", LayerIcons.Duplicate).Clicked += panel.DuplicateLayerFromBtn;
        Tool("DeleteLayer", LayerIcons.Delete).Clicked += panel.DeleteLayerFromBtn;
        var eye = Tool("ShowHideLayer", LayerIcons.Eye);
        eye.Clicked += panel.VisibleToggle;
        // The picture is looked up by the child name "Icon"; if that name changes, the lookup
        // gives null and building the panel throws.
        panel.IconVisible = eye.SceneObject.Find("Icon")!.GetComponent<Image>();
        // The second eye sits on the same button with the same colour, so the panel can swap the
        // two pictures to show the layer's state.
        var hidden = WidgetFactory.CreateImage(eye.SceneObject, "IconHidden", panel.IconVisible!.Color, LayerPanels.Tool * LayerIcons.ButtonShare, LayerPanels.Tool * LayerIcons.ButtonShare);
        hidden.Texture = LayerIcons.Get(LayerIcons.EyeOff);
        hidden.RaycastTarget = false;
        panel.IconHidden = hidden;
        Tool("LayerOptions", LayerIcons.Options).Clicked += panel.LayerOptionsToggle;
        // The argument picks the direction: false flips horizontally, true vertically.
        Tool("FlipHorizontally", LayerIcons.FlipH).Clicked += () => panel.FlipLayerFromBtn(false);
        Tool("FlipVertically", LayerIcons.FlipV).Clicked += () => panel.FlipLayerFromBtn(true);
        Tool("NavigatorToggle", LayerIcons.Navigator).Clicked += () =>
        {
            // The panel's rectangle is read at each click, so the navigator is placed against
            // where the panel is now, not where it was built.
            navigator.Toggle();
            // The panel is drawn over the navigator; shown from here, it must come out beside it.
            navigator.StepAsideFrom(root.Rect.ScreenRect);
        };

        var divider = WidgetFactory.CreateImage(root, "Divider", new Color(1, 1, 1, 0.07f));
        divider.RaycastTarget = false;
        divider.Rect.AnchorMin = new Vector2(0, 0);
        divider.Rect.AnchorMax = new Vector2(1, 0);
        divider.Rect.Pivot = Vector2.Zero;
        // The tools end at 54 + 38 = 92; the line at 102 and the list from 106 follow below them.
        divider.Rect.AnchoredPosition = new Vector2(0, 102);
        divider.Rect.SizeDelta = new Vector2(0, 1);

        var list = WidgetFactory.CreateScrollList(root, "LayerList", spacing: 4);
        list.Rect.Stretch(6, 106, 6, 8);
        // Rows receive the drag events themselves and pass them to a scroll view until they are
        // lifted; without this link the list could not be scrolled by dragging a row.
        panel.ScrollRectForDragPassthrough = list;
        // A child of the list's content and as high as a row, so it takes a row's place among the
        // others while one is dragged.
        var placeholder = WidgetFactory.CreateImage(list.Content!, "DropHere", new Color(1, 1, 1, 0.04f), 300, LayerRowTemplate.RowHeight, UiColors.CornerRadius);
        placeholder.RaycastTarget = false;
        var outline = WidgetFactory.CreateImage(placeholder.SceneObject, "Outline", Color.White, cornerRadius: UiColors.CornerRadius);
        outline.OutlineThickness = 2;
        outline.RaycastTarget = false;
        outline.Rect.Stretch(1, 1, 1, 1);
        var theme = Theme.Of(outline.SceneObject);
        // Without a theme the outline stays white.
        if (theme != null) outline.Color = theme.ColorPressedPrimary;
        placeholder.SceneObject.SetActive(false);
        panel.BlankSpotForDragging = placeholder.SceneObject;
        // Comes last, when the scroll list and the drop mark are already set on the panel.
        panel.FindContent();
        return panel;
    }

    /// <summary>Every blend mode as a button in two columns, laid over the options panel within its edges, so it shows whole wherever the panel does.</summary>
    static SceneObject BuildModeMenu(SceneObject root, LayerOptionsPanel options, float w)
    {
        const float rowH = 30, gap = 4;
        // Rounds up so an odd last mode gets a row of its own: 5 modes need 3 rows.
        int rows = (BlendModes.All.Count + 1) / 2;
        var menu = LayerWidgets.PanelBackground(root, "BlendModeMenu");
        LayerWidgets.At(menu.SceneObject, 8, 56, w - 16, rows * (rowH + gap) + 12);
        // With w = 300 the menu is 284 wide and a column 130; the columns start at 8 and 146, and
        // the second ends at 276, leaving 8 at the right.
        float column = (w - 16 - 24) / 2;
        for (int i = 0; i < BlendModes.All.Count; i++)
        {
            // Declared inside the loop so each click handler keeps its own mode; capturing i
            // instead would leave all handlers with its final value.
            var mode = BlendModes.All[i];
            var button = WidgetFactory.CreateButton(menu.SceneObject, "Mode" + mode, mode.ShownName(), column, rowH);
            ThemedGUI.Bind(button.SceneObject);
            button.SceneObject.Find("Text")!.GetComponent<Label>()!.FontSize = 14;
            // Fills row by row: i = 3 gives column 1, row 1, so x = 146 and y = 6 + 34 = 40.
            LayerWidgets.At(button.SceneObject, 8 + (i % 2) * (column + 8), 6 + (i / 2) * (rowH + gap), column, rowH);
            button.Clicked += () => options.ChooseMode(mode);
        }
        menu.SceneObject.SetActive(false);
        return menu.SceneObject;
    }

    /// <summary>
    /// Creates each control and stores it on the component, whose properties stay null until then.
    /// The texts and values given here only last until Open loads a layer's own.
    /// </summary>
    static LayerOptionsPanel BuildOptionsPanel(SceneObject parent)
    {
        const float w = 300, h = 390, inner = w - 32;
        var bg = LayerWidgets.PanelBackground(parent, "LayerOptionsPanel");
        // The offset from the right edge is 8 + 360 + 8 = 376, which clears the layers panel with
        // a gap of 8.
        bg.Rect.SetAnchored(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-8 - PanelWidth - 8, DrawingScreen.BarHeight + 8), new Vector2(w, h));
        var root = bg.SceneObject;
        // Beside the layers panel where there is room, over it in a narrow window.
        root.AddComponent<KeepOnScreen>();
        var options = root.AddComponent<LayerOptionsPanel>();
        options.HideOnStart = true;

        var title = LayerWidgets.Text(root, "LayerOptionsTitle", "Layer options", 18, bold: true);
        LayerWidgets.At(title.SceneObject, 16, 8, 200, 40);
        var close = LayerWidgets.IconButton(root, "LayerOptionsClose", LayerIcons.Close, 36);
        LayerWidgets.AtRight(close.SceneObject, 8, 10, 36, 36);
        close.Clicked += options.Close;

        LayerWidgets.At(LayerWidgets.Text(root, "NameCaption", "Name", 14, colour: 1).SceneObject, 16, 52, inner, 22);
        options.TxtLayerName = WidgetFactory.CreateTextInput(root, "LayerName", "Layer name", inner, 36);
        // The row's title field in LayerRowTemplate has its own limit of 64; keep the two equal so
        // a name fits in both places.
        options.TxtLayerName.CharacterLimit = LayerOptionsPanel.NameLimit;
        ThemedGUI.Bind(options.TxtLayerName.SceneObject, bg: 4).DisableHover = true;
        LayerWidgets.At(options.TxtLayerName.SceneObject, 16, 76, inner, 36);

        LayerWidgets.At(LayerWidgets.Text(root, "OpacityCaption", "Opacity", 14, colour: 1).SceneObject, 16, 124, inner, 22);
        options.TxtOpacity = LayerWidgets.Text(root, "OpacityValue", "100%", 14);
        options.TxtOpacity.Alignment = TextAnchor.MiddleRight;
        // Same rectangle as the caption; right alignment keeps the value and the caption apart on
        // one line.
        LayerWidgets.At(options.TxtOpacity.SceneObject, 16, 124, inner, 22);
        // The slider counts in percent while the layer stores a fraction: ChangeLayerOpacity
        // divides by 100, so 55 becomes 0.55.
        options.SliderOpacity = WidgetFactory.CreateSlider(root, "OpacitySlider", 0, 100, 100, inner, 28);
        options.SliderOpacity.WholeNumbers = true;
        LayerWidgets.At(options.SliderOpacity.SceneObject, 16, 150, inner, 28);

        LayerWidgets.At(LayerWidgets.Text(root, "BlendModeCaption", "Blend mode", 14, colour: 1).SceneObject, 16, 188, inner, 22);
        options.ModeButton = WidgetFactory.CreateButton(root, "BlendMode", "Normal", inner, 36);
        ThemedGUI.Bind(options.ModeButton.SceneObject);
        // ShowMode rewrites this label, so the button always carries the caption of the open
        // layer's mode.
        options.ModeCaption = options.ModeButton.SceneObject.Find("Text")!.GetComponent<Label>()!;
        options.ModeCaption.FontSize = 15;
        LayerWidgets.At(options.ModeButton.SceneObject, 16, 212, inner, 36);

        options.ToggleTransparentPixels = WidgetFactory.CreateToggle(root, "LockTransparency", "Lock transparent pixels", inner, 32);
        ThemedGUI.Bind(options.ToggleTransparentPixels.SceneObject.Find("Label")!, txt: 0);
        LayerWidgets.At(options.ToggleTransparentPixels.SceneObject, 16, 258, inner, 32);
        options.ToggleEditLock = WidgetFactory.CreateToggle(root, "LockEdits", "Lock against painting", inner, 32);
        ThemedGUI.Bind(options.ToggleEditLock.SceneObject.Find("Label")!, txt: 0);
        LayerWidgets.At(options.ToggleEditLock.SceneObject, 16, 294, inner, 32);
        var transform = WidgetFactory.CreateButton(root, "LayerTransform", "Move and stretch", inner, 38);
        ThemedGUI.Bind(transform.SceneObject);
        LayerWidgets.At(transform.SceneObject, 16, 338, inner, 38);
        transform.Clicked += options.Transform;
        // Added after the other controls so that it covers them when opened.
        options.ModeMenu = BuildModeMenu(root, options, w);
        // Wire subscribes to the controls, so it throws if one is still missing. Calling it twice
        // would make each press of the mode button toggle the menu twice, leaving it as it was.
        options.Wire();
        return options;
    }
}
