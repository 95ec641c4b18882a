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
        StaticToDrawing.Reset();
        StaticToDrawing.ResetToDefaults();
        StaticToDrawing.image_file_info = null;
    }

    public void Dispose()
    {
        StaticToDrawing.Reset();
        StaticToDrawing.ResetToDefaults();
        StaticToDrawing.image_file_info = null;
        Category.Forget();
        Directory.Delete(dir, true);
    }

    static void StartGame(int[] cats, int? time, int? colors, int? size)
    {
        StaticToDrawing.Reset();
        StaticToDrawing.cats_picked = Cats(cats);
        StaticToDrawing.constraint_time = time is { } t ? Cat(t) : null;
        StaticToDrawing.constraint_colors = colors is { } c ? Cat(c) : null;
        StaticToDrawing.constraint_canvas_size = size is { } s ? Cat(s) : null;
        StaticToDrawing.IS_GAME = true;
    }

    static ImageFileInfo GameRecord(string cats, string constraints) => new()
    {
        game_type = ImageFileInfo.GAME_TYPE.GAME1,
        cats_picked_jsonnode = JsonNode.Parse(cats),
        constraints_jsonnode = JsonNode.Parse(constraints),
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
        Assert.Equal(csv, StaticToDrawing.GetConstraintIDsAsCSV());
        Assert.Equal(text, StaticToDrawing.GetConstraintsTxt());
        Assert.Equal(time != null || colors != null || size != null, StaticToDrawing.HasConstaints());
        Assert.Equal(colors != null, StaticToDrawing.UsingColorSwatchesOnly());
    }

    [Fact]
    public void Topic_ids_and_texts_in_every_form()
    {
        Assert.Equal(("", "No cats", "[]"), (StaticToDrawing.GetCatsIDsAsCSV(), StaticToDrawing.GetCatsTxt(), StaticToDrawing.GetCatsAsJSONNode().ToJsonString()));
        StartGame([20, 10, 40], 62, null, null);
        Assert.Equal("20,10,40", StaticToDrawing.GetCatsIDsAsCSV());
        Assert.Equal("Cats: Running, Dog, Beach", StaticToDrawing.GetCatsTxt());
        Assert.Equal("""[{"id":20},{"id":10},{"id":40}]""", StaticToDrawing.GetCatsAsJSONNode().ToJsonString());
        Assert.Equal("""{"canvas_size":"","colors":"","time":62}""", StaticToDrawing.GetConstraintsAsJSONNode().ToJsonString());
        StaticToDrawing.cats_picked = [];
        Assert.Equal(("", "Cats: "), (StaticToDrawing.GetCatsIDsAsCSV(), StaticToDrawing.GetCatsTxt()));
    }

    [Fact]
    public void Reset_clears_only_the_game_and_empties_the_list_its_giver_still_holds()
    {
        StaticToDrawing.SetWidthHeight(800, 600);
        var record = new ImageFileInfo { image_title = "Old" };
        StaticToDrawing.SetFileToLoad(record);
        StaticToDrawing.GAME_TYPE = StaticToDrawing.GAME_TYPE_GUESSING_CATS;
        var panelList = Cats(20, 10);
        StartGame([], 62, 69, 66);
        StaticToDrawing.cats_picked = panelList;

        StaticToDrawing.Reset();

        Assert.Empty(panelList);
        Assert.Equal((null, null, null, null, false), (StaticToDrawing.cats_picked, StaticToDrawing.constraint_time,
            StaticToDrawing.constraint_colors, StaticToDrawing.constraint_canvas_size, StaticToDrawing.IS_GAME));
        Assert.True(StaticToDrawing.GetWidthHeightSet());
        Assert.Equal(new System.Numerics.Vector2(800, 600), StaticToDrawing.GetWidthHeight());
        Assert.True(StaticToDrawing.LoadingFile());
        Assert.Same(record, StaticToDrawing.image_file_info);
        Assert.Equal(StaticToDrawing.GAME_TYPE_GUESSING_CATS, StaticToDrawing.GAME_TYPE);
        StaticToDrawing.GAME_TYPE = StaticToDrawing.GAME_TYPE_NONE_PORTFOLIO;
    }

    [Fact]
    public void ResetToDefaults_clears_only_the_size_and_file_requests()
    {
        StaticToDrawing.SetWidthHeight(800, 600);
        StaticToDrawing.SetFileToLoad(new ImageFileInfo());
        StartGame([20, 10], 62, null, null);

        StaticToDrawing.ResetToDefaults();

        Assert.False(StaticToDrawing.GetWidthHeightSet());
        Assert.False(StaticToDrawing.LoadingFile());
        Assert.Equal((800, 600), (StaticToDrawing.Width, StaticToDrawing.Height));
        Assert.Equal("20,10", StaticToDrawing.GetCatsIDsAsCSV());
        Assert.Same(Cat(62), StaticToDrawing.constraint_time);
        Assert.True(StaticToDrawing.IS_GAME);
    }

    [Fact]
    public void Opening_an_ordinary_project_after_an_unfinished_game_leaves_nothing_of_that_game()
    {
        StartGame([20, 10], 62, 69, 66);
        var record = new ImageFileInfo { image_title = "Sketch" };
        StaticToDrawing.SetFileToLoad(record);
        Assert.True(StaticToDrawing.LoadingFile());
        Assert.Same(record, StaticToDrawing.image_file_info);
        Assert.Equal((null, null, null, null), (StaticToDrawing.cats_picked, StaticToDrawing.constraint_time,
            StaticToDrawing.constraint_colors, StaticToDrawing.constraint_canvas_size));
        Assert.Null(record.cats_picked_ids_csv);
    }

    [Fact]
    public void Opening_a_game_takes_its_topic_and_constraints_from_the_record_and_writes_its_id_lists()
    {
        var record = GameRecord("""[{"id":30},{"id":10},{"id":"20"}]""", """{"canvas_size":66,"colors":"69","time":""}""");
        StaticToDrawing.SetFileToLoad(record);
        Assert.Equal("30,10,20", StaticToDrawing.GetCatsIDsAsCSV());
        Assert.Null(StaticToDrawing.constraint_time);
        Assert.Same(Cat(69), StaticToDrawing.constraint_colors);
        Assert.Same(Cat(66), StaticToDrawing.constraint_canvas_size);
        Assert.Equal(("30,10,20", "66,69"), (record.cats_picked_ids_csv, record.constraints_ids_csv));
    }

    [Fact]
    public void Ids_the_local_catalogue_does_not_hold_are_skipped()
    {
        var record = GameRecord("""[{"id":20},{"id":555},{"name":"no id"},{"id":10}]""", """{"canvas_size":777,"colors":"","time":61}""");
        StaticToDrawing.SetFileToLoad(record);
        Assert.Equal("20,10", StaticToDrawing.GetCatsIDsAsCSV());
        Assert.Null(StaticToDrawing.constraint_canvas_size);
        Assert.Same(Cat(61), StaticToDrawing.constraint_time);
        Assert.Equal(("20,10", "61"), (record.cats_picked_ids_csv, record.constraints_ids_csv));

        // A record without topic data still gives an empty topic, not a crash.
        StaticToDrawing.SetFileToLoad(new ImageFileInfo { game_type = ImageFileInfo.GAME_TYPE.GAME1 });
        Assert.Equal(("", ""), (StaticToDrawing.GetCatsIDsAsCSV(), StaticToDrawing.GetConstraintIDsAsCSV()));
    }

    [Fact]
    public void Setting_topics_from_JSON_replaces_and_empties_the_previous_list_and_missing_constraint_keys_change_nothing()
    {
        var previous = Cats(20);
        StaticToDrawing.cats_picked = previous;
        StaticToDrawing.SetCatsFromJSONNode(JsonNode.Parse("""[{"id":10}]"""));
        Assert.Empty(previous);
        Assert.Equal("10", StaticToDrawing.GetCatsIDsAsCSV());

        StaticToDrawing.constraint_time = Cat(62);
        StaticToDrawing.SetConstraintsFromJSONNode(JsonNode.Parse("""{"colors":69}"""));
        Assert.Same(Cat(62), StaticToDrawing.constraint_time);
        Assert.Same(Cat(69), StaticToDrawing.constraint_colors);
    }
}
