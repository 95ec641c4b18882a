using Dabble.scene;

namespace Dabble.tools;

/// <summary>Makes the shared dialogs on the screen's overlay: feedback strip, question box, step window.</summary>
public static class Dialogs
{
    public static void Build(DrawingScreen screen)
    {
    }
}
