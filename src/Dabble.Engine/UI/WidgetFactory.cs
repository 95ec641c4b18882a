/*
 * Assembles ready-made widgets from scene objects and components. Apart from CreateCanvas, the
 * builders rest on CreateObject, which parents and sizes an object; CreateImage and CreateLabel
 * add one graphic to it. Composite widgets then hang child objects on that base and hand
 * references to them to the controlling component, which needs them to move or show its parts. No
 * state is kept here. Creation order is stacking order: later siblings draw over earlier ones and
 * win the pointer hit, so moving a call can change both looks and input.
 */
using System.Numerics;
using Dabble.Engine.Core;

namespace Dabble.Engine.UI;

/// <summary>
/// Builds the standard widgets with the default dark look. Each returns the main component; its
/// object is sized but placed at the parent's centre, so callers set <c>Rect</c> as they need.
/// Child objects carry the names used below ("Text", "Viewport", "Content", "Handle" …).
/// </summary>
public static class WidgetFactory
{
    /// <summary>A root widget tree covering the window.</summary>
    public static SceneObject CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<UICanvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>An empty widget of the given size.</summary>
    public static SceneObject CreateObject(SceneObject parent, string name, float width = 100, float height = 100)
    {
        var obj = new SceneObject(name, parent);
        obj.Rect.SizeDelta = new Vector2(width, height);
        return obj;
    }

    /// <summary>
    /// Callers that stretch the result replace the default 100 by 100 size, so they leave it out.
    /// The image takes pointer hits unless the caller clears RaycastTarget, as the purely
    /// decorative parts below do.
    /// </summary>
    public static Image CreateImage(SceneObject parent, string name, Color color, float width = 100, float height = 100, float cornerRadius = 0)
    {
        var image = CreateObject(parent, name, width, height).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A dark rounded background for a group of widgets.</summary>
    public static Image CreatePanel(SceneObject parent, string name, float width = 300, float height = 400) =>
        CreateImage(parent, name, UiColors.Panel, width, height, cornerRadius: 10);

    public static Label CreateLabel(SceneObject parent, string name, string text, float fontSize = 18,
        TextAnchor alignment = TextAnchor.MiddleLeft, float width = 200, float height = 30)
    {
        var label = CreateObject(parent, name, width, height).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A rounded button with its caption in a child "Text".</summary>
    public static Button CreateButton(SceneObject parent, string name, string text, float width = 160, float height = 40)
    {
        var image = CreateImage(parent, name, Color.White, width, height, UiColors.CornerRadius);
        var button = image.AddComponent<Button>();
        button.TargetGraphic = image;
        var caption = CreateLabel(image.SceneObject, "Text", text, 18, TextAnchor.MiddleCenter);
        // The caption follows the button's size, less 8 units at each side: 160 wide leaves 144
        // for text. With Wrap off, a longer caption stays on one line.
        caption.Rect.Stretch(8, 0, 8, 0);
        caption.Wrap = false;
        return button;
    }

    /// <summary>A check box ("Background" with "Checkmark") and its caption ("Label").</summary>
    public static Toggle CreateToggle(SceneObject parent, string name, string text, float width = 200, float height = 28)
    {
        // The root is invisible but still catches the pointer, because WidgetRaycaster tests
        // Enabled and RaycastTarget and not the colour. The whole row therefore responds,
        // including gaps around the box and caption.
        var root = CreateImage(parent, name, Color.Clear, width, height);
        var toggle = root.AddComponent<Toggle>();
        var box = CreateImage(root.SceneObject, "Background", Color.White, 22, 22, cornerRadius: 5);
        box.Rect.SetAnchored(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(22, 22));
        var check = CreateImage(box.SceneObject, "Checkmark", UiColors.Accent, cornerRadius: 3);
        check.Rect.Stretch(4, 4, 4, 4);
        // The mark lies over the box (22 - 2 * 4 = 14 units square) and would otherwise take the
        // hit from it.
        check.RaycastTarget = false;
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        var caption = CreateLabel(root.SceneObject, "Label", text);
        // The caption starts past the 22-unit box plus a gap of 10.
        caption.Rect.Stretch(32, 0, 0, 0);
        return toggle;
    }

    /// <summary>A horizontal slider: "Background" track, "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider CreateSlider(SceneObject parent, string name, float min = 0, float max = 1, float value = 0,
        float width = 200, float height = 24)
    {
        const float handle = 18, track = 6;
        // A clear image again, so that the full 24-unit height can be grabbed and not just the
        // 6-unit track.
        var root = CreateImage(parent, name, Color.Clear, width, height);
        var slider = root.AddComponent<Slider>();

        var background = CreateImage(root.SceneObject, "Background", UiColors.Control, cornerRadius: track / 2);
        // Track, fill area and slide area share an inset of half a handle. At width 200 they run
        // from 9 to 191, so the knob's centre can reach both ends of the track while its edge
        // stops at the slider's own edge.
        CentredBand(background.SceneObject, handle / 2, track);
        var fillArea = CreateObject(root.SceneObject, "Fill Area");
        CentredBand(fillArea, handle / 2, track);
        var fill = CreateImage(fillArea, "Fill", UiColors.Accent, cornerRadius: track / 2);
        fill.Rect.Stretch();
        var slideArea = CreateObject(root.SceneObject, "Handle Slide Area");
        slideArea.Rect.Stretch(handle / 2, 0, handle / 2, 0);
        var knob = CreateImage(slideArea, "Handle", Color.White, handle, handle, cornerRadius: handle / 2);
        // The centred pivot puts the middle of the knob, not its edge, on the anchor; the anchor
        // starts at the left end of the slide area.
        knob.Rect.SetAnchored(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(handle, handle));

        slider.FillRect = fill.SceneObject;
        slider.HandleRect = knob.SceneObject;
        slider.TargetGraphic = knob;
        slider.Colors = new ColorBlock
        {
            Normal = new Color(0.86f, 0.86f, 0.9f), Highlighted = Color.White,
            Pressed = new Color(0.8f, 0.87f, 1f), Disabled = new Color(0.5f, 0.5f, 0.5f, 0.6f),
        };
        slider.MinValue = min;
        slider.MaxValue = max;
        // The value comes last, once the range and the fill and handle rects are assigned, so it
        // is applied to a complete slider. Building the widget should not look like a change made
        // by the user, hence the variant without notification.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>
    /// Lays a strip across the middle of the parent. The x anchors span the parent, so SizeDelta.X
    /// is a difference from its width (inset 9 gives -18, or 182 of 200) and follows resizing. The
    /// y anchors coincide, so SizeDelta.Y is the thickness itself.
    /// </summary>
    static void CentredBand(SceneObject obj, float inset, float thickness)
    {
        var r = obj.Rect;
        r.AnchorMin = new Vector2(0, 0.5f);
        r.AnchorMax = new Vector2(1, 0.5f);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(-2 * inset, thickness);
    }

    /// <summary>A text field: "Selection", "Placeholder", "Text", "Caret" and the focus "Outline".</summary>
    public static TextInput CreateTextInput(SceneObject parent, string name, string placeholder = "",
        float width = 220, float height = 36, bool multiLine = false)
    {
        var background = CreateImage(parent, name, UiColors.Field, width, height, UiColors.CornerRadius);
        var input = background.AddComponent<TextInput>();
        // The mask clips the field and its children, so text longer than the field, or a highlight
        // reaching past it, is cut at the border.
        background.AddComponent<RectMask>();
        input.TargetGraphic = background;
        input.MultiLine = multiLine;
        var alignment = multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;

        // The highlight is created before the labels so that it is painted behind the glyphs;
        // caret and outline come after them and lie on top. It takes no hits, which leaves them to
        // the background.
        var selection = CreateImage(background.SceneObject, "Selection", UiColors.Selection);
        selection.RaycastTarget = false;
        var hint = CreateLabel(background.SceneObject, "Placeholder", placeholder, 18, alignment);
        hint.Color = UiColors.TextDim;
        var text = CreateLabel(background.SceneObject, "Text", "", 18, alignment);
        foreach (var label in new[] { hint, text })
        {
            // A single line uses the full height and is centred by its alignment, so it needs no
            // vertical padding. Multi-line text starts at the top and gets 8 units there and
            // below. Hint and text share these settings so that typed text appears where the hint
            // stood.
            label.Rect.Stretch(10, multiLine ? 8 : 0, 10, multiLine ? 8 : 0);
            label.Wrap = multiLine;
        }
        var caret = CreateImage(background.SceneObject, "Caret", UiColors.Text, 2, 20);
        caret.RaycastTarget = false;
        var outline = CreateImage(background.SceneObject, "Outline", UiColors.Accent, cornerRadius: UiColors.CornerRadius);
        outline.OutlineThickness = 2;
        outline.RaycastTarget = false;
        // Pulled in by 1 unit, since the field's mask cuts whatever crosses its border.
        outline.Rect.Stretch(1, 1, 1, 1);

        input.SelectionHighlight = selection;
        input.Placeholder = hint;
        input.TextComponent = text;
        input.Caret = caret;
        input.FocusOutline = outline;
        return input;
    }

    /// <summary>
    /// A scroll view: "Viewport" (clipping) holding "Content", with thin overlay scroll bars.
    /// The content is as wide as the viewport; give it a size, or a layout group and a fitter.
    /// </summary>
    public static ScrollView CreateScrollView(SceneObject parent, string name, float width = 300, float height = 400,
        bool vertical = true, bool horizontal = false)
    {
        var root = CreateObject(parent, name, width, height);
        var scroll = root.AddComponent<ScrollView>();
        // The clear image gives the viewport a pointer target behind the content, so gaps between
        // rows are hit too.
        var viewport = CreateImage(root, "Viewport", Color.Clear);
        viewport.Rect.Stretch();
        viewport.AddComponent<RectMask>();
        var content = CreateObject(viewport.SceneObject, "Content");
        // The content hangs from the edge at y = 0 and has its pivot there, so a growing height
        // moves only the far edge. SizeDelta zero means viewport width on x, where the anchors
        // span, and height 0 on y, where they coincide, until the caller or a fitter sets one.
        content.Rect.AnchorMin = Vector2.Zero;
        content.Rect.AnchorMax = new Vector2(1, 0);
        content.Rect.Pivot = new Vector2(0.5f, 0);
        content.Rect.SizeDelta = Vector2.Zero;

        scroll.Content = content;
        scroll.Viewport = viewport.SceneObject;
        scroll.Vertical = vertical;
        scroll.Horizontal = horizontal;
        // Bars are children of the root, not of the viewport, so they neither scroll nor get
        // clipped with the content. Being created after the viewport, they draw over it and are
        // hit first. The property of a disabled axis is not assigned.
        if (vertical) scroll.VerticalScrollbar = CreateScrollbar(root, scroll, "Scrollbar Vertical", verticalBar: true);
        if (horizontal) scroll.HorizontalScrollbar = CreateScrollbar(root, scroll, "Scrollbar Horizontal", verticalBar: false);
        return scroll;
    }

    /// <summary>A vertical scroll list: its content stacks rows top to bottom, full width, and grows with them.</summary>
    public static ScrollView CreateScrollList(SceneObject parent, string name, float width = 300, float height = 400, float spacing = 4)
    {
        var scroll = CreateScrollView(parent, name, width, height);
        // CreateScrollView has just assigned Content, so it cannot be null here.
        var content = scroll.Content!;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.Padding = new Padding(4, 10, 4, 4);
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        // The layout group only arranges rows; the fitter turns their preferred total into the
        // content's height, which starts at 0.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return scroll;
    }

    /// <summary>
    /// Builds one bar along an edge of the view and links it to the scroll component; the caller
    /// stores the result in the matching property.
    /// </summary>
    static Scrollbar CreateScrollbar(SceneObject root, ScrollView scroll, string name, bool verticalBar)
    {
        const float thickness = 6, margin = 2;
        var track = CreateImage(root, name, new Color(1, 1, 1, 0.04f), cornerRadius: thickness / 2);
        var r = track.Rect;
        if (verticalBar)
        {
            // Both x anchors sit on the right edge and y spans the height. In a 300 by 400 view
            // the bar covers x 292 to 298 and is 400 - 2 * 2 = 396 long.
            r.AnchorMin = new Vector2(1, 0);
            r.AnchorMax = Vector2.One;
            r.Pivot = new Vector2(1, 0.5f);
            r.AnchoredPosition = new Vector2(-margin, 0);
            r.SizeDelta = new Vector2(thickness, -2 * margin);
        }
        else
        {
            // The same layout with the axes swapped: fixed thickness at the y = 1 edge, length
            // following the width.
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = Vector2.One;
            r.Pivot = new Vector2(0.5f, 1);
            r.AnchoredPosition = new Vector2(0, -margin);
            r.SizeDelta = new Vector2(-2 * margin, thickness);
        }
        var bar = track.AddComponent<Scrollbar>();
        bar.Vertical = verticalBar;
        bar.ScrollView = scroll;
        var area = CreateObject(track.SceneObject, "Sliding Area");
        area.Rect.Stretch();
        var handle = CreateImage(area, "Handle", new Color(1, 1, 1, 0.28f), cornerRadius: thickness / 2);
        handle.Rect.Stretch();
        bar.Handle = handle.SceneObject;
        bar.TargetGraphic = handle;
        // Alpha above 1 is deliberate: as a factor on the handle's faint 0.28 it gives about 0.45
        // when highlighted and 0.56 when pressed. Disabled makes the handle vanish.
        bar.Colors = new ColorBlock
        {
            Normal = Color.White, Highlighted = new Color(1, 1, 1, 1.6f), Pressed = new Color(1, 1, 1, 2f), Disabled = Color.Clear,
        };
        return bar;
    }
}
