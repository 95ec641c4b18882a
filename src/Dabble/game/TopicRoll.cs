using Dabble.Engine.Core;

namespace Dabble.game;

/// <summary>
/// Rolls a topic of a difficulty from the catalogue: one word at difficulty 1 and 2, up to five at 6.
/// The dice are one shared random source, seeded by --seed so that a run can be repeated.
/// </summary>
public static class TopicRoll
{
    public const int Difficulties = 6;

    /// <summary>Noun-list group names, never a topic word.</summary>
    static readonly string[] invalidNouns = ["Fictional", "Non fictional", "Characters", "Environment"];

    static readonly string[] labels =
    [
        "Noun or location", "Verb, adjective, or time period", "Noun or location + another word", "3 words", "4 words", "5 words",
    ];

    public static Random Dice { get; private set; } = new();

    public static void Seed(int seed) => Dice = new Random(seed);

    /// <summary>The points shown beside a difficulty; the topic's real points are its entries'.</summary>
    public static int PointsForDifficulty(int difficulty) => difficulty + (difficulty > 4 ? 1 : 0);

    /// <summary>"3 words 4+ Pts"; only the points part outside 1–6.</summary>
    public static string TextForDifficulty(int difficulty) =>
        (difficulty is >= 1 and <= Difficulties ? labels[difficulty - 1] : "") + " " + PointsForDifficulty(difficulty) + "+ Pts";

    /// <summary>A topic of the difficulty, its words in phrase order; null when the catalogue lacks a list it needs (no spin is used then).</summary>
    public static List<Topic>? Roll(int difficulty)
    {
        var nouns = TopicCatalogue.CatsEverythingElse.Where(c => !invalidNouns.Contains(c.Name)).ToList();
        var verb = TopicCatalogue.CatsVerbs;
        var adjective = TopicCatalogue.CatsAdjectives;
        var period = TopicCatalogue.CatsTimePeriods;
        var location = TopicCatalogue.CatsEnvironments;
        List<List<Topic>> pattern = difficulty switch
        {
            1 => Dice.Next(2) != 0 ? [location] : [nouns],
            2 => [new[] { verb, adjective, period }[Dice.Next(3)]],
            3 => Dice.Next(2) != 0
                ? [new[] { verb, adjective, period }[Dice.Next(3)], location]
                : [new[] { verb, adjective, period, location }[Dice.Next(4)], nouns],
            4 => Dice.Next(3) switch
            {
                0 => [adjective, nouns, verb],
                1 => [nouns, verb, period],
                _ => [nouns, verb, location],
            },
            5 => [adjective, nouns, verb, period],
            6 => [adjective, nouns, verb, period, location],
            _ => [],
        };
        if (pattern.Count == 0 || pattern.Any(list => list.Count == 0))
        {
            Log.Error($"TopicRoll: difficulty {difficulty} cannot be rolled: the catalogue is not loaded or lacks a word kind");
            return null;
        }
        return pattern.Select(list => list[Dice.Next(list.Count)]).ToList();
    }
}
