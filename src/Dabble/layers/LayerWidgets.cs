using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.ui;

namespace Dabble.layers;

/// <summary>Themed pieces shared by the layer panels and the history buttons.</summary>
public static class LayerWidgets
{
    /// <summary>
    /// A square button showing one of <see cref="LayerIcons"/>, in the theme's icon colour and at
    /// <see cref="LayerIcons.ButtonShare"/> of the button's side.
    /// </summary>
    public static Button IconButton(SceneObject parent, string name, string icon, float size, int bg = 1) =>
        ui.IconButton.Create(parent, name, LayerIcons.Get(icon), size, size * LayerIcons.ButtonShare, bg, Theme.Of(parent)?.ColorIconPrimary);

    /// <summary>A label in the theme's text colour and font.</summary>
    public static Label Text(SceneObject parent, string name, string text, float size, int colour = 0, bool bold = false)
    {
        var label = WidgetFactory.CreateLabel(parent, name, text, size);
        label.Bold = bold;
        ThemedGUI.Bind(label.SceneObject, txt: colour);
        return label;
    }

    /// <summary>A panel background in the theme's panel colour with a faint edge.</summary>
    public static Image PanelBackground(SceneObject parent, string name)
    {
        var panel = WidgetFactory.CreateImage(parent, name, Color.White, cornerRadius: 10);
        ThemedGUI.Bind(panel.SceneObject, bg: 1);
        var edge = WidgetFactory.CreateImage(panel.SceneObject, "Edge", new Color(1, 1, 1, 0.08f), cornerRadius: 10);
        edge.OutlineThickness = 1;
        edge.RaycastTarget = false;
        edge.Rect.Stretch();
        return panel;
    }

    /// <summary>Places a child at a fixed spot from its parent's top-left corner.</summary>
    public static void At(SceneObject obj, float x, float y, float w, float h) => obj.Rect.SetTopLeft(x, y, w, h);

    /// <summary>Places a child at a fixed spot from its parent's top-right corner.</summary>
    public static void AtRight(SceneObject obj, float right, float y, float w, float h) =>
        obj.Rect.SetAnchored(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-right, y), new Vector2(w, h));
}
