using Dabble.Engine.Core;
namespace Dabble.Engine.UI;

/// <summary>The colours a control's target graphic takes in each state.</summary>
public struct ColorBlock
{
    public Color Normal { get; set; }
    public Color Highlighted { get; set; }
    public Color Pressed { get; set; }
    public Color Disabled { get; set; }

    /// <summary>White in every state but disabled: the graphic keeps its own colour.</summary>
    public static ColorBlock Plain => new()
    {
        Normal = Color.White, Highlighted = Color.White, Pressed = Color.White, Disabled = new Color(1, 1, 1, 0.5f),
    };

    public static ColorBlock Button => new()
    {
        Normal = UiColors.Control, Highlighted = UiColors.ControlHover, Pressed = UiColors.Accent, Disabled = UiColors.ControlDisabled,
    };
}
