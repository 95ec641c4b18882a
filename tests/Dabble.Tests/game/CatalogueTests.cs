/*
 * Loads the fixture document into the static TopicCatalogue before each test and forgets it
 * afterwards, so tests can't see each other's entries. The tests then read the tree, the lists by
 * kind, the phrases, points and palettes, naming entries by their fixture ids. Those ids are
 * grouped in tens: nouns from 10, verbs from 20, adjectives 30, places 40, periods 50 and
 * constraints from 60. Some tests build a Topic by hand, where the name alone decides the result.
 */
using Dabble.Engine.Core;
using Dabble.game;
using Xunit;
using static Dabble.Tests.game.TopicFixture;

namespace Dabble.Tests.game;

/// <summary>The catalogue built from a fixture document: tree, kind lists, phrases, palettes and values.</summary>
[Collection("GPU")]
public sealed class CatalogueTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-cats").FullName;

    public CatalogueTests() => Load(dir);

    public void Dispose()
    {
        TopicCatalogue.Forget();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Keeps the list's order, so comparing the ids also checks the sorting.
    /// </summary>
    static int[] Ids(List<Topic> list) => list.Select(c => c.Id).ToArray();

    [Fact]
    public void The_tree_links_parents_and_children_and_counts_ancestors_whatever_the_server_order()
    {
        // Six roots, 18 words and constraints, and their like make up the tree; the stray entry 90
        // is counted here although it hangs under no root.
        Assert.Equal(26, TopicCatalogue.Cats.Count);
        Assert.Equal([1, 2, 3, 4, 5, 6], Ids(TopicCatalogue.CatsRoot));
        Assert.Equal([10, 11, 12], Ids(Cat(1).Children));
        var parrot = Cat(13);
        Assert.Same(Cat(12), parrot.Parent);
        Assert.Same(Cat(1), parrot.ParentTopMost);
        Assert.Equal(2, parrot.NumParents);
        // A root has no topmost parent; it does not name itself.
        Assert.Equal((0, null, null), (Cat(1).NumParents, Cat(1).Parent, Cat(1).ParentTopMost));
        Assert.Equal("[Cat 13]: Parrot, parent: ([Cat 12]: Birds, parent: ([Cat 1]: Animals, parent: ()))", parrot.ToString());

        // Having no parent is not enough to be a root: this entry is in the catalogue but belongs
        // to no kind.
        var stray = Cat(90);
        Assert.Null(stray.Parent);
        Assert.DoesNotContain(stray, TopicCatalogue.CatsRoot);
        Assert.False(stray.IsNoun);
    }

    [Fact]
    public void Entries_are_sorted_into_kinds_by_their_root_with_word_lists_in_reverse_server_order()
    {
        // The nouns are not reversed as the verbs and constraints are, and Parrot (13) comes ahead
        // of Birds (12), its own parent.
        Assert.Equal([10, 11, 13, 12], Ids(TopicCatalogue.CatsEverythingElse));
        Assert.Equal([21, 20], Ids(TopicCatalogue.CatsVerbs));
        Assert.Equal([30], Ids(TopicCatalogue.CatsAdjectives));
        Assert.Equal([40], Ids(TopicCatalogue.CatsEnvironments));
        Assert.Equal([50], Ids(TopicCatalogue.CatsTimePeriods));
        // The constraint list also holds the group entries 60, 64 and 68, which the lists of
        // choices leave out.
        Assert.Equal([69, 68, 67, 66, 65, 64, 63, 62, 61, 60], Ids(TopicCatalogue.CatsConstraints));
        Assert.True(Cat(12).IsNoun && Cat(13).IsNoun && Cat(20).IsVerb && Cat(30).IsAdjective);
        Assert.True(Cat(40).IsLocation && Cat(50).IsTimePeriod && Cat(60).IsConstraint && Cat(69).IsConstraint);
        Assert.All(TopicCatalogue.CatsRoot, root => Assert.False(root.IsNoun || root.IsVerb || root.IsConstraint));
    }

    [Fact]
    public void Constraint_choices_are_sorted_longest_time_and_largest_canvas_first()
    {
        Assert.Equal([62, 63, 61], Ids(TopicCatalogue.CatsConstraintsTime));
        var canvas = Ids(TopicCatalogue.CatsConstraintsCanvasSize);
        Assert.Equal(66, canvas[0]);
        // The order of these two is left open, so they are sorted before the comparison; the
        // largest canvas has to come first.
        Assert.Equal([65, 67], canvas[1..].Order());
        Assert.Equal([69], Ids(TopicCatalogue.CatsConstraintsColor));
    }

    [Fact]
    public void A_refreshed_document_replaces_the_catalogue_so_every_list_holds_each_entry_once()
    {
        // The constructor has loaded the same document already, so lists that were added to
        // instead of replaced would show each entry twice.
        TopicCatalogue.GetTopicsResponse(null, Document());
        Assert.Equal(26, TopicCatalogue.Cats.Count);
        Assert.Equal([21, 20], Ids(TopicCatalogue.CatsVerbs));
        Assert.Equal([62, 63, 61], Ids(TopicCatalogue.CatsConstraintsTime));
        Assert.Equal([10, 11, 12], Ids(Cat(1).Children));
    }

    /// <summary>
    /// The picking order does not matter for a noun and a verb: 20,10 gives "Dog running". A period
    /// reads "in" without an adjective and "during" with one. Two nouns alone are joined, but two
    /// nouns together with a verb give an empty phrase.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10 }, "Dog")]
    [InlineData(new[] { 20, 10 }, "Dog running")]
    [InlineData(new[] { 20, 40 }, "Running on beach")]
    [InlineData(new[] { 10, 11 }, "Dog cat")]
    [InlineData(new[] { 30, 10, 20 }, "Happy dog running")]
    [InlineData(new[] { 10, 20, 50 }, "Dog running in medieval times")]
    [InlineData(new[] { 10, 20, 40 }, "Dog running on beach")]
    [InlineData(new[] { 10, 11, 20 }, "")]
    [InlineData(new[] { 30, 10, 20, 50 }, "Happy dog running during medieval times")]
    [InlineData(new[] { 30, 10, 20, 50, 40 }, "Happy dog running during medieval times on beach")]
    [InlineData(new[] { 30, 10, 20, 50, 40, 11 }, "")]
    public void The_topic_phrase_follows_the_word_kinds(int[] ids, string phrase) =>
        Assert.Equal(phrase, TopicCatalogue.GetTextFromCatsPicked(Cats(ids)));

    [Fact]
    public void Points_are_the_words_plus_each_chosen_constraint()
    {
        Assert.Equal(6, TopicCatalogue.GetPoints(Cats(20, 10), null, null, null));
        // The two words give 6, then the time adds 1, the canvas 4 and the palette 6, which makes
        // 17.
        Assert.Equal(6 + 1 + 4 + 6, TopicCatalogue.GetPoints(Cats(20, 10), Cat(62), Cat(66), Cat(69)));
    }

    [Fact]
    public void Palette_rich_text_has_one_swatch_per_colour_in_a_size_tag_or_two_swatches_without()
    {
        var name = Cat(69).Name;
        Assert.Equal("Sunset: <b><size=40><color=#FF0000>█</color><color=#00FF00>█</color><color=#0000FF>█</color></size></b>",
            TopicCatalogue.GetColorConstraintReadable(name));
        var doubled = "Sunset: <b><color=#FF0000>██</color><color=#00FF00>██</color><color=#0000FF>██</color></b>";
        // Passing the second argument at all drops the size tag and doubles the swatches; true and
        // false give the same text.
        Assert.Equal(doubled, TopicCatalogue.GetColorConstraintReadable(name, true));
        Assert.Equal(doubled, TopicCatalogue.GetColorConstraintReadable(name, false));
        Assert.Equal("Plain: <b><size=40></size></b>", TopicCatalogue.GetColorConstraintReadable("Plain"));
    }

    /// <summary>
    /// Minutes may have a fraction, so 2.5 gives 150 seconds; a name without a number gives 0 and
    /// does not throw.
    /// </summary>
    [Theory]
    [InlineData("10 mins", 600f)]
    [InlineData("1 min", 60f)]
    [InlineData("2.5 mins", 150f)]
    [InlineData("soon", 0f)]
    public void A_time_constraint_gives_its_minutes_in_seconds(string name, float seconds) =>
        Assert.Equal(seconds, new Topic(name, 1, null, 0).GetTimeConstraintSeconds());

    [Theory]
    [InlineData("1024x768", 1024, 768)]
    [InlineData("10x4096", 10, 4096)]
    [InlineData("big", 0, 0)]
    public void A_canvas_constraint_gives_width_and_height(string name, int width, int height) =>
        Assert.Equal([width, height], new Topic(name, 1, null, 0).GetSizeConstraint());

    [Fact]
    public void A_palette_constraint_gives_its_opaque_colours_and_skips_pieces_that_are_not_colours()
    {
        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1)], Cat(69).GetColorConstraint());
        // Of the three pieces after "==", "zz" is no colour and "12345678" has eight digits, so
        // the six-digit one remains.
        Assert.Equal([Color.FromBytes(0x12, 0x34, 0x56)], new Topic("X==#123456#zz#12345678", 1, null, 0).GetColorConstraint());
    }

    [Fact]
    public void Id_lists_round_trip_and_unknown_or_broken_ids_are_skipped()
    {
        Assert.Equal("20,10,69", TopicCatalogue.GetStringOfIDsFromCats(Cats(20, 10, 69)));
        // 999 is no known id and "x" no number; both are dropped while the others keep their
        // order.
        Assert.Equal([20, 10], Ids(TopicCatalogue.GetCatsFromStringIDs("20,999,x,10")));
        Assert.Empty(TopicCatalogue.GetCatsFromStringIDs(""));
        Assert.Equal("[0]Running,[1]Dog", TopicCatalogue.GetCatsString(Cats(20, 10)));
        Assert.Null(TopicCatalogue.GetCatByID(999));
    }

    [Fact]
    public void A_cycle_of_parents_ends_the_walk_and_still_prints()
    {
        var a = new Topic("A", 1, null, 0);
        var b = new Topic("B", 2, null, 0);
        a.SetParent(b);
        b.SetParent(a);
        // A and B are each other's parent, so the walk up has no natural end and stops at
        // MaxParents.
        Assert.Equal(Topic.MaxParents, b.NumParents);
        Assert.Contains("...", b.ToString());
        b.SetParent(null);
        Assert.Equal((0, null), (b.NumParents, b.ParentTopMost));
        // Clearing B's parent must also take B out of A's children, or the two sides of the link
        // would disagree.
        Assert.Empty(a.Children);
    }
}
