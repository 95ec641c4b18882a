namespace Dabble.game;

/// <summary>
/// The difficulties a topic is rolled at: one word at difficulty 1 and 2, up to five at 6. The
/// server rolls the topic; this is what the drawer is offered.
/// </summary>
public static class TopicRoll
{
    public const int Difficulties = 6;

    static readonly string[] labels =
    [
        "Noun or location", "Verb, adjective, or time period", "Noun or location + another word", "3 words", "4 words", "5 words",
    ];

    /// <summary>The points shown beside a difficulty; the topic's real points are its entries'.</summary>
    public static int PointsForDifficulty(int difficulty) => difficulty + (difficulty > 4 ? 1 : 0);

    /// <summary>"3 words 4+ Pts"; only the points part outside 1–6.</summary>
    public static string TextForDifficulty(int difficulty) =>
        (difficulty is >= 1 and <= Difficulties ? labels[difficulty - 1] : "") + " " + PointsForDifficulty(difficulty) + "+ Pts";
}
