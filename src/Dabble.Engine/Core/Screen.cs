namespace Dabble.Engine;

/// <summary>Size of the window's drawable area in pixels.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 800;

    /// <summary>Sets the size for code that runs without a window (tests).</summary>
    public static void SetSizeForTests(int width, int height) { Width = width; Height = height; }
}
