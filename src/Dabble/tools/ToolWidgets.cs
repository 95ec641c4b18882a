using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Dabble.ui;

namespace Dabble.tools;

/// <summary>The common pieces the tool panels are built from, in the drawing screen's dark look.</summary>
public static class ToolWidgets
{
    public const float Padding = 16;
    public const float Row = 44;
    static readonly Dictionary<string, GpuTexture> uploaded = new();

    /// <summary>Folder holding the toolbar and panel icons.</summary>
    public static string IconFolder { get; } = Path.Combine(AppContext.BaseDirectory, "assets", "icons");

    /// <summary>A white-on-transparent icon from assets/icons, loaded once; null (with a log line) when missing.</summary>
    public static GpuTexture? Icon(string name) =>
        Cached("icons/" + name, () => CpuImage.Load(Path.Combine(IconFolder, name + ".png")));

    /// <summary>An image uploaded once and shared by every scene that shows it.</summary>
    public static GpuTexture? Cached(string key, Func<CpuImage?> load)
    {
        if (uploaded.TryGetValue(key, out var cached) && !cached.Released) return cached;
        var image = load();
        if (image == null)
        {
            Log.Error("Missing image " + key);
            return null;
        }
        image.Filter = FilterMode.Bilinear;
        var texture = image.Upload();
        uploaded[key] = texture;
        return texture;
    }

    /// <summary>A drop-down panel hanging under the top bar, its left edge at <paramref name="left"/>.</summary>
    public static SceneObject DropDown(DrawingScreen screen, string name, float left, float width, float height)
    {
        var frame = WidgetFactory.CreatePanel(screen.Panels, name, width, height);
        frame.Rect.SetTopLeft(left, DrawingScreen.BarHeight + 6, width, height);
        ThemedGUI.Bind(frame.SceneObject, bg: 1);
        var edge = WidgetFactory.CreateImage(frame.SceneObject, "Edge", new Color(1, 1, 1, 0.08f), cornerRadius: 10);
        edge.OutlineThickness = 1;
        edge.RaycastTarget = false;
        edge.Rect.Stretch();
        return frame.SceneObject;
    }

    /// <summary>A bold heading at the top-left of a panel.</summary>
    public static Label Heading(SceneObject panel, string text, float top = Padding)
    {
        var label = WidgetFactory.CreateLabel(panel, "Title", text, 17, TextAnchor.MiddleLeft, 200, 24);
        label.Bold = true;
        label.Rect.SetTopLeft(Padding, top, 240, 24);
        ThemedGUI.Bind(label.SceneObject, txt: 0);
        return label;
    }

    /// <summary>A dim caption, e.g. above or beside a field.</summary>
    public static Label Caption(SceneObject parent, string text, float x, float y, float width, float height = 20, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var label = WidgetFactory.CreateLabel(parent, "Caption " + text, text, 14, alignment, width, height);
        label.Rect.SetTopLeft(x, y, width, height);
        ThemedGUI.Bind(label.SceneObject, txt: 1);
        return label;
    }

    /// <summary>A themed button with a caption; a "yes" button takes the accent colour.</summary>
    public static Button TextButton(SceneObject parent, string name, string caption, float width, float height = Row, bool yes = false)
    {
        var button = WidgetFactory.CreateButton(parent, name, caption, width, height);
        FixSize(button.SceneObject, width, height);
        if (yes) ThemedGUI.Bind(button.SceneObject, yes: true, highlighted: 3);
        else ThemedGUI.Bind(button.SceneObject, bg: 2, highlighted: 1);
        return button;
    }

    /// <summary>A single-line themed number or text field at a place in its panel.</summary>
    public static TextInput Field(SceneObject parent, string name, float x, float y, float width, InputContentType type = InputContentType.Integer)
    {
        var input = WidgetFactory.CreateTextInput(parent, name, "", width, 40);
        input.Rect.SetTopLeft(x, y, width, 40);
        input.ContentType = type;
        ThemedGUI.Bind(input.SceneObject, bg: 4, highlighted: 2);
        return input;
    }

    /// <summary>A slider with a larger handle and track than the default, for touch.</summary>
    public static Slider Slider(SceneObject parent, string name, float min, float max, float value, float x, float y, float width)
    {
        var slider = WidgetFactory.CreateSlider(parent, name, min, max, value, width, 36);
        slider.Rect.SetTopLeft(x, y, width, 36);
        var handle = slider.HandleRect!;
        handle.Rect.SizeDelta = new Vector2(24, 24);
        handle.GetComponent<Image>()!.CornerRadius = 12;
        return slider;
    }

    /// <summary>Keeps a widget's size inside a layout group.</summary>
    public static void FixSize(SceneObject widget, float width, float height)
    {
        var element = widget.GetComponent<LayoutElement>() ?? widget.AddComponent<LayoutElement>();
        element.PreferredWidth = width;
        element.PreferredHeight = height;
    }
}
