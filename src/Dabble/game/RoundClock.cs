using Dabble.ui;

namespace Dabble.game;

/// <summary>How near the end of a timed round is: the HUD's colour, and blinking in the last 30 seconds.</summary>
public enum RoundWarning { None = 0, Min5 = 1, Min1 = 2, S30 = 3 }

/// <summary>
/// The clock of one drawing round: seconds spent drawing (not while paused), and for a timed round
/// the whole seconds left, the warning level and the one expiry. Nothing is said about the time left
/// before the first tick, so a warning never shows before the clock has counted.
/// </summary>
public sealed class RoundClock
{
    public const float Warning1S = 300;
    public const float Warning2S = 60;
    public const float Warning3S = 30;

    /// <summary>The limit in seconds; 0 for a round without a time limit.</summary>
    public float AllowedS { get; }
    public float ElapsedS { get; private set; }
    public bool Paused { get; set; }
    /// <summary>The round ended because its time ran out; the count stops for good.</summary>
    public bool Expired { get; private set; }
    /// <summary>Whole seconds left; null until the first tick, and for a round without a limit.</summary>
    public int? LeftS { get; private set; }
    public RoundWarning Warning { get; private set; }

    public bool Timed => AllowedS > 0;

    public RoundClock(float allowedS, float elapsedS = 0)
    {
        AllowedS = allowedS;
        ElapsedS = elapsedS;
    }

    /// <summary>Advances by one frame; true on the frame the time runs out (once).</summary>
    public bool Tick(float frameS)
    {
        if (Expired) return false;
        if (!Paused) ElapsedS += frameS;
        if (!Timed || Paused) return false;
        LeftS = Math.Max(0, (int)AllowedS - (int)ElapsedS);
        Warning = LeftS < Warning3S ? RoundWarning.S30 : LeftS < Warning2S ? RoundWarning.Min1 : LeftS < Warning1S ? RoundWarning.Min5 : Warning;
        if (ElapsedS <= AllowedS) return false;
        Expired = true;
        return true;
    }

    /// <summary>"MM:SS" of the time left; "" until the clock has counted.</summary>
    public string LeftText => LeftS is { } left ? WidgetHelper.GetMinsAndSecondsStrFromSeconds(left) : "";
}
