/*
 * Builds game rounds from topic ids and checks the CSV, text and JSON forms they give, then reads
 * rounds back from saved JSON. The constructor fills the static topic catalogue from a temporary
 * directory, and every id, in a list or in JSON, is resolved against it. xUnit makes a new
 * instance for each test, so loading and Dispose bracket each one. The GPU collection keeps these
 * tests from running beside others that share such static state.
 */
using System.Text.Json.Nodes;
using Dabble.game;
using Xunit;
using static Dabble.Tests.game.TopicFixture;

namespace Dabble.Tests.scene;

/// <summary>The game being drawn, its topic and constraints in every form, over the fixture catalogue.</summary>
[Collection("GPU")]
public sealed class HandOffTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-handoff").FullName;

    public HandOffTests() => Load(dir);

    public void Dispose()
    {
        // The catalogue is static, so it is emptied here or its topics would outlive this test.
        TopicCatalogue.Forget();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// A null id passes no constraint at all. The constructor takes time, colours, canvas size,
    /// which is not the order of the CSV.
    /// </summary>
    static GameRound Round(int[] cats, int? time, int? colors, int? size) =>
        new(Cats(cats), time is { } t ? Cat(t) : null, colors is { } c ? Cat(c) : null, size is { } s ? Cat(s) : null);

    static GameRound FromRecord(string cats, string constraints) =>
        GameRound.FromProject(JsonNode.Parse(cats), JsonNode.Parse(constraints));

    /// <summary>
    /// The two orders differ on purpose: time 62, colours 69 and size 66 give the ids "66,69,62",
    /// while the text begins with the time.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "", "Constraints: ")]
    [InlineData(null, 69, 66, "66,69", "Constraints: canvas_size: 1024x1024, colors: Sunset==#FF0000#00FF00#0000FF")]
    [InlineData(null, 69, null, "69", "Constraints: colors: Sunset==#FF0000#00FF00#0000FF")]
    [InlineData(62, null, 65, "65,62", "Constraints: time: 10 mins, canvas_size: 400x400")]
    [InlineData(62, 69, 66, "66,69,62", "Constraints: time: 10 mins, canvas_size: 1024x1024, colors: Sunset==#FF0000#00FF00#0000FF")]
    public void Constraint_ids_go_canvas_colours_time_and_the_text_lists_time_canvas_colours(int? time, int? colors, int? size, string csv, string text)
    {
        var round = Round([20, 10], time, colors, size);
        Assert.Equal(csv, round.GetConstraintIDsAsCSV());
        Assert.Equal(text, round.GetConstraintsTxt());
        Assert.Equal(time != null || colors != null || size != null, round.HasConstaints());
        Assert.Equal(colors != null, round.UsingColorSwatchesOnly());
        // The limit comes from the time topic: 62 reads "10 mins", so 10 × 60 = 600 seconds;
        // without one it is 0.
        Assert.Equal(time != null ? 600 : 0, round.LimitS);
    }

    [Fact]
    public void Topic_ids_and_texts_in_every_form()
    {
        var round = Round([20, 10, 40], 62, null, null);
        Assert.Equal("20,10,40", round.GetCatsIDsAsCSV());
        Assert.Equal("Cats: Running, Dog, Beach", round.GetCatsTxt());
        Assert.Equal("""[{"id":20},{"id":10},{"id":40}]""", round.GetCatsAsJSONNode().ToJsonString());
        // A missing constraint is written as an empty string and its key stays; one that is set is
        // written as a number.
        Assert.Equal("""{"canvas_size":"","colors":"","time":62}""", round.GetConstraintsAsJSONNode().ToJsonString());
        var empty = Round([], null, null, null);
        Assert.Equal(("", "Cats: ", "[]"), (empty.GetCatsIDsAsCSV(), empty.GetCatsTxt(), empty.GetCatsAsJSONNode().ToJsonString()));
    }

    [Fact]
    public void The_round_keeps_its_own_topic_whatever_becomes_of_the_list_it_was_made_from()
    {
        var panelList = Cats(20, 10);
        var round = new GameRound(panelList, Cat(62));
        // A round that held on to the caller's list would now be empty.
        panelList.Clear();
        Assert.Equal("20,10", round.GetCatsIDsAsCSV());
        Assert.Equal("20,10", (round with { TimeSpentS = 30 }).GetCatsIDsAsCSV());
    }

    [Fact]
    public void A_saved_game_gives_its_topic_and_constraints_and_the_time_it_took()
    {
        // Ids may be numbers or strings, as "20" and "69" are here, and the empty time means no
        // time constraint.
        var round = GameRound.FromProject(JsonNode.Parse("""[{"id":30},{"id":10},{"id":"20"}]"""),
            JsonNode.Parse("""{"canvas_size":66,"colors":"69","time":""}"""), 95);
        Assert.Equal("30,10,20", round.GetCatsIDsAsCSV());
        Assert.Null(round.ConstraintTime);
        Assert.Same(Cat(69), round.ConstraintColors);
        Assert.Same(Cat(66), round.ConstraintCanvasSize);
        Assert.Equal(("66,69", 95f), (round.GetConstraintIDsAsCSV(), round.TimeSpentS));
    }

    [Fact]
    public void Ids_the_local_catalogue_does_not_hold_are_skipped()
    {
        // 555 and 777 are unknown and one entry has no id; the remaining topics keep their order.
        var round = FromRecord("""[{"id":20},{"id":555},{"name":"no id"},{"id":10}]""", """{"canvas_size":777,"colors":"","time":61}""");
        Assert.Equal("20,10", round.GetCatsIDsAsCSV());
        Assert.Null(round.ConstraintCanvasSize);
        Assert.Same(Cat(61), round.ConstraintTime);
        Assert.Equal("61", round.GetConstraintIDsAsCSV());

        // A record without topic data still gives an empty topic, not a crash.
        var none = GameRound.FromProject(null, null);
        Assert.Equal(("", ""), (none.GetCatsIDsAsCSV(), none.GetConstraintIDsAsCSV()));
        // The shapes are swapped here, an object for the topics and an array for the constraints,
        // and this too gives an empty topic.
        Assert.Equal("", FromRecord("""{"id":20}""", "[]").GetCatsIDsAsCSV());
    }
}
