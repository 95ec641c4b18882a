/*
 * Builds the widgets in code, with fixed positions, and hands them to the components that run
 * them. Build makes the toolbar buttons first, because each drop-down is placed under one of them
 * and some panels take a button as an argument. Each panel method then follows one order: frame,
 * placement, hidden-on-start panel component, child widgets, references assigned to properties,
 * and Init last. Components and their widgets are joined by properties, by events and in places by
 * child name, so names such as "Text", "Icon" and "value" matter. The class keeps no state between
 * calls; icon and tip textures are shared through the cache in ToolWidgets.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Dabble.paint;
using Dabble.ui;
using static Dabble.tools.ToolWidgets;

namespace Dabble.tools;

/// <summary>
/// Makes the brush and colour panels of the drawing screen and their toolbar buttons: brush tip,
/// brush size and colour (with its eyedropper), then the eraser.
/// </summary>
public static class ToolPanels
{
    /// <summary>
    /// The recent-sizes row is measured for this count: seven buttons of 41 with six gaps of 6.5
    /// take 326 of its 328 units. An eighth would need narrower buttons or a wider panel.
    /// </summary>
    const int RecentSizeButtons = 7;
    /// <summary>
    /// Twelve swatches at six to a grid row make two rows, and 2 × 32 plus a gap of 6 is exactly
    /// the grid's height of 70. More would run down towards Cancel and OK, which start 8 units
    /// below it.
    /// </summary>
    const int RecentColorButtons = 12;

    /// <summary>
    /// Call it once for a screen whose toolbar, panels layer, overlay and canvas already exist,
    /// since it adds children to the first three and passes the canvas to the colour button. The
    /// result has no entry for the eraser button; it is reached through the type panel's BtnEraser.
    /// </summary>
    public static ToolParts Build(DrawingScreen screen)
    {
        // Registered before Swatches runs, so the template is known by the time
        // ColorPickerSwatches.Init is called.
        Templates.Register(ColorPickerSwatches.SwatchTemplate, CreateSwatch);
        // No icon is passed because the picture depends on the chosen tip: BrushTypePanel later
        // takes this button's "Icon" image as its thumbnail.
        var tipButton = IconButton.Create(screen.ToolbarLeft, "BrushTypeButton", null, DrawingScreen.ButtonSize, iconSize: 32);
        var sizeButton = SizeButton(screen.ToolbarLeft);
        var colorButton = ColorButton(screen);
        var eraserButton = IconButton.Create(screen.ToolbarLeft, "EraserButton", Icon("tool_eraser"), DrawingScreen.ButtonSize, iconSize: 26);
        // On, the eraser lights in the theme's accent colour.
        eraserButton.GetComponent<ThemedGUI>()!.ColorNumHighlighted = 2;

        // Takes the eraser button as well as its own, so both must exist by now.
        var typePanel = BrushTypePanel(screen, tipButton, eraserButton);
        tipButton.Clicked += typePanel.Toggle;
        var (sizePanel, recentSizes) = BrushSizePanel(screen, sizeButton);
        var picker = ColorPicker(screen, colorButton.SceneObject);
        // Must follow ColorPicker, which creates the row and its swatches inside the picker; this
        // call only finds that row and attaches the component to it.
        var recentColors = RecentColors(picker);
        // The palette hangs under the same toolbar button as the full picker, so both panels are
        // given the colour button as their anchor.
        var swatches = Swatches(screen, colorButton.SceneObject);
        // Closes a circular link: the panel needs the size button for its Init, so the button can
        // only learn of its panel afterwards.
        sizeButton.BrushSizePanel = sizePanel;
        return new ToolParts(typePanel, sizeButton, sizePanel, recentSizes, colorButton, picker, recentColors, swatches);
    }

    // Toolbar.

    static BrushSize SizeButton(SceneObject toolbar)
    {
        // The caption is a placeholder with the usual "number px" shape; BrushSize receives the
        // label below and can rewrite it.
        var button = WidgetFactory.CreateButton(toolbar, "BrushSizeButton", "10 px", 84, DrawingScreen.ButtonSize);
        FixSize(button.SceneObject, 84, DrawingScreen.ButtonSize);
        // CreateButton names its caption child "Text". The lookup is not checked, so a different
        // name there would end in a null reference here, as it would in the other methods that
        // restyle a caption.
        var label = button.SceneObject.Find("Text")!.GetComponent<Label>()!;
        label.Bold = true;
        label.FontSize = 17;
        ThemedGUI.Bind(button.SceneObject, bg: 0, highlighted: 0);
        var size = button.SceneObject.AddComponent<BrushSize>();
        size.Btn = button;
        size.BrushSizeTxt = label;
        return size;
    }

    /// <summary>The colour button: an opaque colour ring around the colour at its opacity over a checkerboard.</summary>
    static ColorButton ColorButton(DrawingScreen screen)
    {
        var button = IconButton.Blank(screen.ToolbarLeft, "BrushColorButton", DrawingScreen.ButtonSize);
        // A faint edge keeps a dark colour's ring visible on the dark bar.
        var edge = WidgetFactory.CreateImage(button.SceneObject, "ColorEdge", new Color(1, 1, 1, 0.3f), cornerRadius: 10);
        // The insets nest the layers: edge at 5, ring at 6, well at 11. Change them together, or
        // the ring covers the colour or loses its faint border.
        edge.OutlineThickness = 1;
        // None of the decorative images takes the pointer, so a press anywhere on the picture
        // reaches the button itself.
        edge.RaycastTarget = false;
        edge.Rect.Stretch(5, 5, 5, 5);
        var ring = WidgetFactory.CreateImage(button.SceneObject, "ColorRing", Color.White, cornerRadius: 9);
        ring.OutlineThickness = 3;
        ring.RaycastTarget = false;
        ring.Rect.Stretch(6, 6, 6, 6);
        var well = WidgetFactory.CreateObject(button.SceneObject, "ColorWell");
        well.Rect.Stretch(11, 11, 11, 11);
        Checkerboard.Behind(well).CellSize = 5.5f;
        // The fill lies inside the well, over the checkerboard, so a colour at half opacity lets
        // the squares show through while the ring around it can stay opaque.
        var fill = WidgetFactory.CreateImage(well, "ColorFill", Color.White);
        fill.RaycastTarget = false;
        fill.Rect.Stretch();

        var colorButton = button.SceneObject.AddComponent<ColorButton>();
        colorButton.ColoredIcon = ring;
        colorButton.ColoredFill = fill;
        (colorButton.EyeDropper, colorButton.EyeDropperColor) = EyeDropper(screen);
        // Comes after the ring, fill and eyedropper are assigned, so Init can rely on all of them
        // being there.
        colorButton.Init(screen.Canvas);
        return colorButton;
    }

    /// <summary>A loupe above the pointer showing the colour being picked, and a small ring at the picked point.</summary>
    static (SceneObject, Image) EyeDropper(DrawingScreen screen)
    {
        // The root has no size and serves as the picked point: the ring and loupe are anchored to
        // it, so moving the root alone carries both along.
        var root = WidgetFactory.CreateObject(screen.Overlay, "EyeDropper", 0, 0);
        var target = WidgetFactory.CreateImage(root, "Target", Color.White, 14, 14, cornerRadius: 7);
        target.OutlineThickness = 2;
        target.RaycastTarget = false;
        // The pivot at the centre puts the ring's middle, not its corner, on the picked point. A
        // corner radius of 7 on a 14-unit square makes it a circle.
        target.Rect.SetAnchored(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 14));
        var loupe = WidgetFactory.CreateImage(root, "Loupe", UiColors.Panel, 72, 72, cornerRadius: 14);
        loupe.RaycastTarget = false;
        // The y axis runs downwards, so a pivot of 1 is the loupe's bottom edge and -22 lifts it
        // above the point. The loupe covers 22 to 94 units above, clear of the ring, which reaches
        // only 7.
        loupe.Rect.SetAnchored(Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(72, 72));
        var well = WidgetFactory.CreateObject(loupe.SceneObject, "Well");
        well.Rect.Stretch(8, 8, 8, 8);
        Checkerboard.Behind(well);
        var swatch = WidgetFactory.CreateImage(well, "Swatch", Color.White);
        swatch.RaycastTarget = false;
        swatch.Rect.Stretch();
        return (root, swatch);
    }

    // Brush tip panel.

    static BrushTypePanel BrushTypePanel(DrawingScreen screen, Button tipButton, Button eraserButton)
    {
        // The content keeps a margin of 16 on both sides: tip buttons of 88 at 16, 116 and 216 end
        // at 304, and so do toggles of 138 at 16 and 166, in a panel 320 wide.
        var frame = DropDown(screen, "BrushTypePanel", 0, 320, 396);
        frame.AddComponent<DropDownPlacement>().Under = tipButton.SceneObject;
        Heading(frame, "Brush");
        var panel = frame.AddComponent<BrushTypePanel>();
        panel.HideOnStart = true;
        // The keys share one cache with the icons, whose keys start with "icons/", so these cannot
        // collide with them. If an image fails to load the texture is null, and the button is
        // still made with its caption.
        var soft = Cached("tip soft", DabImages.LoadBrushSoftCircle);
        var hard = Cached("tip hard", DabImages.LoadBrushHardCircle);
        (panel.BtnBrushCircleSoft, panel.ImgCircleSoft) = TipButton(frame, "TipSoft", "Soft", soft, 16);
        (panel.BtnBrushCircleHard, panel.ImgCircleHard) = TipButton(frame, "TipHard", "Hard", hard, 116);
        (panel.BtnBrushSquare, panel.ImgSquare) = TipButton(frame, "TipSquare", "Square", Icon("tool_tip_square"), 216);
        Caption(frame, "Keep strokes straight", ToolWidgets.Padding, 160, 240);
        panel.ToggleLockX = LockToggle(frame, "LockX", "Horizontal", Icon("tool_lock_x"), ToolWidgets.Padding, 186);
        panel.ToggleLockY = LockToggle(frame, "LockY", "Vertical", Icon("tool_lock_y"), 166, 186);
        Caption(frame, "Smoothing", ToolWidgets.Padding, 244, 240);
        panel.SliderSmoothing = Slider(frame, "SmoothingSlider", 0, 1, 0, ToolWidgets.Padding, 270, 220);
        var smoothingValue = WidgetFactory.CreateLabel(panel.SliderSmoothing.SceneObject, "value", "Off", 15, TextAnchor.MiddleRight, 56, 36);
        // Anchored to the slider's right edge with a gap of 8, so it moves with the slider. The
        // slider ends at 236 and the text takes 244 to 300, inside the right margin at 304.
        smoothingValue.Rect.SetAnchored(new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(56, 36));
        ThemedGUI.Bind(smoothingValue.SceneObject, txt: 0);
        panel.SmoothingValueTxt = smoothingValue;
        Caption(frame, "Pen pressure changes", ToolWidgets.Padding, 318, 240);
        panel.TogglePressureSize = LockToggle(frame, "PressureSize", "Size", null, ToolWidgets.Padding, 342);
        panel.TogglePressureOpacity = LockToggle(frame, "PressureOpacity", "Opacity", null, 166, 342);
        panel.BtnEraser = eraserButton;
        // The "Icon" child must exist although the button was created without a picture; the
        // lookup is not checked.
        panel.BrushTypeBtnThumbnail = tipButton.SceneObject.Find("Icon")!.GetComponent<Image>();
        // Init runs once all the buttons, toggles and labels above are assigned; a new control has
        // to be set before this line to be seen by it.
        panel.Init();
        return panel;
    }

    /// <summary>A large tip button: its picture above its name.</summary>
    static (Button, Image) TipButton(SceneObject panel, string name, string caption, GpuTexture? picture, float x)
    {
        var button = WidgetFactory.CreateButton(panel, name, caption, 88, 96);
        button.Rect.SetTopLeft(x, 52, 88, 96);
        var label = button.SceneObject.Find("Text")!.GetComponent<Label>()!;
        label.FontSize = 15;
        // Pinned 8 units above the button's bottom edge, while the picture below is pinned 12 from
        // the top. The picture ends at 64 and the caption starts at 68, so the two do not touch.
        label.Rect.SetAnchored(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(80, 20));
        var image = WidgetFactory.CreateImage(button.SceneObject, "Picture", Color.White, 52, 52);
        image.Texture = picture;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Rect.SetAnchored(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(52, 52));
        return (button, image);
    }

    /// <summary>A wide switch button that fills with the accent colour when on, with an icon (an axis lock's arrow) or without.</summary>
    static Toggle LockToggle(SceneObject panel, string name, string caption, GpuTexture? icon, float x, float y)
    {
        var background = WidgetFactory.CreateImage(panel, name, Color.White, 138, Row, UiColors.CornerRadius);
        background.Rect.SetTopLeft(x, y, 138, Row);
        var toggle = background.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        // Created before the icon and label and stretched over the whole background. As the
        // toggle's checkmark it turns the entire button into the on mark, in place of a small
        // tick.
        var on = WidgetFactory.CreateImage(background.SceneObject, "On", UiColors.Accent, cornerRadius: UiColors.CornerRadius);
        on.RaycastTarget = false;
        on.Rect.Stretch();
        toggle.Checkmark = on;
        // Icon is also null when its file is missing, so an axis lock can end up here without a
        // picture and still work as a text-only switch.
        if (icon != null)
        {
            var image = WidgetFactory.CreateImage(background.SceneObject, "Icon", Color.White, 26, 26);
            image.Texture = icon;
            image.RaycastTarget = false;
            image.Rect.SetAnchored(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(26, 26));
        }
        var label = WidgetFactory.CreateLabel(background.SceneObject, "Label", caption, 15);
        // With an icon, which covers 10 to 36, the text starts at 44 to leave a gap of 8; without
        // one it moves left to 14 and no hole is left.
        label.Rect.Stretch(icon != null ? 44 : 14, 0, 4, 0);
        ThemedGUI.Bind(background.SceneObject, bg: 2, highlighted: 1);
        return toggle;
    }

    // Brush size panel.

    static (BrushSizePanel, BrushSizesRecent) BrushSizePanel(DrawingScreen screen, BrushSize sizeButton)
    {
        var frame = DropDown(screen, "BrushSizePanel", 0, 360, 282);
        frame.AddComponent<DropDownPlacement>().Under = sizeButton.SceneObject;
        Heading(frame, "Brush size");
        var panel = frame.AddComponent<BrushSizePanel>();
        panel.HideOnStart = true;

        // The row fits edge to edge: minus from 16 to 60, slider from 68 to 292, plus from 300 to
        // 344, with 16 left of the panel's 360. The slider sits 4 lower than the buttons because
        // it is 8 shorter, which lines up their centres.
        RepeatButton(frame, "SizeMinus", "\u2013", ToolWidgets.Padding, sizeButton.DecreaseBrushSize);
        // The slider runs from 0 to 1, not in pixels; the pixel limits are typed into the min and
        // max fields below, so its value is a position and not a size.
        panel.SliderBrushSize = Slider(frame, "SizeSlider", 0, 1, 0, 68, 56, 224);
        RepeatButton(frame, "SizePlus", "+", 300, sizeButton.IncreaseBrushSize);

        Caption(frame, "Size (px)", ToolWidgets.Padding, 110, 96);
        panel.InputSize = Field(frame, "SizeInput", ToolWidgets.Padding, 132, 96);
        Caption(frame, "Slider min", 128, 110, 100);
        panel.InputMin = Field(frame, "SizeMinInput", 128, 132, 100);
        Caption(frame, "Slider max", 244, 110, 100);
        panel.InputMax = Field(frame, "SizeMaxInput", 244, 132, 100);
        foreach (var input in new[] { panel.InputSize, panel.InputMin, panel.InputMax }) input.CharacterLimit = 6;

        Caption(frame, "Recent sizes", ToolWidgets.Padding, 188, 200);
        var row = WidgetFactory.CreateObject(frame, "BrushSizesRecent");
        row.Rect.SetTopLeft(ToolWidgets.Padding, 212, 328, 54);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 6.5f;
        for (int i = 0; i < RecentSizeButtons; i++) RecentSizeButton(row, i);

        // The panel is initialised before the recent row, which takes it as an argument, and the
        // row's buttons already exist when its own Init runs.
        panel.Init(sizeButton);
        var recent = row.AddComponent<BrushSizesRecent>();
        recent.Init(panel);
        return (panel, recent);
    }

    /// <summary>
    /// Makes a square button that steps the brush size. The step goes to HoldToRepeat and not to
    /// the button's Clicked event, so both the tap and the repeats while held are that component's
    /// work.
    /// </summary>
    static void RepeatButton(SceneObject panel, string name, string caption, float x, Action step)
    {
        var button = TextButton(panel, name, caption, Row, Row);
        button.Rect.SetTopLeft(x, 52, Row, Row);
        var label = button.SceneObject.Find("Text")!.GetComponent<Label>()!;
        label.FontSize = 24;
        label.Bold = true;
        button.SceneObject.AddComponent<HoldToRepeat>().Step = step;
    }

    /// <summary>
    /// Makes one empty button of the recent-sizes row; its number and dot diameter are set by
    /// RecentSizeButton.SetSize. The index only makes the name unique.
    /// </summary>
    static void RecentSizeButton(SceneObject row, int index)
    {
        var button = TextButton(row, "RecentSize" + index, "", 41, 54);
        var label = button.SceneObject.Find("Text")!.GetComponent<Label>()!;
        label.FontSize = 13;
        label.Rect.SetAnchored(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(41, 18));
        var dot = WidgetFactory.CreateImage(button.SceneObject, "Dot", Color.White, 10, 10, cornerRadius: 5);
        dot.RaycastTarget = false;
        // The pivot is the dot's centre, 18 below the button's top, so SetSize can change the
        // diameter without shifting it. Size 10 gives 3 + 15 × √0.04 = 6 and sizes from 250 up
        // give 18, which reaches down to 27, above the number at 32.
        dot.Rect.SetAnchored(new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(10, 10));
        var recent = button.SceneObject.AddComponent<RecentSizeButton>();
        recent.Text = label;
        recent.Dot = dot;
        // Passes the click on through the component, which raises Chosen with itself, so a
        // listener can read the size from the sender.
        button.Clicked += recent.Clicked;
    }

    // Colour picker.

    static ColorPicker ColorPicker(DrawingScreen screen, SceneObject colorButton)
    {
        const float width = 352;
        var frame = DropDown(screen, "ColorPicker", 0, width, 636);
        frame.AddComponent<DropDownPlacement>().Under = colorButton;
        Heading(frame, "Colour");
        var picker = frame.AddComponent<ColorPicker>();
        picker.HideOnStart = true;
        (picker.OldColorImage, picker.NewColorImage) = Previews(frame, width - ToolWidgets.Padding - 112, 12);

        var square = WidgetFactory.CreateImage(frame, "BrightnessSaturationBox", Color.White, 268, 268, 0);
        // Square, gap and hue strip fill the width between the margins: 16 to 284, then 296 to
        // 336, in a panel of 352.
        square.Rect.SetTopLeft(ToolWidgets.Padding, 52, 268, 268);
        var squareMarker = Marker(square.SceneObject, 20, 20, 10);
        square.AddComponent<BrightnessSaturationBox>().Init(squareMarker);

        var strip = WidgetFactory.CreateImage(frame, "HueBox", Color.White, 40, 268, 0);
        strip.Rect.SetTopLeft(ToolWidgets.Padding + 268 + 12, 52, 40, 268);
        // Wider than the strip on purpose: 48 plus the dark rim is 50 against 40, so the marker
        // sticks out 5 on each side and stays easy to see.
        var stripMarker = Marker(strip.SceneObject, 48, 10, 4);
        strip.AddComponent<HueBox>().Init(stripMarker);

        Caption(frame, "Hex", ToolWidgets.Padding, 332, 110);
        // Standard content because hex digits include letters, which the default integer type is
        // not meant for. Seven characters leave room for a hash and six digits.
        picker.HexInput = Field(frame, "HexInput", ToolWidgets.Padding, 354, 110, InputContentType.Standard);
        picker.HexInput.CharacterLimit = 7;
        string[] channels = ["R", "G", "B"];
        var inputs = new TextInput[3];
        for (int i = 0; i < 3; i++)
        {
            // The fields start at 134, 204 and 274; the last is 62 wide and ends at 336, the right
            // margin.
            float x = ToolWidgets.Padding + 118 + i * 70;
            Caption(frame, channels[i], x, 332, 62);
            inputs[i] = Field(frame, channels[i] + "Input", x, 354, 62);
            inputs[i].CharacterLimit = 4;
        }
        (picker.RInput, picker.GInput, picker.BInput) = (inputs[0], inputs[1], inputs[2]);

        Caption(frame, "Opacity", ToolWidgets.Padding, 406, 100);
        // The returned slider is dropped here, while Swatches stores its own, so the object's name
        // is the only handle this method leaves to it. Keep the name when changing the layout.
        OpacitySlider(frame, "OpacitySlider", 430);

        Caption(frame, "Recent colours", ToolWidgets.Padding, 478, 200);
        // RecentColors looks this object up by name, so the two strings must stay equal. Six cells
        // of 48 and five gaps of 6.4 fill the width of 320 exactly.
        var grid = WidgetFactory.CreateObject(frame, "BrushColorsRecent");
        grid.Rect.SetTopLeft(ToolWidgets.Padding, 502, width - 2 * ToolWidgets.Padding, 70);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(48, 32);
        layout.Spacing = new Vector2(6.4f, 6);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 6;
        for (int i = 0; i < RecentColorButtons; i++) RecentColorButton(grid, i);

        var cancel = TextButton(frame, "ColorCancel", "Cancel", 150);
        cancel.Rect.SetTopLeft(ToolWidgets.Padding, 580, 150, Row);
        cancel.Clicked += picker.Cancel;
        var ok = TextButton(frame, "ColorOK", "OK", 150, yes: true);
        ok.Rect.SetTopLeft(width - ToolWidgets.Padding - 150, 580, 150, Row);
        ok.Clicked += picker.Ok;

        picker.Init();
        return picker;
    }

    /// <summary>Old and new colour side by side over a checkerboard.</summary>
    static (Image old, Image now) Previews(SceneObject panel, float x, float y)
    {
        var box = WidgetFactory.CreateImage(panel, "Previews", UiColors.Window, 112, 32, cornerRadius: 6);
        box.Rect.SetTopLeft(x, y, 112, 32);
        var well = WidgetFactory.CreateObject(box.SceneObject, "Well");
        well.Rect.Stretch(3, 3, 3, 3);
        Checkerboard.Behind(well);
        var old = WidgetFactory.CreateImage(well, "OldColorImage", Color.White);
        old.Rect.AnchorMin = Vector2.Zero;
        old.Rect.AnchorMax = new Vector2(0.5f, 1);
        // With the anchors spanning half of the well, a zero size delta means exactly that half.
        // The new colour takes the other half the same way, so they meet without a gap at any box
        // size.
        old.Rect.SizeDelta = Vector2.Zero;
        old.Rect.AnchoredPosition = Vector2.Zero;
        var now = WidgetFactory.CreateImage(well, "NewColorImage", Color.White);
        now.Rect.AnchorMin = new Vector2(0.5f, 0);
        now.Rect.AnchorMax = Vector2.One;
        now.Rect.SizeDelta = Vector2.Zero;
        now.Rect.AnchoredPosition = Vector2.Zero;
        return (old, now);
    }

    /// <summary>A marker ring that does not take the pointer, so presses reach the box under it.</summary>
    static SceneObject Marker(SceneObject box, float w, float h, float radius)
    {
        // A dark ring one unit larger all round encloses the white one, so the marker stands out
        // on both light and dark colours. Width and height grow by 2 and the radius by 1, which
        // keeps the corners parallel.
        var dark = WidgetFactory.CreateImage(box, "Marker", new Color(0, 0, 0, 0.7f), w + 2, h + 2, cornerRadius: radius + 1);
        dark.OutlineThickness = 2;
        dark.RaycastTarget = false;
        var light = WidgetFactory.CreateImage(dark.SceneObject, "Ring", Color.White, cornerRadius: radius);
        light.OutlineThickness = 2;
        light.RaycastTarget = false;
        light.Rect.Stretch(1, 1, 1, 1);
        // The outer ring is returned because the white one is its child: moving it moves both.
        return dark.SceneObject;
    }

    /// <summary>An opacity slider 0–1 whose child "value" shows the percentage to its right.</summary>
    static Slider OpacitySlider(SceneObject panel, string name, float y)
    {
        var slider = Slider(panel, name, 0, 1, 1, ToolWidgets.Padding, y, 250);
        var value = WidgetFactory.CreateLabel(slider.SceneObject, "value", "100 %", 15, TextAnchor.MiddleRight, 62, 36);
        // The slider ends at 266 and the text takes 274 to 336, the right margin of the two panels
        // 352 wide that use it.
        value.Rect.SetAnchored(new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(62, 36));
        ThemedGUI.Bind(value.SceneObject, txt: 0);
        return slider;
    }

    /// <summary>
    /// Makes one cell of the recent-colours grid, white until RecentColorButton.SetColor is called.
    /// Only the inner image is handed over, so a new colour leaves the frame and checkerboard as
    /// they are.
    /// </summary>
    static void RecentColorButton(SceneObject grid, int index)
    {
        var frame = WidgetFactory.CreateImage(grid, "RecentColor" + index, UiColors.Window, 48, 32, cornerRadius: 6);
        var button = frame.AddComponent<Button>();
        button.Colors = ColorBlock.Plain with { Highlighted = new Color(1.6f, 1.6f, 1.6f), Pressed = new Color(2.2f, 2.2f, 2.2f) };
        var well = WidgetFactory.CreateObject(frame.SceneObject, "Well");
        well.Rect.Stretch(3, 3, 3, 3);
        Checkerboard.Behind(well);
        var color = WidgetFactory.CreateImage(well, "Color", Color.White);
        color.RaycastTarget = false;
        color.Rect.Stretch();
        var recent = frame.AddComponent<RecentColorButton>();
        recent.Image = color;
        button.Clicked += recent.Clicked;
    }

    /// <summary>
    /// Attaches the recent-colours logic to the row ColorPicker has already filled with swatches.
    /// An unmatched name would end in a null reference on the next line.
    /// </summary>
    static BrushColorsRecent RecentColors(ColorPicker picker)
    {
        var row = picker.SceneObject.Find("BrushColorsRecent")!;
        var recent = row.AddComponent<BrushColorsRecent>();
        recent.Init(picker);
        return recent;
    }

    // Palette picker.

    static ColorPickerSwatches Swatches(DrawingScreen screen, SceneObject colorButton)
    {
        const float width = 352;
        var frame = DropDown(screen, "ColorPickerSwatches", 0, width, 366);
        frame.AddComponent<DropDownPlacement>().Under = colorButton;
        Heading(frame, "Palette");
        var swatches = frame.AddComponent<ColorPickerSwatches>();
        swatches.HideOnStart = true;
        var content = WidgetFactory.CreateObject(frame, "Swatches");
        // The height holds three rows: 3 × 56 plus two gaps of 8 is 184. With five to a row that
        // is 15 swatches; a sixteenth would start a row over the opacity caption and slider.
        content.Rect.SetTopLeft(ToolWidgets.Padding, 52, width - 2 * ToolWidgets.Padding, 184);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(56, 56);
        grid.Spacing = new Vector2(10, 8);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 5;
        swatches.Content = content;
        Caption(frame, "Opacity", ToolWidgets.Padding, 238, 100);
        swatches.OpacitySlider = OpacitySlider(frame, "SwatchOpacitySlider", 262);
        // Depends on OpacitySlider naming its percentage label "value".
        swatches.OpacityValueTxt = swatches.OpacitySlider.SceneObject.Find("value")!.GetComponent<Label>()!;
        var ok = TextButton(frame, "SwatchesOK", "OK", 150, yes: true);
        ok.Rect.SetTopLeft(width - ToolWidgets.Padding - 150, 306, 150, Row);
        ok.Clicked += swatches.Ok;
        swatches.Init();
        return swatches;
    }

    /// <summary>The "btn_color_swatch" template: a palette colour over a checkerboard in a selection frame.</summary>
    static SceneObject CreateSwatch(SceneObject parent)
    {
        var frame = WidgetFactory.CreateImage(parent, "Swatch", Color.White, 56, 56, cornerRadius: 9);
        frame.OutlineThickness = 3;
        var button = frame.AddComponent<Button>();
        button.Colors = ColorBlock.Plain;
        var well = WidgetFactory.CreateObject(frame.SceneObject, "Well");
        well.Rect.Stretch(6, 6, 6, 6);
        Checkerboard.Behind(well);
        var color = WidgetFactory.CreateImage(well, "Color", Color.White);
        color.RaycastTarget = false;
        color.Rect.Stretch();
        var swatch = frame.AddComponent<ColorPickerSwatch>();
        swatch.ImgBg = color;
        swatch.ImgBorder = frame;
        // Called after both images are assigned, so each new swatch starts out unselected.
        swatch.UnSelect();
        // The button sits on the outer frame and the inner colour does not take the pointer, so a
        // click on the colour still arrives here.
        button.Clicked += swatch.Clicked;
        return frame.SceneObject;
    }
}
