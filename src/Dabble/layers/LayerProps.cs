using Dabble.paint;

namespace Dabble.layers;

/// <summary>What the panels set on a layer: name, opacity, visibility and the transparency lock.</summary>
public readonly record struct LayerProps(string Name, float Opacity, bool Visible, bool Locked)
{
    public static LayerProps Of(LayerSurface layer) => new(layer.Name, layer.Opacity, layer.Visible, layer.TransparentPixelsLocked);

    public void ApplyTo(LayerSurface layer)
    {
        layer.Name = Name;
        layer.Opacity = Opacity;
        layer.Visible = Visible;
        layer.TransparentPixelsLocked = Locked;
    }
}
