/*
 * Checks the label and value texts ProjectView.TimeTexts builds from a record's elapsed seconds
 * and an optional limit, with plain records and no painter.
 */
using Dabble.storage;
using Xunit;

namespace Dabble.Tests.storage;

public class ProjectViewTests
{
    /// <summary>
    /// With 60 seconds allowed, 35 left is green, 25 yellow and 10 red; 75 elapsed would leave -15,
    /// which shows as 00:00.
    /// </summary>
    [Theory]
    [InlineData(50, "<color=#ff0000>00:10</color>\n01:00\n50 s")]
    [InlineData(25, "<color=#00ff00>00:35</color>\n01:00\n25 s")]
    [InlineData(35, "<color=#ffff00>00:25</color>\n01:00\n35 s")]
    // Drawn past the limit: nothing is left, never less.
    [InlineData(75, "<color=#ff0000>00:00</color>\n01:00\n1 mins 15 s")]
    public void A_game_with_a_minute_shows_what_is_left_coloured_by_how_much(int elapsed, string value)
    {
        var record = new ProjectRecord(false) { TimeElapsedS = elapsed };
        Assert.Equal(("Time left:\nTime allowed:\nTime elapsed:", value), ProjectView.TimeTexts(record, 60));
    }

    /// <summary>
    /// A limit of zero counts as no limit, just like null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0f)]
    public void Without_a_time_limit_only_the_time_spent_shows(float? allowed) =>
        Assert.Equal(("Time Elapsed:", "2 mins 5 s"), ProjectView.TimeTexts(new ProjectRecord(false) { TimeElapsedS = 125 }, allowed));
}
