using System.Text.Json.Nodes;
using Dabble.game;
using Xunit;

namespace Dabble.Tests.game;

/// <summary>The topic a guesser sees, built entry by entry from the server's reply.</summary>
public sealed class GuessMaskTests
{
    public static TheoryData<string, string> Entries => new()
    {
        // Nothing guessed: one blank per letter.
        { """[{"entry":0,"words":[3],"complete":false,"mask":["___"]}]""", "( _ _ _ )" },
        { """[{"entry":0,"words":[3],"complete":false,"mask":["d_g"]}]""", "( d_ g )" },
        { """[{"entry":0,"words":[3,7],"complete":false,"mask":["___","r______"]}]""", "( _ _ _   r_ _ _ _ _ _ )" },
        // Complete entries are in clear; a word inside another or "on" between entries is left alone.
        {
            """[{"entry":0,"words":[3],"complete":true,"mask":["Cat"],"name":"Cat"},{"entry":1,"words":[8],"complete":false,"mask":["c_______"]}]""",
            "cat ( c_ _ _ _ _ _ _ )"
        },
        {
            """[{"entry":0,"words":[2],"complete":false,"mask":["on"]},{"entry":1,"words":[2],"complete":true,"mask":["On"],"name":"On"}]""",
            "( on ) on"
        },
        // No mask (an older server): blanks of the word's length.
        { """[{"entry":0,"words":[4],"complete":false}]""", "( _ _ _ _ )" },
        { """[]""", "" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_entry_is_masked_on_its_own(string cats, string shown) =>
        Assert.Equal(shown, GuessMask.Phrase(JsonNode.Parse(cats)));

    [Fact]
    public void A_complete_entry_without_its_name_stays_masked()
    {
        var cats = JsonNode.Parse("""[{"entry":0,"words":[3],"complete":true,"mask":["d_g"]}]""");
        Assert.Equal("( d_ g )", GuessMask.Phrase(cats));
        Assert.Equal((1, 1), (GuessMask.CompleteCount(cats), GuessMask.EntryCount(cats)));
    }
}
