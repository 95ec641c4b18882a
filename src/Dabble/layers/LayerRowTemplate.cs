using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.UI;

namespace Dabble.layers;

/// <summary>
/// The widget template "LayerPreFabNew": one row of the layers panel — the live thumbnail over a
/// checkerboard at the left, the editable name, and the options and show/hide buttons at the right.
/// </summary>
public static class LayerRowTemplate
{
    public const string Name = "LayerPreFabNew";
    public const float RowHeight = 64;
    public const float ThumbHeight = 48;
    public const float ThumbMaxWidth = 80;
    const float Button = 36;

    public static void Register() => Templates.Register(Name, Build);

    static SceneObject Build(SceneObject parent)
    {
        // The row itself is the background button that takes taps and drags.
        var bg = WidgetFactory.CreateImage(parent, "Layer", Color.White, 300, RowHeight, UiColors.CornerRadius);
        var btnBg = bg.AddComponent<Button>();
        btnBg.TargetGraphic = bg;
        var row = bg.AddComponent<LayerRow>();
        row.BtnBg = btnBg;

        row.BgTransparent = WidgetFactory.CreateImage(bg.SceneObject, "Checker", Color.White, ThumbHeight, ThumbHeight);
        row.BgTransparent.RaycastTarget = false;
        row.Thumbnail = WidgetFactory.CreateObject(bg.SceneObject, "Thumbnail", ThumbHeight, ThumbHeight).AddComponent<LiveThumbnail>();
        row.Thumbnail.RaycastTarget = false;
        var frame = WidgetFactory.CreateImage(row.Thumbnail.SceneObject, "Frame", new Color(0, 0, 0, 0.5f));
        frame.OutlineThickness = 1;
        frame.RaycastTarget = false;
        frame.Rect.Stretch(-1, -1, -1, -1);

        row.Title = WidgetFactory.CreateTextInput(bg.SceneObject, "Title", "Layer name", 150, Button);
        // The name sits on the row's own colour; only the field's focus outline shows while editing.
        if (row.Title.TargetGraphic != null) row.Title.TargetGraphic.Color = new Color(0, 0, 0, 0.18f);
        row.Title.CharacterLimit = 64;
        row.Title.AddComponent<NamePressOnRow>().Row = row;

        row.BtnOptions = LayerWidgets.IconButton(bg.SceneObject, "Options", LayerIcons.Options, Button, bg: 0);
        LayerWidgets.AtRight(row.BtnOptions.SceneObject, 8 + Button + 4, (RowHeight - Button) / 2, Button, Button);
        row.BtnVisible = LayerWidgets.IconButton(bg.SceneObject, "Visible", LayerIcons.Eye, Button, bg: 0);
        LayerWidgets.AtRight(row.BtnVisible.SceneObject, 8, (RowHeight - Button) / 2, Button, Button);
        row.IconVisible = row.BtnVisible.SceneObject.Find("Icon")!.GetComponent<Image>()!;
        row.IconHidden = WidgetFactory.CreateImage(row.BtnVisible.SceneObject, "IconHidden", row.IconVisible.Color, Button * LayerIcons.ButtonShare, Button * LayerIcons.ButtonShare);
        row.IconHidden.Texture = LayerIcons.Get(LayerIcons.EyeOff);
        row.IconHidden.RaycastTarget = false;
        return bg.SceneObject;
    }

    /// <summary>Thumbnail size for a layer: 48 high and as wide as its aspect asks, but never wider than 80.</summary>
    public static Vector2 ThumbnailSize(float layerWidth, float layerHeight)
    {
        float aspect = layerWidth / layerHeight;
        float w = ThumbHeight * aspect;
        return w <= ThumbMaxWidth ? new Vector2(w, ThumbHeight) : new Vector2(ThumbMaxWidth, ThumbMaxWidth / aspect);
    }
}
