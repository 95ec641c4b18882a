using Dabble.scene;

namespace Dabble.layers;

/// <summary>Makes the layers panel, the layer options panel, the navigator and the history buttons.</summary>
public static class LayerPanels
{
    public static void Build(DrawingScreen screen)
    {
    }
}
