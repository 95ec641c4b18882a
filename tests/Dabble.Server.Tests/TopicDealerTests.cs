/*
 * Rolls topics from the catalogue that ReadSeed returns and checks them against the kinds of word
 * each difficulty allows. Each theory row gives one difficulty and, per dealt position, the
 * allowed kinds separated by "|". Kinds are found by climbing from a dealt word to its topmost
 * ancestor.
 */
using Dabble.Server.Catalogue;
using Dabble.Server.Games;

namespace Dabble.Server.Tests;

/// <summary>The server's roll, from the shipped catalogue.</summary>
public sealed class TopicDealerTests
{
    private static readonly TopicCatalogue Catalogue = new(CatalogueStore.ReadSeed());

    private static string RootOf(long id)
    {
        // Ends at the first row without a parent; a missing id or parent row would throw here.
        var row = Catalogue.Find(id)!;
        while (row.IdParent is { } parent) row = Catalogue.Find(parent)!;
        return row.Name;
    }

    [Theory]
    [InlineData(1, "Environment|noun")]
    [InlineData(2, "Verbs|Adjectives|Time period")]
    [InlineData(3, "Verbs|Adjectives|Time period|Environment", "Environment|noun")]
    [InlineData(4, "Adjectives|noun", "noun|Verbs", "Verbs|Time period|Environment")]
    [InlineData(5, "Adjectives", "noun", "Verbs", "Time period")]
    [InlineData(6, "Adjectives", "noun", "Verbs", "Time period", "Environment")]
    public void Every_difficulty_deals_its_kinds_of_words_and_the_same_seed_deals_the_same(int difficulty, params string[] kinds)
    {
        for (var seed = 0; seed < 40; seed++)
        {
            var topic = new TopicDealer(new ServerOptions { RollSeed = seed }).Roll(Catalogue, difficulty)!;
            var again = new TopicDealer(new ServerOptions { RollSeed = seed }).Roll(Catalogue, difficulty)!;

            Assert.Equal(topic.Select(e => e.Id), again.Select(e => e.Id));
            Assert.Equal(kinds.Length, topic.Count);
            // Zip stops at the shorter sequence, so the count check above is what catches missing
            // or extra words.
            foreach (var (entry, allowed) in topic.Zip(kinds))
            {
                var root = RootOf(entry.Id);
                // Any root outside these five counts as "noun". "Constraints" keeps its own name,
                // which no row allows, so a dealt constraint fails.
                var kind = root is "Environment" or "Verbs" or "Adjectives" or "Time period" or "Constraints" ? root : "noun";
                Assert.Contains(kind, allowed.Split('|'));
                Assert.True(Catalogue.IsTopicWord(entry.Id));
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void No_topic_is_dealt_outside_the_difficulties(int difficulty) =>
        Assert.Null(new TopicDealer(new ServerOptions()).Roll(Catalogue, difficulty));
}
