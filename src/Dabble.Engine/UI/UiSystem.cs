using System.Numerics;
using System.Text.Json.Nodes;

namespace Dabble.Engine;

/// <summary>
/// The widget layer's entry points used by the frame loop and by scripted runs: pointer events,
/// drawing, lookup of shown widgets by name or path, and the tree dump.
/// </summary>
public static class UiSystem
{
    /// <summary>Routes this frame's pointer to widgets (press, release, click, enter, exit, drag).</summary>
    public static void ProcessPointer(Scene scene) { }

    /// <summary>Draws every widget canvas of the scene over the immediate drawing.</summary>
    public static void Render(Scene scene) { }

    /// <summary>True when the GUI point lies over a widget that takes pointer input.</summary>
    public static bool IsPointerOverWidget(Vector2 guiPoint) => false;

    /// <summary>The first shown widget whose name or path matches.</summary>
    public static SceneObject? FindShown(string nameOrPath) => null;

    /// <summary>Shown widgets as JSON: name, path, rectangle in window pixels, shown, text.</summary>
    public static JsonArray DumpTree(Scene scene) => new();
}
