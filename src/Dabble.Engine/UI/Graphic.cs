using Dabble.Engine.Core;
namespace Dabble.Engine.UI;

/// <summary>
/// A widget part that draws inside its rectangle. The drawn colour is <see cref="Color"/> times the
/// state tint of a control that uses it, with the alpha of the canvas groups above it.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour of the control state (normal, hover, pressed, disabled); set by the control.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>Draws the graphic; <paramref name="groupAlpha"/> is the product of the canvas groups' alphas.</summary>
    protected internal abstract void Draw(float groupAlpha);

    /// <summary>The colour to draw with this frame.</summary>
    protected Color DrawColor(float groupAlpha) => Multiply(Multiply(Color, StateTint), groupAlpha);

    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Multiply(Color c, float alpha) => c with { A = c.A * alpha };
}
