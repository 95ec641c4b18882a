using Dabble.scene;

namespace Dabble.tools;

/// <summary>Makes the brush and colour panels of the drawing screen and their toolbar buttons.</summary>
public static class ToolPanels
{
    public static void Build(DrawingScreen screen)
    {
    }
}
