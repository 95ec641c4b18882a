namespace Dabble.paint;

/// <summary>What the panels set on a layer: name, opacity, visibility and the transparency lock (alpha kept under the brush).</summary>
public readonly record struct LayerProps(string Name, float Opacity, bool Visible, bool Locked)
{
    public static LayerProps New(string name) => new(name, 1, true, false);
}
