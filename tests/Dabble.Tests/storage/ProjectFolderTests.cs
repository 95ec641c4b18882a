using System.Text.Json.Nodes;
using Dabble.game;
using Dabble.scene;
using Dabble.storage;
using Dabble.Testing;
using Xunit;
using static Dabble.Tests.storage.ProjectTestData;

namespace Dabble.Tests.storage;

[Collection("GPU")]
public class ProjectFolderTests(GpuThread gpu)
{
    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Folder_names_count_seconds_since_2017_and_two_in_one_second_differ()
    {
        using var data = new ProjectTestData();
        ImageFileInfo.Clock = new FixedClock(new DateTimeOffset(2017, 1, 1, 0, 1, 40, TimeSpan.Zero));
        ImageFileInfo.ResetNameSequence();
        Assert.Equal(100, ImageFileInfo.GetMSSinceBaseLine());
        Assert.Equal("100", new ImageFileInfo().folder_name);
        Assert.Equal("101", new ImageFileInfo().folder_name);
        // A folder already on the disk (from an earlier run, or in the games root) is never reused.
        ImageFileInfo.ResetNameSequence();
        Directory.CreateDirectory(Path.Combine(data.Dir, "100"));
        Directory.CreateDirectory(Path.Combine(data.Dir, "Games", "101"));
        Assert.Equal("102", new ImageFileInfo().folder_name);
        Assert.Equal("keep", new ImageFileInfo(false) { folder_name = "keep" }.GetFolderName());
    }

    [Fact]
    public void Deleting_never_reaches_outside_the_project_folder()
    {
        using var data = new ProjectTestData();
        var outside = Directory.CreateTempSubdirectory("dabble-outside").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
            Directory.CreateDirectory(Path.Combine(data.Dir, "555"));
            Directory.CreateSymbolicLink(Path.Combine(data.Dir, "666"), outside);
            foreach (var name in new[] { "..", "../" + Path.GetFileName(outside), outside, "", "." })
                FileScriptsStandAlone.DeleteFileName(name);
            FileScriptsStandAlone.DeleteFileName("666");
            FileScriptsStandAlone.DeleteFileName("missing");
            Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
            Assert.False(Directory.Exists(Path.Combine(data.Dir, "666")));
            FileScriptsStandAlone.DeleteFileName("555");
            Assert.False(Directory.Exists(Path.Combine(data.Dir, "555")));
            Assert.True(Directory.Exists(data.Dir));
        }
        finally { Directory.Delete(outside, true); }
    }

    [Fact]
    public void A_folder_name_from_a_description_that_leaves_the_root_is_refused()
    {
        using var data = new ProjectTestData();
        var record = new ImageFileInfo(JsonNode.Parse("""{"folder_name":"../../tmp/x"}""")!);
        Assert.Throws<UnsafeProjectNameException>(() => FileScriptsStandAlone.GetPath(record));
        Assert.Throws<UnsafeProjectNameException>(() => FileScriptsStandAlone.LoadJSON("../x"));
        var storage = FileScriptsStandAlone.GetInstance();
        storage.SetFileProperties(record);
        Assert.Contains("unsafe folder name", gpu.Run(() =>
        {
            var p = new Painter();
            p.Scene.file_scripts.SetFileProperties(record);
            p.Scene.file_scripts.image_composted = new Dabble.Engine.CpuImage(4, 4);
            return p.Scene.file_scripts.SaveFullFileFormat(p.Scene.layers) ?? "";
        }));
    }

    [Fact]
    public void A_game_is_saved_in_the_games_root_with_its_topic_and_moves_to_the_portfolio_when_converted()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            Category.cats.Clear();
            Category.cats.AddRange([new Category("Dog", 19, null, 2), new Category("1 min", 83, null, 5)]);
            try
            {
                var p = new Painter();
                StaticToDrawing.IS_GAME = true;
                StaticToDrawing.GAME_TYPE = StaticToDrawing.GAME_TYPE_GUESSING_CATS;
                StaticToDrawing.cats_picked = [Category.cats[0]];
                StaticToDrawing.constraint_time = Category.cats[1];
                p.Scene.menu_panel!.OnSave();
                WaitForSave(p);
                var record = p.Scene.file_scripts.image_file_info!;
                string game_dir = Path.Combine(data.Dir, "Games", record.folder_name);
                var json = JsonNode.Parse(File.ReadAllText(Path.Combine(game_dir, record.folder_name + ".json")))!.AsObject();
                Assert.Equal(new[] { "image_title", "image_desc", "nsfw", "folder_name", "thumbnail", "full_image", "width", "height", "selected_layer", "layers", "game_type", "cats", "constraints", "time_elapsed_s" },
                    json.Select(kv => kv.Key));
                Assert.Equal("""{"canvas_size":"","colors":"","time":83}""", json["constraints"]!.ToJsonString());
                Assert.Equal("""[{"id":19}]""", json["cats"]!.ToJsonString());
                Assert.Equal(ImageFileInfo.GAME_TYPE.GAME1, record.game_type);

                FileScriptsStandAlone.ConvertGameToPortfolio(record);
                Assert.False(StaticToDrawing.IS_GAME);
                Assert.False(Directory.Exists(game_dir));
                string portfolio_json = Path.Combine(data.Dir, record.folder_name, record.folder_name + ".json");
                Assert.Equal("0", (string)JsonNode.Parse(File.ReadAllText(portfolio_json))!["game_type"]!);
                Assert.StartsWith(data.Dir + "/" + record.folder_name + "/", record.file_path);
                // A second conversion finds nothing to move and still rewrites the description.
                File.Delete(portfolio_json);
                FileScriptsStandAlone.ConvertGameToPortfolio(record);
                Assert.True(File.Exists(portfolio_json));
                Assert.Equal(ImageFileInfo.GAME_TYPE.PORTFOLIO, new ImageFileInfo(JsonNode.Parse(File.ReadAllText(portfolio_json))!).game_type);
            }
            finally { Category.cats.Clear(); }
        });
    }
}
