/*
 * Exercises the static GameRound state that holds a drawing game's picked topics, its three
 * optional constraints and its game flag. The tests fill that state through StartGame, by direct
 * assignment, or from the JSON of a project record, then compare the id lists, display text and
 * JSON it gives back. Because the state is static, the constructor loads the fixture catalogue and
 * resets the round before each test, and Dispose resets it again, forgets the catalogue and
 * deletes the temporary directory. Expected ids such as 20 or 66 are entries of that fixture
 * catalogue, looked up with Cat and Cats.
 */
using System.Text.Json.Nodes;
using Dabble.game;
using Dabble.storage;
using Xunit;
using static Dabble.Tests.game.TopicFixture;

namespace Dabble.Tests.scene;

/// <summary>The game being drawn, its topic and constraints in every form, over the fixture catalogue.</summary>
[Collection("GPU")]
public sealed class HandOffTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share this
    /// directory.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dabble-handoff").FullName;

    public HandOffTests()
    {
        Load(dir);
        GameRound.Reset();
    }

    public void Dispose()
    {
        GameRound.Reset();
        TopicCatalogue.Forget();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// A null argument leaves that constraint unset. Reset has to come first: it also empties the
    /// list that CatsPicked held, so run after the assignments it would wipe the new round.
    /// </summary>
    static void StartGame(int[] cats, int? time, int? colors, int? size)
    {
        GameRound.Reset();
        GameRound.CatsPicked = Cats(cats);
        GameRound.ConstraintTime = time is { } t ? Cat(t) : null;
        GameRound.ConstraintColors = colors is { } c ? Cat(c) : null;
        GameRound.ConstraintCanvasSize = size is { } s ? Cat(s) : null;
        GameRound.IsGame = true;
    }

    /// <summary>
    /// Only the JSON is filled in here. The two id lists of the record are left for the tests to
    /// assign from what RestoreFrom returns.
    /// </summary>
    static ProjectRecord GameRecord(string cats, string constraints) => new()
    {
        GameType = GameType.Game1,
        CatsPickedJsonnode = JsonNode.Parse(cats),
        ConstraintsJsonnode = JsonNode.Parse(constraints),
    };

    /// <summary>
    /// The arguments run time, colours, size, while the two outputs use different orders. With 62,
    /// 69 and 66 the ids come out as "66,69,62", but the text names time, canvas size, then
    /// colours. With nothing set the text still keeps its "Constraints: " prefix.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "", "Constraints: ")]
    [InlineData(null, 69, 66, "66,69", "Constraints: canvas_size: 1024x1024, colors: Sunset==#FF0000#00FF00#0000FF")]
    [InlineData(null, 69, null, "69", "Constraints: colors: Sunset==#FF0000#00FF00#0000FF")]
    [InlineData(62, null, 65, "65,62", "Constraints: time: 10 mins, canvas_size: 400x400")]
    [InlineData(62, 69, 66, "66,69,62", "Constraints: time: 10 mins, canvas_size: 1024x1024, colors: Sunset==#FF0000#00FF00#0000FF")]
    public void Constraint_ids_go_canvas_colours_time_and_the_text_lists_time_canvas_colours(int? time, int? colors, int? size, string csv, string text)
    {
        StartGame([20, 10], time, colors, size);
        Assert.Equal(csv, GameRound.GetConstraintIDsAsCSV());
        Assert.Equal(text, GameRound.GetConstraintsTxt());
        Assert.Equal(time != null || colors != null || size != null, GameRound.HasConstaints());
        Assert.Equal(colors != null, GameRound.UsingColorSwatchesOnly());
    }

    [Fact]
    public void Topic_ids_and_texts_in_every_form()
    {
        // After the constructor's Reset, CatsPicked is null and the text is "No cats". An empty
        // list, set at the end of this test, gives "Cats: " instead, so null and empty are
        // distinct states.
        Assert.Equal(("", "No cats", "[]"), (GameRound.GetCatsIDsAsCSV(), GameRound.GetCatsTxt(), GameRound.GetCatsAsJSONNode().ToJsonString()));
        StartGame([20, 10, 40], 62, null, null);
        Assert.Equal("20,10,40", GameRound.GetCatsIDsAsCSV());
        Assert.Equal("Cats: Running, Dog, Beach", GameRound.GetCatsTxt());
        Assert.Equal("""[{"id":20},{"id":10},{"id":40}]""", GameRound.GetCatsAsJSONNode().ToJsonString());
        // Unset constraints are written as empty strings rather than left out, the same form that
        // RestoreFrom is given in the tests below.
        Assert.Equal("""{"canvas_size":"","colors":"","time":62}""", GameRound.GetConstraintsAsJSONNode().ToJsonString());
        GameRound.CatsPicked = [];
        Assert.Equal(("", "Cats: "), (GameRound.GetCatsIDsAsCSV(), GameRound.GetCatsTxt()));
    }

    [Fact]
    public void Reset_clears_only_the_game_and_empties_the_list_its_giver_still_holds()
    {
        GameRound.SavedGameType = GameType.Game1;
        var panelList = Cats(20, 10);
        StartGame([], 62, 69, 66);
        // StartGame builds a list of its own, so the test's list is put in afterwards to keep a
        // second reference to the one that Reset will empty.
        GameRound.CatsPicked = panelList;

        GameRound.Reset();

        Assert.Empty(panelList);
        Assert.Equal((null, null, null, null, false), (GameRound.CatsPicked, GameRound.ConstraintTime,
            GameRound.ConstraintColors, GameRound.ConstraintCanvasSize, GameRound.IsGame));
        Assert.Equal(GameType.Game1, GameRound.SavedGameType);
        // Reset leaves this static value alone, so the test sets it back itself.
        GameRound.SavedGameType = GameType.Portfolio;
    }

    [Fact]
    public void Opening_an_ordinary_project_after_an_unfinished_game_leaves_nothing_of_that_game()
    {
        StartGame([20, 10], 62, 69, 66);
        GameRound.ForgetTopic();
        Assert.Equal((null, null, null, null), (GameRound.CatsPicked, GameRound.ConstraintTime,
            GameRound.ConstraintColors, GameRound.ConstraintCanvasSize));
    }

    [Fact]
    public void Opening_a_game_takes_its_topic_and_constraints_from_the_record_and_writes_its_id_lists()
    {
        // Ids arrive both as numbers and as strings, and the empty time means no constraint.
        // Topics keep the record's order, 30, 10, 20, and are not sorted.
        var record = GameRecord("""[{"id":30},{"id":10},{"id":"20"}]""", """{"canvas_size":66,"colors":"69","time":""}""");
        (record.CatsPickedIdsCsv, record.ConstraintsIdsCsv) = GameRound.RestoreFrom(record.CatsPickedJsonnode, record.ConstraintsJsonnode);
        Assert.Equal("30,10,20", GameRound.GetCatsIDsAsCSV());
        Assert.Null(GameRound.ConstraintTime);
        Assert.Same(Cat(69), GameRound.ConstraintColors);
        Assert.Same(Cat(66), GameRound.ConstraintCanvasSize);
        Assert.Equal(("30,10,20", "66,69"), (record.CatsPickedIdsCsv, record.ConstraintsIdsCsv));
    }

    [Fact]
    public void Ids_the_local_catalogue_does_not_hold_are_skipped()
    {
        // 555 and 777 are missing from the catalogue and one entry has no id. The returned id
        // lists hold just what was found: "20,10" and "61".
        var record = GameRecord("""[{"id":20},{"id":555},{"name":"no id"},{"id":10}]""", """{"canvas_size":777,"colors":"","time":61}""");
        (record.CatsPickedIdsCsv, record.ConstraintsIdsCsv) = GameRound.RestoreFrom(record.CatsPickedJsonnode, record.ConstraintsJsonnode);
        Assert.Equal("20,10", GameRound.GetCatsIDsAsCSV());
        Assert.Null(GameRound.ConstraintCanvasSize);
        Assert.Same(Cat(61), GameRound.ConstraintTime);
        Assert.Equal(("20,10", "61"), (record.CatsPickedIdsCsv, record.ConstraintsIdsCsv));

        // A record without topic data still gives an empty topic, not a crash.
        Assert.Equal(("", ""), GameRound.RestoreFrom(null, null));
    }

    [Fact]
    public void Setting_topics_from_JSON_replaces_and_empties_the_previous_list_and_missing_constraint_keys_change_nothing()
    {
        var previous = Cats(20);
        GameRound.CatsPicked = previous;
        GameRound.SetCatsFromJSONNode(JsonNode.Parse("""[{"id":10}]"""));
        Assert.Empty(previous);
        Assert.Equal("10", GameRound.GetCatsIDsAsCSV());

        GameRound.ConstraintTime = Cat(62);
        // The time key is absent here, so the 62 assigned above has to survive while the colours
        // change.
        GameRound.SetConstraintsFromJSONNode(JsonNode.Parse("""{"colors":69}"""));
        Assert.Same(Cat(62), GameRound.ConstraintTime);
        Assert.Same(Cat(69), GameRound.ConstraintColors);
    }
}
