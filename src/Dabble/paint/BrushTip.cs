namespace Dabble.paint;

/// <summary>The shape of a brush's dabs. The numbers are stored in preferences and read by the dab shaders.</summary>
public enum BrushTip
{
    Square = 0,
    SoftRound = 1,
    HardRound = 3,
}
