using Dabble.Server.Catalogue;

namespace Dabble.Server.Games;

/// <summary>
/// Rolls a topic of a difficulty from the catalogue: one word at difficulty 1 and 2, up to five at
/// 6, in phrase order. The dice are one random source, seeded by the RollSeed setting so a run's
/// rolls can be repeated.
/// </summary>
internal sealed class TopicDealer(ServerOptions options)
{
    public const int Difficulties = 6;

    private const string Locations = "Environment";
    private const string Verbs = "Verbs";
    private const string Adjectives = "Adjectives";
    private const string TimePeriods = "Time period";

    private static readonly string[] NotNouns = [Locations, Verbs, Adjectives, TimePeriods, TopicCatalogue.ConstraintsRoot];

    private readonly Random dice = options.RollSeed is { } seed ? new Random(seed) : new Random();
    private readonly Lock diceLock = new();

    /// <summary>The entries of a topic of the difficulty; null when the catalogue lacks a word kind it needs.</summary>
    public IReadOnlyList<CategoryRow>? Roll(TopicCatalogue catalogue, int difficulty)
    {
        var nouns = catalogue.WordsOutside(NotNouns);
        var verb = catalogue.WordsUnder(Verbs);
        var adjective = catalogue.WordsUnder(Adjectives);
        var period = catalogue.WordsUnder(TimePeriods);
        var location = catalogue.WordsUnder(Locations);
        // One roll at a time: Random is not thread-safe, and a seeded run must deal in request order.
        lock (diceLock)
        {
            List<IReadOnlyList<CategoryRow>> pattern = difficulty switch
            {
                1 => dice.Next(2) != 0 ? [location] : [nouns],
                2 => [new[] { verb, adjective, period }[dice.Next(3)]],
                3 => dice.Next(2) != 0
                    ? [new[] { verb, adjective, period }[dice.Next(3)], location]
                    : [new[] { verb, adjective, period, location }[dice.Next(4)], nouns],
                4 => dice.Next(3) switch
                {
                    0 => [adjective, nouns, verb],
                    1 => [nouns, verb, period],
                    _ => [nouns, verb, location],
                },
                5 => [adjective, nouns, verb, period],
                6 => [adjective, nouns, verb, period, location],
                _ => [],
            };
            if (pattern.Count == 0 || pattern.Any(list => list.Count == 0)) return null;
            return pattern.Select(list => list[dice.Next(list.Count)]).ToList();
        }
    }
}
