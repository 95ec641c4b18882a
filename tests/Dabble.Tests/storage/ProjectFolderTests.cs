/*
 * Checks how project folders are named, written, deleted and moved on a real disk. Each test
 * builds its own ProjectTestData, whose Dir holds the project folders with game projects under
 * Games, and checks the outcome by looking at files and folders there. Path handling is tested by
 * calling ProjectStore and ProjectFolderSwap directly, while tests that need a drawing run a
 * Painter inside gpu.Run. The clock, the name sequence and the topic catalogue are static, so a
 * test sets what it relies on before it creates a record or a drawing.
 */
using System.Text.Json.Nodes;
using Dabble.game;
using Dabble.scene;
using Dabble.storage;
using Dabble.Testing;
using Xunit;
using static Dabble.Tests.storage.ProjectTestData;

namespace Dabble.Tests.storage;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they change
/// static state such as ProjectRecord.Clock and TopicCatalogue.Cats.
/// </summary>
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
        // One minute and forty seconds past the start of 2017 gives 100. The count is in seconds,
        // although the method's name says MS.
        ProjectRecord.Clock = new FixedClock(new DateTimeOffset(2017, 1, 1, 0, 1, 40, TimeSpan.Zero));
        // The sequence is static, so names handed out earlier in the process could otherwise shift
        // the expected "100". The second record in the same second takes the next number, 101.
        ProjectRecord.ResetNameSequence();
        Assert.Equal(100, ProjectRecord.GetMSSinceBaseLine());
        Assert.Equal("100", new ProjectRecord().FolderName);
        Assert.Equal("101", new ProjectRecord().FolderName);
        // A folder already on the disk (from an earlier run, or in the games root) is never reused.
        ProjectRecord.ResetNameSequence();
        Directory.CreateDirectory(Path.Combine(data.Dir, "100"));
        Directory.CreateDirectory(Path.Combine(data.Dir, "Games", "101"));
        // After the reset the count starts at 100 again: 100 is taken in the root and 101 under
        // Games, so 102 is the first free name in both.
        Assert.Equal("102", new ProjectRecord().FolderName);
        // A record that already has a name keeps it; the clock and the sequence play no part.
        Assert.Equal("keep", new ProjectRecord(false) { FolderName = "keep" }.GetFolderName());
    }

    [Fact]
    public void Tidying_up_after_a_crash_leaves_a_save_under_way_alone()
    {
        using var data = new ProjectTestData();
        string root = data.Dir + "/";
        // Write puts the file in a staging folder, and the folder "123" gets its content only at
        // Commit. Recover therefore has to tell a staging folder still in use from one left behind
        // by a dead process.
        var writing = new ProjectFolderSwap(root, "123");
        writing.Write("123.json", [1]);
        var leftover = Path.Combine(data.Dir, ".456.saving-0badf00d");
        Directory.CreateDirectory(leftover);
        // What the Open list does before it lists the projects.
        ProjectFolderSwap.Recover(root);
        Assert.True(Directory.Exists(writing.StagingPath));
        Assert.False(Directory.Exists(leftover));
        writing.Commit();
        Assert.True(File.Exists(Path.Combine(data.Dir, "123", "123.json")));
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
            // A link inside the root that points outside it: deleting "666" must remove the link
            // and leave the target's content alone.
            Directory.CreateSymbolicLink(Path.Combine(data.Dir, "666"), outside);
            // These names climb to the parent, give an absolute path or, like ".", stand for the
            // root itself. Each call must return without throwing and without deleting anything.
            foreach (var name in new[] { "..", "../" + Path.GetFileName(outside), outside, "", "." })
                ProjectStore.DeleteFileName(ProjectStore.PortfolioRoot, name);
            ProjectStore.DeleteFileName(ProjectStore.PortfolioRoot, "666");
            ProjectStore.DeleteFileName(ProjectStore.PortfolioRoot, "missing");
            Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
            // Directory.Exists follows links and the target still exists, so false here means that
            // the link itself is gone.
            Assert.False(Directory.Exists(Path.Combine(data.Dir, "666")));
            ProjectStore.DeleteFileName(ProjectStore.PortfolioRoot, "555");
            Assert.False(Directory.Exists(Path.Combine(data.Dir, "555")));
            Assert.True(Directory.Exists(data.Dir));
        }
        finally { Directory.Delete(outside, true); }
    }

    [Fact]
    public void A_folder_name_from_a_description_that_leaves_the_root_is_refused()
    {
        using var data = new ProjectTestData();
        // Reading the description does not throw; the name is refused when a path is to be made
        // from it.
        var record = new ProjectRecord(JsonNode.Parse("""{"folder_name":"../../tmp/x"}""")!);
        Assert.Throws<UnsafeProjectNameException>(() => ProjectStore.GetPath(record));
        Assert.Throws<UnsafeProjectNameException>(() => ProjectStore.LoadJSON(ProjectStore.PortfolioRoot, "../x"));
        Assert.Contains("unsafe folder name", gpu.Run(() =>
        {
            var p = new Painter();
            p.Scene.Projects.ProjectStore.SetFileProperties(record);
            // A full save reports the bad name through its error and a null result instead of
            // throwing, so the caller has something to show.
            Assert.Null(p.Scene.Projects.ProjectStore.StartFullSave(p.Scene.Layers, out var error));
            return error ?? "";
        }));
    }

    [Fact]
    public void A_game_is_saved_in_the_games_root_with_its_topic_and_moves_to_the_portfolio_when_converted()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            TopicCatalogue.Cats.Clear();
            // The ids 19 and 83 are what the description must hold further down: the first topic
            // is what the round draws, the second its time limit.
            TopicCatalogue.Cats.AddRange([new Topic("Dog", 19, null, 2), new Topic("1 min", 83, null, 5)]);
            try
            {
                var p = new Painter(new DrawingRequest(Round: new GameRound([TopicCatalogue.Cats[0]], TopicCatalogue.Cats[1])));
                p.Scene.Projects.SideMenu!.OnSave();
                WaitForSave(p);
                var record = p.Scene.Projects.ProjectStore.Record!;
                string game_dir = Path.Combine(data.Dir, "Games", record.FolderName);
                var json = JsonNode.Parse(File.ReadAllText(Path.Combine(game_dir, record.FolderName + ".json")))!.AsObject();
                // The sequences are compared in order, so moving a key in the written description
                // fails this as surely as dropping one.
                Assert.Equal(new[] { "image_title", "image_desc", "nsfw", "folder_name", "thumbnail", "full_image", "width", "height", "selected_layer", "layers", "game_type", "cats", "constraints", "time_elapsed_s", "selected_layer_index" },
                    json.Select(kv => kv.Key));
                Assert.Equal("""{"canvas_size":"","colors":"","time":83}""", json["constraints"]!.ToJsonString());
                Assert.Equal("""[{"id":19}]""", json["cats"]!.ToJsonString());
                Assert.Equal(GameType.Game1, record.GameType);

                ProjectStore.ConvertGameToPortfolio(record);
                Assert.False(Directory.Exists(game_dir));
                string portfolio_json = Path.Combine(data.Dir, record.FolderName, record.FolderName + ".json");
                // The cast works only on a JSON string, so this also pins game_type as text, not a
                // number.
                Assert.Equal("0", (string)JsonNode.Parse(File.ReadAllText(portfolio_json))!["game_type"]!);
                // The conversion has to update the record as well as the disk, or its path would
                // still point into the Games folder that was just emptied.
                Assert.StartsWith(data.Dir + "/" + record.FolderName + "/", record.FilePath);
                // A second conversion finds nothing to move and still rewrites the description.
                File.Delete(portfolio_json);
                ProjectStore.ConvertGameToPortfolio(record);
                Assert.True(File.Exists(portfolio_json));
                Assert.Equal(GameType.Portfolio, new ProjectRecord(JsonNode.Parse(File.ReadAllText(portfolio_json))!).GameType);
            }
            finally { TopicCatalogue.Cats.Clear(); }
        });
    }
}
