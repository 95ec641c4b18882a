/*
 * Follows the drawing time from the scene's clock into the saved project file and back into a
 * scene opened from that project, and checks that a running round refuses to change its canvas.
 * Time passes only as Draw moves the test clock and runs a frame, so the expected seconds can be
 * bounded closely. A save is started from the side menu and awaited before its JSON is read. The
 * last test collects the feedback text after each refused action and compares the texts at the
 * end.
 */
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.Gpu;
using Dabble.game;
using Dabble.scene;
using Dabble.storage;
using Dabble.Testing;
using Dabble.Tests.storage;
using Xunit;
using static Dabble.Tests.storage.ProjectTestData;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Dabble.Tests.scene;

/// <summary>The time a drawing takes, kept by every save, and the round's canvas kept to itself.</summary>
[Collection("GPU")]
public sealed class RoundTimeTests(GpuThread gpu)
{
    /// <summary>
    /// The limit is given as a topic's text, so "30 mins" allows 1800 seconds. The round id 4 is
    /// what the saved record must carry.
    /// </summary>
    static GameRound Round(string limit) => new([new Topic("Dog", 19, null, 2)], new Topic(limit, 83, null, 5), RoundId: 4);

    /// <summary>
    /// A project's JSON file has the same name as the folder it lies in. A missing time_elapsed_s
    /// fails here instead of reading as 0.
    /// </summary>
    static int SavedSeconds(string root, ProjectRecord record) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(root, record.FolderName, record.FolderName + ".json")))!["time_elapsed_s"]!.GetValue<int>();

    // The app tests' frame clock: the seconds pass in the next frame, whatever the machine's load.
    static void Draw(double seconds)
    {
        // The clock moves first, so the frame run next is the one that sees the seconds pass.
        GpuThread.Clock!.Advance(seconds);
        Frames.Run(1);
    }

    [Fact]
    public void A_save_in_the_middle_of_a_round_keeps_its_time_and_the_round_opened_again_goes_on_from_it()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter(new DrawingRequest(256, 256, Round: Round("30 mins")));
            var clock = p.Scene.SceneObject.GetComponent<GameRoundControl>()!.Hud.Clock;
            Draw(10);
            p.Scene.Projects.SideMenu!.OnSave();
            WaitForSave(p);
            var record = p.Scene.Projects.ProjectStore.Record!;
            // A round's project is saved under Games, while an ordinary one in the next test lies
            // directly in the data directory.
            int saved = SavedSeconds(Path.Combine(data.Dir, "Games"), record);
            // The file holds whole seconds, at least the 10 drawn and no more than the clock shows
            // by now.
            Assert.InRange(saved, 10, (int)clock.ElapsedS);
            Assert.Equal(4, record.RoundId);

            // As the hub opens an unfinished game: the round with the time its project kept.
            var again = new Painter(new DrawingRequest(Project: record, Round: Round("30 mins") with { TimeSpentS = record.TimeElapsedS }));
            Frames.Run(3);
            Draw(2);
            var reopened = again.Scene.SceneObject.GetComponent<GameRoundControl>()!.Hud.Clock;
            // If 10 seconds were saved, the clock must read 12 to 13 after 2 more, and 1787 to
            // 1788 of the 1800 must be left.
            Assert.InRange(reopened.ElapsedS, saved + 2, saved + 3);
            // A clock without a limit gives null, which becomes −1 and fails the range.
            Assert.InRange(reopened.LeftS ?? -1, 30 * 60 - saved - 3, 30 * 60 - saved - 2);
        });
    }

    [Fact]
    public void A_project_s_saves_keep_the_time_drawn_which_goes_on_when_it_is_opened_again_and_stops_under_a_dialog()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            Draw(5);
            var record = SaveNew(p, "Timed");
            int first = SavedSeconds(data.Dir, record);
            Assert.InRange(first, 5, 7);

            // Under a question the time stands still.
            Current.Parts.Dialogs.Confirmation.Open("Really?", () => { });
            // Were these 20 seconds counted, the next save would be far above the 2 seconds of
            // slack allowed.
            Draw(20);
            Current.Parts.Dialogs.Confirmation.Close();
            p.Scene.Projects.SideMenu!.OnSave();
            WaitForSave(p);
            Assert.InRange(SavedSeconds(data.Dir, record), first, first + 2);

            var again = new Painter(new DrawingRequest(Project: record));
            Frames.Run(3);
            Draw(3);
            again.Scene.Projects.SideMenu!.OnSave();
            WaitForSave(again);
            // The second save may lie up to 2 seconds over the first; 3 more are drawn here, and
            // one is left to spare for the frames around them.
            Assert.InRange(SavedSeconds(data.Dir, again.Scene.Projects.ProjectStore.Record!), first + 3, first + 6);
        });
    }

    [Fact]
    public void A_round_refuses_a_new_drawing_another_project_an_import_and_a_dropped_file()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var picture = Path.Combine(data.Dir, "big.png");
            // Taller and wider than the round's 256 × 256 canvas, so an import that got through
            // could show in the canvas size as well as in the layers.
            var image = new CpuImage(512, 1024);
            image.Fill(new Color(0, 0.5f, 1, 1));
            File.WriteAllBytes(picture, image.EncodePng());
            var p = new Painter(new DrawingRequest(256, 256, Round: Round("30 mins")));
            var parts = Current.Parts.Projects;
            int layers = p.Scene.Layers.GetLayers().Count;
            var refused = new List<string>();
            void Said()
            {
                // The message is blanked once it is noted, so an action that says nothing can't
                // pass on the text of the one before.
                refused.Add(Feedback);
                Current.Parts.Dialogs.Messages.Open("", false);
            }

            p.Input.Keys.Add(KeyboardKey.LeftControl);
            p.Input.Keys.Add(KeyboardKey.N);
            Frames.Run(2);
            // The keys are released and a frame is run, so that Ctrl+O below counts as a new
            // press.
            p.Input.Keys.Clear();
            Frames.Run(1);
            Said();
            p.Input.Keys.Add(KeyboardKey.LeftControl);
            p.Input.Keys.Add(KeyboardKey.O);
            Frames.Run(2);
            p.Input.Keys.Clear();
            Frames.Run(1);
            Said();
            p.Scene.Projects.ImportFile(picture);
            // No frame is run before this, so the refusal has to be given within the ImportFile
            // call itself.
            Said();
            // The wrapper stands in for the input only while the file drops, and the plain input
            // returns afterwards.
            Input.Source = new DropOnce(p.Input, picture);
            Frames.Run(3);
            Input.Source = p.Input;
            Said();

            Assert.All(refused, text => Assert.Equal(ProjectCommands.RoundRuns, text));
            Assert.Equal(4, refused.Count);
            Assert.False(parts.New.IsOpen || parts.Gallery.IsOpen);
            // The difference plus one is 1 exactly when the layer count has not changed.
            Assert.Equal((256, 256, 1), (p.Scene.Width, p.Scene.Height, p.Scene.Layers.GetLayers().Count - layers + 1));
        });
    }

    /// <summary>The test input with one dropped file on the first frame.</summary>
    sealed class DropOnce(TestInput inner, string path) : IInputSource
    {
        bool dropped;

        public void Poll(InputFrame frame)
        {
            // The inner input fills the frame first, so keys and mouse work as usual and the file
            // is added to them.
            inner.Poll(frame);
            // Later polls add nothing, so the three frames run with this source see a single drop.
            if (!dropped) frame.DroppedFiles.Add(path);
            dropped = true;
        }
    }
}
