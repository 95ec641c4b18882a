/*
 * Checks how RichText turns tagged text into styled runs and how it strips the tags. Parsed runs
 * are flattened by Describe into one string, so a single comparison covers the text, size, weight
 * and colour of every run. No scene or GPU thread is needed.
 */
using System.Globalization;
using Dabble.Engine.UI;
using Xunit;

namespace Dabble.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>Runs written as text|size|b|RRGGBB (empty colour: the label's own), joined by ";".</summary>
    static string Describe(IEnumerable<TextRun> runs) => string.Join(";", runs.Select(r =>
        $"{r.Text}|{r.Size.ToString(CultureInfo.InvariantCulture)}|{(r.Bold ? "b" : "")}|{(r.Color is { } c ? $"{c.R8:X2}{c.G8:X2}{c.B8:X2}" : "")}"));

    /// <summary>
    /// A tag that is unknown, unmatched or has a bad value stays in the text along with its closing
    /// tag, while the italic tag is removed without changing the style. Nested tags restore the
    /// enclosing style on closing: y has size 9, then z is back to 18 and still bold but without
    /// the red.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text|18||")]
    [InlineData("<b>Bold</b> then not", "Bold|18|b|; then not|18||")]
    [InlineData("a <size=30>big</size> word", "a |18||;big|30||; word|18||")]
    [InlineData("<color=#FF8000>orange</color>!", "orange|18||FF8000;!|18||")]
    [InlineData("<color=yellow>Warning</color>", "Warning|18||FFFF00")]
    [InlineData("<b><color=red>x<size=9>y</size></color>z</b>", "x|18|b|FF0000;y|9|b|FF0000;z|18|b|")]
    [InlineData("<i>slanted</i>", "slanted|18||")]
    [InlineData("a < b and c > d", "a < b and c > d|18||")]
    [InlineData("<u>under</u>", "<u>under</u>|18||")]
    [InlineData("stray </b> close", "stray </b> close|18||")]
    [InlineData("<size=big>x</size>", "<size=big>x</size>|18||")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x</color>|18||")]
    [InlineData("<b>never closed", "never closed|18|b|")]
    public void Tags_become_styled_runs_and_anything_else_stays_as_text(string text, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(text, 18, false)));
    }

    [Fact]
    public void Stripping_leaves_what_the_user_reads()
    {
        Assert.Equal("Round 2: 45 s left", RichText.Strip("<b>Round 2:</b> <color=#FF0000>45 s</color> left"));
    }
}
