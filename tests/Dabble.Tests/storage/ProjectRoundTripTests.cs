/*
 * Saves drawings, opens them again and compares the two, and checks what surrounds a save:
 * callbacks, the question about unsaved work, the sliding menu and recovery copies. The round trip
 * goes from Paint, which builds a drawing, through State, which captures it, to SaveNew and Load,
 * after which State is taken again. Tests run inside gpu.Run, and saves finish in the background,
 * so WaitForSave must come before any look at the saved files. Recovery copies live under
 * RecoveryCopy.Root and are tested for when they appear and when they must be gone.
 */
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;
using Dabble.storage;
using Dabble.Testing;
using Xunit;
using static Dabble.Tests.storage.ProjectTestData;

namespace Dabble.Tests.storage;

/// <summary>A project saved and opened again is the drawing it was: every layer property, the selection, the canvas and the pixels.</summary>
[Collection("GPU")]
public class ProjectRoundTripTests(GpuThread gpu)
{
    /// <summary>
    /// Each value needs a case in Paint and an InlineData row on the round trip test. A value
    /// without a case would pass through the switch silently and test only the plain stroke.
    /// </summary>
    public enum Change { OpacityAndLock, OffsetsAndOwnSizes, SelectionAfterDuplicate, SelectionAfterReorder, HiddenLayers, SmallBottomLayer }

    /// <summary>White background, a stroke on "Layer 2", then the change.</summary>
    static Painter Paint(Change change)
    {
        var p = new Painter();
        p.StrokeAt(200);
        var layers = p.Scene.Layers;
        var second = layers.GetLayers()[1];
        switch (change)
        {
            case Change.OpacityAndLock:
                // Props is replaced as a whole, so the second assignment starts from the result of
                // the first and keeps the opacity of 0.4.
                second.Props = second.Props with { Opacity = 0.4f };
                second.Props = second.Props with { Locked = true };
                break;
            case Change.OffsetsAndOwnSizes:
                // Layers with a size of their own: the narrow one covers x 30 to 230, the wide one
                // x -100 to 800. Starting left of the canvas shows whether negative offsets and
                // the pixels beyond the edge survive a save.
                var narrow = layers.CreateNewLayer(p.Scene.CanvasView, 200, 100);
                narrow.FillCanvas(new Color(1, 0, 0, 1));
                narrow.OffsetX = 30;
                narrow.OffsetY = 40;
                var wide = layers.CreateNewLayer(p.Scene.CanvasView, 900, 50);
                wide.FillCanvas(new Color(0, 0, 1, 0.5f));
                wide.OffsetX = -100;
                break;
            case Change.SelectionAfterDuplicate:
                // Duplicating works from the selection, so the layer is selected first. The test
                // then checks that whatever is selected after duplicating is selected again after
                // loading.
                layers.SetSelectedLayer(second.Id);
                p.Scene.LayerCommands.DuplicateLayerFromBtn();
                break;
            case Change.SelectionAfterReorder:
                p.Scene.AddLayerFromBtn();
                // The last two of three layers trade places. The selection is then made by id
                // while State records a position, so a position left over from before the move
                // would show up as a difference.
                layers.RearrangeLayersBasedOnUI([layers.GetLayers()[0], layers.GetLayers()[2], layers.GetLayers()[1]]);
                layers.SetSelectedLayer(second.Id);
                break;
            case Change.HiddenLayers:
                // Hidden layers must still be saved with their pixels, since State compares the
                // pixels of each layer whether it is visible or not.
                second.Props = second.Props with { Visible = false };
                layers.GetLayers()[0].Props = layers.GetLayers()[0].Props with { Visible = false };
                break;
            case Change.SmallBottomLayer:
                var small = layers.CreateNewLayer(p.Scene.CanvasView, 256, 128);
                small.FillCanvas(new Color(0, 1, 0, 1));
                small.OffsetX = 10;
                // The new layer goes to the front of the list, which is the bottom of the stack.
                // At 256 by 128 it would give the wrong canvas size to a save or load that
                // measured the bottom layer.
                layers.RearrangeLayersBasedOnUI([small, .. layers.GetLayers().Where(l => l != small)]);
                break;
        }
        Frames.Run(4);
        return p;
    }

    /// <summary>
    /// Record equality compares the Pixels array by reference, not by content, so two states with
    /// equal bytes are still unequal. Comparisons have to take Pixels out and check it separately.
    /// </summary>
    sealed record LayerState(string Name, bool Visible, float Width, float Height, float OffsetX, float OffsetY, float Opacity, bool Lock, byte[] Pixels);

    /// <summary>
    /// Gives canvas width, canvas height, selected position and layers from the bottom up. ToArray
    /// copies the pixels, so a state taken before a load is not touched by it. The selection is
    /// kept as a position because layer ids differ after loading.
    /// </summary>
    static (int, int, int, List<LayerState>) State(Painter p)
    {
        var layers = p.Scene.Layers;
        var list = layers.GetLayers().Select(l => new LayerState(l.Props.Name, l.Props.Visible, l.Width, l.Height, l.OffsetX, l.OffsetY,
            l.Props.Opacity, l.Props.Locked, l.GetTexture2d().Pixels.ToArray())).ToList();
        return (layers.Width, layers.Height, layers.GetSelectedLayerIndex(), list);
    }

    /// <summary>
    /// Reads the description from the disk on each call, so a result taken before a later save
    /// keeps the old content for comparison.
    /// </summary>
    static JsonObject Description(ProjectTestData data, ProjectRecord record) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(data.ProjectDir(record), record.FolderName + ".json")))!.AsObject();

    [Theory]
    [InlineData(Change.OpacityAndLock)]
    [InlineData(Change.OffsetsAndOwnSizes)]
    [InlineData(Change.SelectionAfterDuplicate)]
    [InlineData(Change.SelectionAfterReorder)]
    [InlineData(Change.HiddenLayers)]
    [InlineData(Change.SmallBottomLayer)]
    public void A_saved_project_opens_as_the_drawing_it_was(Change change)
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = Paint(change);
            var before = State(p);
            var record = SaveNew(p, "Round trip");
            var description = Description(data, record);
            var flattened = CpuImage.Load(Path.Combine(data.ProjectDir(record), record.FolderName + ".png"))!;
            // Both the description and the flattened picture must have the size of the canvas,
            // even when layers are smaller, larger or shifted.
            Assert.Equal((p.Scene.Layers.Width, p.Scene.Layers.Height), ((int)description["width"]!, (int)description["height"]!));
            Assert.Equal((p.Scene.Layers.Width, p.Scene.Layers.Height), (flattened.Width, flattened.Height));

            // Replaces the open drawing with a new one of 300 by 200, so that what State finds
            // after Load has to come from the files.
            p.Scene.Projects.New(300, 200, true);
            Load(p, record);
            var after = State(p);
            Assert.Equal(before.Item1, after.Item1);
            Assert.Equal(before.Item2, after.Item2);
            Assert.Equal(before.Item3, after.Item3);
            Assert.Equal(before.Item4.Count, after.Item4.Count);
            for (int i = 0; i < before.Item4.Count; i++)
            {
                // With Pixels emptied on both sides, the two share the same empty array and record
                // equality covers the remaining properties. The next line compares the bytes one
                // by one.
                Assert.Equal(before.Item4[i] with { Pixels = [] }, after.Item4[i] with { Pixels = [] });
                Assert.Equal(before.Item4[i].Pixels, after.Item4[i].Pixels);
            }
            // Loading sets layers and properties, and none of that may count as an unsaved change.
            Assert.True(p.Scene.Projects.IsProjectSaved());

            // Saved again unchanged, the project writes the same description (but for the run's layer
            // ids) and the same flattened picture, to the rounding of layers kept finer than 8 bits.
            p.Scene.Projects.SideMenu!.OnSave();
            WaitForSave(p);
            var again = Description(data, record);
            description.Remove("selected_layer");
            again.Remove("selected_layer");
            Assert.Equal(description.ToJsonString(), again.ToJsonString());
            var reflattened = CpuImage.Load(Path.Combine(data.ProjectDir(record), record.FolderName + ".png"))!.Pixels;
            // Zip stops at the shorter sequence, so a difference in length has to be caught before
            // the values are compared.
            Assert.Equal(flattened.Pixels.Length, reflattened.Length);
            // Bytes are subtracted as int, so nothing wraps: 254 against 255 gives 1 and passes,
            // 253 against 255 gives 2 and fails.
            Assert.InRange(flattened.Pixels.Zip(reflattened, (a, b) => Math.Abs(a - b)).Max(), 0, 1);
        });
    }

    [Fact]
    public void Save_as_leaves_the_first_project_as_it_was_and_saves_the_copy_beside_it()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = Paint(Change.OpacityAndLock);
            var first = SaveNew(p, "First");
            // A copy of every file's bytes by name, taken before the second save. Reading a file
            // back later throws if it has gone, so the comparisons below catch missing files as
            // well as changed ones.
            var first_files = Directory.GetFiles(data.ProjectDir(first)).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

            p.StrokeAt(300);
            p.Scene.Projects.SideMenu!.OnSaveAs();
            var dialog = Current.Parts.Projects.Save!;
            // The dialog opens with the current title filled in, and the new title must go to the
            // copy only.
            Assert.Equal("First", dialog.ImageName!.Text);
            dialog.ImageName.Text = "Second";
            dialog.Save();
            WaitForSave(p);

            var second = p.Scene.Projects.ProjectStore.Record!;
            Assert.NotEqual(first.FolderName, second.FolderName);
            // Lists every folder in the root, so this also fails if a save leaves a staging folder
            // behind. Both sides are sorted because the file system promises no order.
            Assert.Equal(new[] { first.FolderName, second.FolderName }.Order(), Directory.GetDirectories(data.Dir).Select(Path.GetFileName).Order());
            foreach (var (name, bytes) in first_files) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(data.ProjectDir(first), name)));
            Assert.Equal("First", (string)Description(data, first)["image_title"]!);
            Assert.Equal("Second", (string)Description(data, second)["image_title"]!);
            // Later saves go to the copy.
            p.StrokeAt(350);
            p.Scene.Projects.SideMenu.OnSave();
            WaitForSave(p);
            foreach (var (name, bytes) in first_files) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(data.ProjectDir(first), name)));
            var gallery = Current.Parts.Projects.Gallery!;
            gallery.Open();
            Assert.Equal(new[] { "First", "Second" }, gallery.Records.Select(r => r.ImageTitle).Order());
            gallery.Close();
        });
    }

    [Fact]
    public void A_caller_of_a_save_hears_once_after_the_files_are_on_the_disk_or_hears_the_error()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = Paint(Change.HiddenLayers);
            var menu = p.Scene.Projects.SideMenu!;
            var heard = new List<(string? error, bool complete)>();
            // Called from inside the callback, so it records whether the thumbnail was in its
            // final place at the moment the caller was told, not after the test had waited.
            bool Complete() => p.Scene.Projects.ProjectStore.Record is { } r
                && Directory.Exists(data.ProjectDir(r)) && File.Exists(Path.Combine(data.ProjectDir(r), r.FolderName + "_tn.png"));

            // Unnamed: the dialog first; cancelled, the caller hears so and nothing is written.
            menu.OnSave(false, e => heard.Add((e, false)));
            // Closing the dialog without saving counts as cancelling, and the callback runs at
            // once, with no frame in between.
            Current.Parts.Projects.Save!.Close();
            Assert.Equal(new (string?, bool)[] { (SideMenu.SaveCancelled, false) }, heard);
            heard.Clear();

            menu.OnSave(false, e => heard.Add((e, Complete())));
            var dialog = Current.Parts.Projects.Save!;
            dialog.ImageName!.Text = "Heard";
            dialog.Save();
            // Save only starts the work. A callback heard here would have come before the files
            // were on the disk.
            Assert.Empty(heard);
            WaitForSave(p);
            // Comparing the whole list proves a single call; a second one would add another entry.
            Assert.Equal(new (string?, bool)[] { (null, true) }, heard);
            heard.Clear();

            // Named: straight to the disk, and told once it is there.
            p.StrokeAt(250);
            // The drawing must already count as saved when the callback runs, so that a caller who
            // leaves from there is not asked about unsaved work.
            menu.OnSave(true, e => heard.Add((e, Complete() && p.Scene.Projects.IsProjectSaved())));
            Assert.Empty(heard);
            WaitForSave(p);
            Assert.Equal(new (string?, bool)[] { (null, true) }, heard);
        });
    }

    [Fact]
    public void After_a_new_drawing_strokes_are_asked_about_before_load_new_and_exit()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            var question = Current.Parts.Dialogs.Confirmation!;
            // Each way out gets a new drawing and one stroke. The stroke alone must bring up the
            // question, although the drawing has never been saved and has no project behind it.
            foreach (var leave in new Action[] { p.Scene.Projects.OnLoadClicked, p.Scene.Projects.OnNewClicked, p.Scene.Projects.OnExitClicked })
            {
                p.Scene.Projects.New(400, 300, true);
                Frames.Run(2);
                p.StrokeAt(150);
                leave();
                Assert.True(question.IsOpen);
                Assert.Equal(Dabble.scene.ProjectCommands.SaveFirst, question.Text!.Text);
                // Closed so that the next round's IsOpen check cannot pass on a question left open
                // by this one.
                question.Close();
                Current.Parts.Projects.Gallery!.Close();
            }
        });
    }

    [Fact]
    public void Another_panel_opening_while_the_menu_slides_in_sends_the_menu_away()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            var menu = p.Scene.Projects.SideMenu!;
            menu.Toggle();
            // Makes sure the slide is still running, since closing a menu that has finished
            // opening would be a different case.
            Assert.True(menu.Tweening);
            // Any panel that opens closes the others first.
            p.Scene.CloseAllUI();
            // The slide runs on the clock, not on frames: wait for it to end (or give up after about 5 s).
            for (int i = 0; i < 500 && menu.Tweening; i++)
            {
                Frames.Run(1);
                Thread.Sleep(10);
            }
            Frames.Run(2);
            // The flag and the scene object are checked separately: a menu marked closed could
            // still be active in the scene.
            Assert.False(menu.Opened);
            Assert.False(menu.SceneObject.ActiveSelf);
        });
    }

    [Fact]
    public void A_recovery_copy_is_written_beside_the_projects_never_listed_and_a_save_removes_it()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            // A short interval makes the copy fall due during the loop below, which allows 400
            // rounds of at least 10 ms, about 4 s or more.
            Preferences.SetInt(RecoveryCopy.IntervalKey, 1);
            var p = Paint(Change.OpacityAndLock);
            var record = SaveNew(p, "Real");
            var saved = Directory.GetFiles(data.ProjectDir(record)).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
            p.StrokeAt(320);
            string copy = Path.Combine(RecoveryCopy.Root, RecoveryCopy.FolderName, RecoveryCopy.FolderName + ".json");
            for (int i = 0; i < 400 && !File.Exists(copy); i++)
            {
                Frames.Run(1);
                Thread.Sleep(10);
            }
            Assert.True(File.Exists(copy), "no recovery copy was written");
            var description = JsonNode.Parse(File.ReadAllText(copy))!;
            // The copy sits in a folder of its own but its description names the real project's
            // folder, which ties the recovered work to the project it came from.
            Assert.Equal(record.FolderName, (string)description["folder_name"]!);
            Assert.Equal(0.4f, (float)description["layers"]![1]!["opacity"]!);
            // The project itself is as it was saved, and the list shows only it.
            foreach (var (name, bytes) in saved) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(data.ProjectDir(record), name)));
            var gallery = Current.Parts.Projects.Gallery!;
            gallery.Open();
            Assert.Equal(new[] { "Real" }, gallery.Records.Select(r => r.ImageTitle));
            gallery.Close();

            p.Scene.Projects.SideMenu!.OnSave();
            WaitForSave(p);
            // The save has put the same work in the project, so the whole folder of the copy must
            // go, not just its description.
            Assert.False(Directory.Exists(Path.Combine(RecoveryCopy.Root, RecoveryCopy.FolderName)));
        });
    }

    [Fact]
    public void A_recovery_copy_still_being_written_when_the_work_is_left_is_removed_once_written()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = Paint(Change.OpacityAndLock);
            var copy = new RecoveryCopy();
            var pending = copy.Start(null, false, p.Scene.Layers);
            // Hands over each layer's pixels by hand. Zip pairs layers and files by position, so
            // LayerFiles must be in the same order as GetLayers.
            foreach (var (layer, file) in p.Scene.Layers.GetLayers().Zip(pending.LayerFiles)) pending.Writer.Add(file, Graphics.ReadPixels(layer.Target));
            // Left on purpose (an exit) before the copy is on the disk; nothing waits on the copy any more.
            copy.Remove();
            var written = pending.Finish();
            Assert.True(written.Wait(TimeSpan.FromMinutes(1)), "the copy was never written");
            // The result is the error text, null when the writing went well. So the folder is
            // missing below because it was removed, not because the write failed.
            Assert.Null(written.Result);
            Assert.False(Directory.Exists(Path.Combine(RecoveryCopy.Root, RecoveryCopy.FolderName)));
        });
    }

    [Fact]
    public void Leaving_the_drawing_in_the_frame_a_copy_falls_due_leaves_no_copy_behind()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            Preferences.SetInt(RecoveryCopy.IntervalKey, 1);
            var p = Paint(Change.OpacityAndLock);
            // Moves the test clock past the interval of 1, so the copy is due in the very next
            // frame without any real waiting.
            GpuThread.Clock!.Advance(2);
            // The exit is asked for before the frame in which the copy is due; that frame still runs the drawing.
            p.Scene.Projects.ActuallyExit();
            Frames.Run(1);
            // Shows that this one frame really left the drawing; otherwise a missing copy would
            // prove nothing about leaving.
            Assert.NotEqual(Scenes.DrawingScene, SceneManager.Active!.Name);
            // A copy started in that frame would reach the disk once its workers are done.
            string folder = Path.Combine(RecoveryCopy.Root, RecoveryCopy.FolderName);
            // Absence can only be shown by waiting: up to 50 rounds of 20 ms, about a second,
            // ending early if the folder appears. A passing run takes the full second.
            for (int i = 0; i < 50 && !Directory.Exists(folder); i++) Thread.Sleep(20);
            Assert.False(Directory.Exists(folder), "a recovery copy was written after the work was let go");
        });
    }
}
