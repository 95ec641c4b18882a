using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;

namespace Dabble.ui;

/// <summary>
/// The square themed buttons that show a picture instead of a caption: the tools and history
/// buttons of the top bar and the tools of the layer panels. A layout group keeps them square.
/// </summary>
public static class IconButton
{
    /// <summary>
    /// A button whose first child "Icon" shows <paramref name="icon"/> centred, <paramref name="iconSize"/>
    /// on a side and in its own proportions, tinted <paramref name="iconColor"/> (white when null).
    /// Pressing it lights the icon (see <see cref="ThemedGUI"/>).
    /// </summary>
    public static Button Create(SceneObject parent, string name, GpuTexture? icon, float size, float iconSize, int bg = 0, Color? iconColor = null)
    {
        var button = Square(parent, name, size);
        var image = WidgetFactory.CreateImage(button.SceneObject, "Icon", iconColor ?? Color.White, iconSize, iconSize);
        image.Texture = icon;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        ThemedGUI.Bind(button.SceneObject, bg: bg);
        return button;
    }

    /// <summary>The same button with nothing on it yet, for one that draws its own picture.</summary>
    public static Button Blank(SceneObject parent, string name, float size, int bg = 0)
    {
        var button = Square(parent, name, size);
        ThemedGUI.Bind(button.SceneObject, bg: bg);
        return button;
    }

    static Button Square(SceneObject parent, string name, float size)
    {
        var background = WidgetFactory.CreateImage(parent, name, Color.White, size, size, UiColors.CornerRadius);
        var button = background.AddComponent<Button>();
        button.TargetGraphic = background;
        var layout = background.AddComponent<LayoutElement>();
        layout.PreferredWidth = size;
        layout.PreferredHeight = size;
        return button;
    }
}
