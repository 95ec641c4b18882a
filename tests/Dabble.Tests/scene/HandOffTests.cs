using System.Text.Json.Nodes;
using Dabble.game;
using Dabble.scene;
using Dabble.storage;
using Xunit;
using static Dabble.Tests.game.TopicFixture;

namespace Dabble.Tests.scene;

/// <summary>The state handed from the main menu to the drawing scene, over the fixture catalogue.</summary>
[Collection("GPU")]
public sealed class HandOffTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-handoff").FullName;

    public HandOffTests()
    {
        Load(dir);
        DrawingHandOff.Reset();
        DrawingHandOff.ResetToDefaults();
        DrawingHandOff.FileToLoad = null;
    }

    public void Dispose()
    {
        DrawingHandOff.Reset();
        DrawingHandOff.ResetToDefaults();
        DrawingHandOff.FileToLoad = null;
        TopicCatalogue.Forget();
        Directory.Delete(dir, true);
    }

    static void StartGame(int[] cats, int? time, int? colors, int? size)
    {
        DrawingHandOff.Reset();
        DrawingHandOff.CatsPicked = Cats(cats);
        DrawingHandOff.ConstraintTime = time is { } t ? Cat(t) : null;
        DrawingHandOff.ConstraintColors = colors is { } c ? Cat(c) : null;
        DrawingHandOff.ConstraintCanvasSize = size is { } s ? Cat(s) : null;
        DrawingHandOff.IsGame = true;
    }

    static ProjectRecord GameRecord(string cats, string constraints) => new()
    {
        GameType = GameType.Game1,
        CatsPickedJsonnode = JsonNode.Parse(cats),
        ConstraintsJsonnode = JsonNode.Parse(constraints),
    };

    [Theory]
    [InlineData(null, null, null, "", "Constraints: ")]
    [InlineData(null, 69, 66, "66,69", "Constraints: canvas_size: 1024x1024, colors: Sunset==#FF0000#00FF00#0000FF")]
    [InlineData(null, 69, null, "69", "Constraints: colors: Sunset==#FF0000#00FF00#0000FF")]
    [InlineData(62, null, 65, "65,62", "Constraints: time: 10 mins, canvas_size: 400x400")]
    [InlineData(62, 69, 66, "66,69,62", "Constraints: time: 10 mins, canvas_size: 1024x1024, colors: Sunset==#FF0000#00FF00#0000FF")]
    public void Constraint_ids_go_canvas_colours_time_and_the_text_lists_time_canvas_colours(int? time, int? colors, int? size, string csv, string text)
    {
        StartGame([20, 10], time, colors, size);
        Assert.Equal(csv, DrawingHandOff.GetConstraintIDsAsCSV());
        Assert.Equal(text, DrawingHandOff.GetConstraintsTxt());
        Assert.Equal(time != null || colors != null || size != null, DrawingHandOff.HasConstaints());
        Assert.Equal(colors != null, DrawingHandOff.UsingColorSwatchesOnly());
    }

    [Fact]
    public void Topic_ids_and_texts_in_every_form()
    {
        Assert.Equal(("", "No cats", "[]"), (DrawingHandOff.GetCatsIDsAsCSV(), DrawingHandOff.GetCatsTxt(), DrawingHandOff.GetCatsAsJSONNode().ToJsonString()));
        StartGame([20, 10, 40], 62, null, null);
        Assert.Equal("20,10,40", DrawingHandOff.GetCatsIDsAsCSV());
        Assert.Equal("Cats: Running, Dog, Beach", DrawingHandOff.GetCatsTxt());
        Assert.Equal("""[{"id":20},{"id":10},{"id":40}]""", DrawingHandOff.GetCatsAsJSONNode().ToJsonString());
        Assert.Equal("""{"canvas_size":"","colors":"","time":62}""", DrawingHandOff.GetConstraintsAsJSONNode().ToJsonString());
        DrawingHandOff.CatsPicked = [];
        Assert.Equal(("", "Cats: "), (DrawingHandOff.GetCatsIDsAsCSV(), DrawingHandOff.GetCatsTxt()));
    }

    [Fact]
    public void Reset_clears_only_the_game_and_empties_the_list_its_giver_still_holds()
    {
        DrawingHandOff.SetWidthHeight(800, 600);
        var record = new ProjectRecord { ImageTitle = "Old" };
        DrawingHandOff.SetFileToLoad(record);
        DrawingHandOff.SavedGameType = GameType.Game1;
        var panelList = Cats(20, 10);
        StartGame([], 62, 69, 66);
        DrawingHandOff.CatsPicked = panelList;

        DrawingHandOff.Reset();

        Assert.Empty(panelList);
        Assert.Equal((null, null, null, null, false), (DrawingHandOff.CatsPicked, DrawingHandOff.ConstraintTime,
            DrawingHandOff.ConstraintColors, DrawingHandOff.ConstraintCanvasSize, DrawingHandOff.IsGame));
        Assert.True(DrawingHandOff.GetWidthHeightSet());
        Assert.Equal(new System.Numerics.Vector2(800, 600), DrawingHandOff.GetWidthHeight());
        Assert.True(DrawingHandOff.LoadingFile());
        Assert.Same(record, DrawingHandOff.FileToLoad);
        Assert.Equal(GameType.Game1, DrawingHandOff.SavedGameType);
        DrawingHandOff.SavedGameType = GameType.Portfolio;
    }

    [Fact]
    public void ResetToDefaults_clears_only_the_size_and_file_requests()
    {
        DrawingHandOff.SetWidthHeight(800, 600);
        DrawingHandOff.SetFileToLoad(new ProjectRecord());
        StartGame([20, 10], 62, null, null);

        DrawingHandOff.ResetToDefaults();

        Assert.False(DrawingHandOff.GetWidthHeightSet());
        Assert.False(DrawingHandOff.LoadingFile());
        Assert.Equal((800, 600), (DrawingHandOff.Width, DrawingHandOff.Height));
        Assert.Equal("20,10", DrawingHandOff.GetCatsIDsAsCSV());
        Assert.Same(Cat(62), DrawingHandOff.ConstraintTime);
        Assert.True(DrawingHandOff.IsGame);
    }

    [Fact]
    public void Opening_an_ordinary_project_after_an_unfinished_game_leaves_nothing_of_that_game()
    {
        StartGame([20, 10], 62, 69, 66);
        var record = new ProjectRecord { ImageTitle = "Sketch" };
        DrawingHandOff.SetFileToLoad(record);
        Assert.True(DrawingHandOff.LoadingFile());
        Assert.Same(record, DrawingHandOff.FileToLoad);
        Assert.Equal((null, null, null, null), (DrawingHandOff.CatsPicked, DrawingHandOff.ConstraintTime,
            DrawingHandOff.ConstraintColors, DrawingHandOff.ConstraintCanvasSize));
        Assert.Null(record.CatsPickedIdsCsv);
    }

    [Fact]
    public void Opening_a_game_takes_its_topic_and_constraints_from_the_record_and_writes_its_id_lists()
    {
        var record = GameRecord("""[{"id":30},{"id":10},{"id":"20"}]""", """{"canvas_size":66,"colors":"69","time":""}""");
        DrawingHandOff.SetFileToLoad(record);
        Assert.Equal("30,10,20", DrawingHandOff.GetCatsIDsAsCSV());
        Assert.Null(DrawingHandOff.ConstraintTime);
        Assert.Same(Cat(69), DrawingHandOff.ConstraintColors);
        Assert.Same(Cat(66), DrawingHandOff.ConstraintCanvasSize);
        Assert.Equal(("30,10,20", "66,69"), (record.CatsPickedIdsCsv, record.ConstraintsIdsCsv));
    }

    [Fact]
    public void Ids_the_local_catalogue_does_not_hold_are_skipped()
    {
        var record = GameRecord("""[{"id":20},{"id":555},{"name":"no id"},{"id":10}]""", """{"canvas_size":777,"colors":"","time":61}""");
        DrawingHandOff.SetFileToLoad(record);
        Assert.Equal("20,10", DrawingHandOff.GetCatsIDsAsCSV());
        Assert.Null(DrawingHandOff.ConstraintCanvasSize);
        Assert.Same(Cat(61), DrawingHandOff.ConstraintTime);
        Assert.Equal(("20,10", "61"), (record.CatsPickedIdsCsv, record.ConstraintsIdsCsv));

        // A record without topic data still gives an empty topic, not a crash.
        DrawingHandOff.SetFileToLoad(new ProjectRecord { GameType = GameType.Game1 });
        Assert.Equal(("", ""), (DrawingHandOff.GetCatsIDsAsCSV(), DrawingHandOff.GetConstraintIDsAsCSV()));
    }

    [Fact]
    public void Setting_topics_from_JSON_replaces_and_empties_the_previous_list_and_missing_constraint_keys_change_nothing()
    {
        var previous = Cats(20);
        DrawingHandOff.CatsPicked = previous;
        DrawingHandOff.SetCatsFromJSONNode(JsonNode.Parse("""[{"id":10}]"""));
        Assert.Empty(previous);
        Assert.Equal("10", DrawingHandOff.GetCatsIDsAsCSV());

        DrawingHandOff.ConstraintTime = Cat(62);
        DrawingHandOff.SetConstraintsFromJSONNode(JsonNode.Parse("""{"colors":69}"""));
        Assert.Same(Cat(62), DrawingHandOff.ConstraintTime);
        Assert.Same(Cat(69), DrawingHandOff.ConstraintColors);
    }
}
