namespace Dabble.Server.Games;

/// <summary>
/// What a drawer earns when a turn scores on their game: half the guesser's points, rounded down,
/// in gold and XP, up to a cap a UTC day (<see cref="ServerOptions.DrawerDailyCap"/>). The cap
/// bounds what two accounts guessing each other's games can make of it.
/// </summary>
internal static class DrawerReward
{
    private const long DayMs = 24 * 60 * 60 * 1000;

    /// <summary>The reward for a turn of <paramref name="guesserPoints"/> when the drawer has already earned <paramref name="earnedToday"/> today.</summary>
    public static long For(long guesserPoints, long earnedToday, long dailyCap) =>
        Math.Max(0, Math.Min(guesserPoints / 2, dailyCap - earnedToday));

    /// <summary>The UTC day of a time, as days since 1970.</summary>
    public static long Day(long unixMs) => unixMs / DayMs;
}
