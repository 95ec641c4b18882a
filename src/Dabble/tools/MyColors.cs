using Dabble.Engine;

namespace Dabble.tools;

/// <summary>Two shared button colours and a way to set a button's resting colour alone.</summary>
public static class MyColors
{
    public static Color color_unselected = new(0.3f, 0.3f, 0.3f, 1);
    public static Color color_selected = new(0.2f, 0.2f, 0.2f, 1);

    public static void SetButtonColor(Button btn, Color color)
    {
        btn.Colors = btn.Colors with { Normal = color };
        btn.UpdateTint();
    }
}
