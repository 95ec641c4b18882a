using System.Numerics;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;

namespace Dabble.Engine.UI;

/// <summary>
/// The widget layer's entry points used by the frame loop and by scripted runs: pointer events,
/// layout and drawing, lookup of shown widgets by name or path, and the tree dump. Widgets are the
/// objects under a <see cref="UICanvas"/>.
/// </summary>
public static class UiSystem
{
    static PointerRouter router = new();
    static Scene? routedScene;

    /// <summary>Pixels the pointer must move during a press before it becomes a drag.</summary>
    public const float DragThreshold = 8;

    /// <summary>Seconds after a click within which a press where it was is the second of a double press.</summary>
    public const double DoubleClickSeconds = 0.5;

    /// <summary>
    /// True when the current (or last) press belongs to the widgets, whatever lies under the pointer
    /// now: it went down over a widget, or it is the second of a double press on one, which may have
    /// closed its dialog with the first. What is drawn under the widgets ignores such a press.
    /// </summary>
    public static bool PressTakenByWidgets => router.PressTakenByWidgets;

    /// <summary>The text field that has the keyboard, or null.</summary>
    public static TextInput? FocusedInput { get; internal set; }

    /// <summary>True while a text field has the keyboard: app shortcuts should not act on keys then.</summary>
    public static bool TextInputFocused => FocusedInput is { IsActiveAndEnabled: true };

    /// <summary>The pointer of this frame as the widgets saw it.</summary>
    public static PointerEventData Pointer => router.Data;

    /// <summary>Lays out, then routes this frame's pointer to widgets (press, release, click, enter, exit, drag, wheel).</summary>
    public static void ProcessPointer(Scene scene)
    {
        if (scene != routedScene)
        {
            router = new PointerRouter();
            routedScene = scene;
            FocusedInput = null;
        }
        if (FocusedInput is { IsActiveAndEnabled: false }) FocusedInput = null;
        LayoutAll(scene);
        router.Process(scene);
    }

    /// <summary>The focused field reads this frame's keys, before any component's step sees them.</summary>
    public static void ProcessKeyboard()
    {
        if (FocusedInput is { IsActiveAndEnabled: true } field && field.IsInteractable()) field.HandleKeyboard();
    }

    /// <summary>Lays out and draws every widget canvas of the scene over the immediate drawing.</summary>
    public static void Render(Scene scene)
    {
        LayoutAll(scene);
        foreach (var canvas in UICanvas.Roots(scene)) WidgetRenderer.Draw(canvas);
    }

    /// <summary>Applies layout groups and size fitters now, e.g. to read rectangles right after building widgets.</summary>
    public static void LayoutNow(SceneObject root) => LayoutPass.Run(root);

    static void LayoutAll(Scene scene)
    {
        foreach (var canvas in UICanvas.Roots(scene))
        {
            canvas.GetComponent<UICanvas>()!.FitWindow();
            LayoutPass.Run(canvas);
        }
    }

    /// <summary>True when the GUI point lies over a widget that takes pointer input.</summary>
    public static bool IsPointerOverWidget(Vector2 guiPoint) => WidgetAt(guiPoint) != null;

    /// <summary>The topmost widget under a GUI point that takes pointer input, or null.</summary>
    public static SceneObject? WidgetAt(Vector2 guiPoint) =>
        SceneManager.Active is { } scene ? WidgetRaycaster.Raycast(scene, guiPoint) : null;

    /// <summary>
    /// The first shown widget, in drawing order, whose name equals the argument; with a "/" in it,
    /// whose path equals it or ends with it.
    /// </summary>
    public static SceneObject? FindShown(string nameOrPath)
    {
        if (SceneManager.Active is not { } scene) return null;
        // Widgets made this frame have not been laid out yet; callers want their real rectangles.
        LayoutAll(scene);
        bool byPath = nameOrPath.Contains('/');
        string suffix = "/" + nameOrPath.TrimStart('/');
        foreach (var obj in ShownWidgets(scene))
        {
            bool match = !byPath ? obj.Name == nameOrPath
                : obj.Path == nameOrPath || !nameOrPath.StartsWith('/') && obj.Path.EndsWith(suffix, StringComparison.Ordinal);
            if (match) return obj;
        }
        return null;
    }

    /// <summary>
    /// Shown widgets as JSON: name, path, rectangle [x, y, w, h] in window pixels, shown, the part a
    /// clipping ancestor lets be seen ("visible", left out when none), and text where there is one.
    /// </summary>
    public static JsonArray DumpTree(Scene scene)
    {
        var list = new JsonArray();
        foreach (var obj in ShownWidgets(scene))
        {
            var r = obj.Rect.ScreenRect;
            var entry = new JsonObject
            {
                ["name"] = obj.Name,
                ["path"] = obj.Path,
                ["rect"] = new JsonArray(Round(r.X), Round(r.Y), Round(r.Width), Round(r.Height)),
                ["shown"] = true,
            };
            // What a clipping ancestor (a scroll view's viewport) lets be seen of it; none when nothing.
            if (VisiblePart(obj) is { } v) entry["visible"] = new JsonArray(Round(v.X), Round(v.Y), Round(v.Width), Round(v.Height));
            if (TextOf(obj) is { } text) entry["text"] = text;
            list.Add(entry);
        }
        return list;
    }

    static double Round(float v) => Math.Round(v, 2);

    static Rect? VisiblePart(SceneObject obj)
    {
        var r = obj.Rect.ScreenRect;
        float x0 = r.X, y0 = r.Y, x1 = r.XMax, y1 = r.YMax;
        for (var p = obj.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<RectMask>() is not { IsActiveAndEnabled: true }) continue;
            var m = p.Rect.ScreenRect;
            x0 = MathF.Max(x0, m.X); y0 = MathF.Max(y0, m.Y);
            x1 = MathF.Min(x1, m.XMax); y1 = MathF.Min(y1, m.YMax);
        }
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : r.Width <= 0 || r.Height <= 0 ? r : null;
    }

    /// <summary>What the user reads on the widget: a field's text (dots for a password) or a label's text without tags.</summary>
    static string? TextOf(SceneObject obj)
    {
        if (obj.GetComponent<TextInput>() is { } input) return input.ShownText;
        if (obj.GetComponent<Label>() is { } label) return label.ShownText;
        return null;
    }

    static IEnumerable<SceneObject> ShownWidgets(Scene scene)
    {
        foreach (var canvas in UICanvas.Roots(scene))
            foreach (var obj in Walk(canvas)) yield return obj;
    }

    static IEnumerable<SceneObject> Walk(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.Destroyed) yield break;
        yield return obj;
        foreach (var child in obj.Children.ToArray())
            foreach (var o in Walk(child)) yield return o;
    }
}
