using System.Numerics;
using Dabble.Engine;

namespace Dabble.layers;

/// <summary>
/// The widget template "LayerPreFabNew": one row of the layers panel — the live thumbnail over a
/// checkerboard at the left, the editable name, and the options and show/hide buttons at the right.
/// </summary>
public static class LayerRowTemplate
{
    public const string NAME = "LayerPreFabNew";
    public const float ROW_HEIGHT = 64;
    public const float THUMB_HEIGHT = 48;
    public const float THUMB_MAX_WIDTH = 80;
    const float BUTTON = 36;

    public static void Register() => Templates.Register(NAME, Build);

    static SceneObject Build(SceneObject parent)
    {
        // The row itself is the background button that takes taps and drags.
        var bg = WidgetFactory.CreateImage(parent, "Layer", Color.white, 300, ROW_HEIGHT, UiColors.CornerRadius);
        var btn_bg = bg.AddComponent<Button>();
        btn_bg.TargetGraphic = bg;
        var row = bg.AddComponent<LayerUINew>();
        row.btn_bg = btn_bg;

        row.bg_transparent = WidgetFactory.CreateImage(bg.SceneObject, "Checker", Color.white, THUMB_HEIGHT, THUMB_HEIGHT);
        row.bg_transparent.RaycastTarget = false;
        row.thumbnail = WidgetFactory.CreateObject(bg.SceneObject, "Thumbnail", THUMB_HEIGHT, THUMB_HEIGHT).AddComponent<LiveThumbnail>();
        row.thumbnail.RaycastTarget = false;
        var frame = WidgetFactory.CreateImage(row.thumbnail.SceneObject, "Frame", new Color(0, 0, 0, 0.5f));
        frame.OutlineThickness = 1;
        frame.RaycastTarget = false;
        frame.Rect.Stretch(-1, -1, -1, -1);

        row.title = WidgetFactory.CreateTextInput(bg.SceneObject, "Title", "Layer name", 150, BUTTON);
        // The name sits on the row's own colour; only the field's focus outline shows while editing.
        if (row.title.TargetGraphic != null) row.title.TargetGraphic.Color = new Color(0, 0, 0, 0.18f);
        row.title.CharacterLimit = 64;
        row.title.AddComponent<NamePressOnRow>().row = row;

        row.btn_options = LayerWidgets.IconButton(bg.SceneObject, "Options", LayerIcons.OPTIONS, BUTTON, bg: 0);
        LayerWidgets.AtRight(row.btn_options.SceneObject, 8 + BUTTON + 4, (ROW_HEIGHT - BUTTON) / 2, BUTTON, BUTTON);
        row.btn_visible = LayerWidgets.IconButton(bg.SceneObject, "Visible", LayerIcons.EYE, BUTTON, bg: 0);
        LayerWidgets.AtRight(row.btn_visible.SceneObject, 8, (ROW_HEIGHT - BUTTON) / 2, BUTTON, BUTTON);
        row.icon_visible = row.btn_visible.SceneObject.Find("Icon")!.GetComponent<Image>()!;
        row.icon_hidden = WidgetFactory.CreateImage(row.btn_visible.SceneObject, "IconHidden", row.icon_visible.Color, BUTTON * LayerIcons.BUTTON_SHARE, BUTTON * LayerIcons.BUTTON_SHARE);
        row.icon_hidden.Texture = LayerIcons.Get(LayerIcons.EYE_OFF);
        row.icon_hidden.RaycastTarget = false;
        return bg.SceneObject;
    }

    /// <summary>Thumbnail size for a layer: 48 high and as wide as its aspect asks, but never wider than 80.</summary>
    public static Vector2 ThumbnailSize(float layer_width, float layer_height)
    {
        float aspect = layer_width / layer_height;
        float w = THUMB_HEIGHT * aspect;
        return w <= THUMB_MAX_WIDTH ? new Vector2(w, THUMB_HEIGHT) : new Vector2(THUMB_MAX_WIDTH, THUMB_MAX_WIDTH / aspect);
    }
}
