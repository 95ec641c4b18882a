namespace Dabble.Engine.Core;

/// <summary>
/// Size of the window's drawable area in pixels, and the scale widgets are drawn at: one widget
/// unit is <see cref="GuiScale"/> window pixels.
/// </summary>
public static class Screen
{
    /// <summary>The smallest window, in widget units, that every panel and dialog is laid out to fit.</summary>
    public const float MinGuiWidth = 640, MinGuiHeight = 480;

    /// <summary>True while the app's window (or the tests' hidden one) is open.</summary>
    public static bool WindowOpen { get; internal set; }

    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 800;

    /// <summary>The display scale asked for (--scale, or the display's own); 1 means one unit a pixel.</summary>
    public static float UiScale { get; set; } = 1;

    /// <summary>
    /// The scale in force: the display scale, reduced when the window holds fewer units than the
    /// smallest layout, so that nothing is cut off in a small window.
    /// </summary>
    public static float GuiScale =>
        MathF.Max(0.05f, MathF.Min(UiScale, MathF.Min(Width / MinGuiWidth, Height / MinGuiHeight)));

    /// <summary>The window's size in widget units.</summary>
    public static float GuiWidth => Width / GuiScale;
    public static float GuiHeight => Height / GuiScale;

    /// <summary>Sets the size for code that runs without a window (tests).</summary>
    public static void SetSizeForTests(int width, int height) { Width = width; Height = height; }
}
