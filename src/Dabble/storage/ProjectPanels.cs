using Dabble.scene;

namespace Dabble.storage;

/// <summary>Makes the side menu and the new, save and load dialogs.</summary>
public static class ProjectPanels
{
    public static void Build(DrawingScreen screen)
    {
    }
}
