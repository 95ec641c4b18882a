/*
 * Exercises the project commands (new, save, load, import, exit) and their dialogs against a live
 * drawing scene inside the test process. Each test hands its body to gpu.Run, makes a
 * ProjectTestData for the data directory and then a Painter, which supplies the scene, the strokes
 * and the simulated keys. Results are read from the scene, from the dialogs under the static
 * Current.Parts, from SceneManager.Active and from the folders in data.Dir. Work spread over
 * several frames moves on when Frames.Run or WaitForSave is called, so the asserts on its outcome
 * have to come after one of them.
 */
using System.Globalization;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;
using Dabble.Engine.UI;
using Dabble.game;
using Dabble.scene;
using Dabble.storage;
using Dabble.Testing;
using Xunit;
using static Dabble.Tests.storage.ProjectTestData;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Dabble.Tests.storage;

/// <summary>
/// The tests swap the static Input.Source and read the static Current.Parts, so two at once would
/// disturb each other; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("GPU")]
public class ProjectCommandTests(GpuThread gpu)
{
    /// <summary>
    /// Each value is one run of the theory below. A new value needs an InlineData row and a case in
    /// the switch: the switch has no default, so a value without a case changes nothing and fails
    /// at the check that the project is no longer saved.
    /// </summary>
    public enum Change { Stroke, Add, Delete, Duplicate, Reorder, Rename, Visibility, Opacity, Lock, Flip, Import, Undo, Redo }

    [Theory]
    [InlineData(Change.Stroke)]
    [InlineData(Change.Add)]
    [InlineData(Change.Delete)]
    [InlineData(Change.Duplicate)]
    [InlineData(Change.Reorder)]
    [InlineData(Change.Rename)]
    [InlineData(Change.Visibility)]
    [InlineData(Change.Opacity)]
    [InlineData(Change.Lock)]
    [InlineData(Change.Flip)]
    [InlineData(Change.Import)]
    [InlineData(Change.Undo)]
    [InlineData(Change.Redo)]
    public void Every_change_a_save_keeps_makes_exit_ask_first(Change change)
    {
        gpu.Run(() =>
        {
            // Disposed when the lambda ends, after the last assert, so data.Dir is there for the
            // whole test body.
            using var data = new ProjectTestData();
            var p = new Painter();
            p.StrokeAt(200);
            // Redo needs something undone before the save, because undoing afterwards would itself
            // count as the change. The Undo case needs no such step, as the stroke at 200 is still
            // in the history after the save.
            if (change == Change.Redo) { p.Scene.UnDoClicked(); Frames.Run(4); }
            SaveNew(p, "Marks");
            // The starting point has to be a saved project, or the False further down would prove
            // nothing about the change.
            Assert.True(p.Scene.Projects.IsProjectSaved());
            var s = p.Scene;
            switch (change)
            {
                case Change.Stroke: p.StrokeAt(300); break;
                case Change.Add: s.AddLayerFromBtn(); break;
                case Change.Delete: s.LayerCommands.ActuallyDeleteLayer(); break;
                case Change.Duplicate: s.LayerCommands.DuplicateLayerFromBtn(); break;
                // A new drawing has two layers, so the reversed list is sure to be a different
                // order.
                case Change.Reorder: s.Layers.RearrangeLayersBasedOnUI(s.Layers.GetLayers().AsEnumerable().Reverse()); break;
                // This case and the next three go through no command. They assign a changed copy
                // of Props to the layer, so the assignment alone has to mark the drawing as
                // unsaved.
                case Change.Rename: p.Top.Props = p.Top.Props with { Name = "Clouds" }; break;
                case Change.Visibility: p.Top.Props = p.Top.Props with { Visible = false }; break;
                case Change.Opacity: p.Top.Props = p.Top.Props with { Opacity = 0.5f }; break;
                case Change.Lock: p.Top.Props = p.Top.Props with { Locked = true }; break;
                case Change.Flip: s.LayerCommands.FlipTextureHorizontally(); break;
                case Change.Import:
                    var png = Path.Combine(data.Dir, "in.png");
                    File.WriteAllBytes(png, new CpuImage(20, 10).EncodePng());
                    s.Projects.ImportFile(png);
                    break;
                case Change.Undo: s.UnDoClicked(); break;
                case Change.Redo: s.ReDoClicked(); break;
            }
            // The change gets four frames to take effect before the saved state is read.
            Frames.Run(4);
            Assert.False(s.Projects.IsProjectSaved());
            s.Projects.OnExitClicked();
            Assert.True(Current.Parts.Dialogs.Confirmation!.IsOpen);
            Assert.Equal(ProjectCommands.SaveFirst, Current.Parts.Dialogs.Confirmation!.Text!.Text);
        });
    }

    [Fact]
    public void Choosing_another_layer_is_not_unsaved_work()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            p.StrokeAt(200);
            SaveNew(p, "Marks");
            // Selecting a layer is the one thing done after the save, so any loss of the saved
            // state would come from it.
            p.Scene.Layers.SetSelectedLayer(p.Background.Id);
            Frames.Run(4);
            Assert.True(p.Scene.Projects.IsProjectSaved());
        });
    }

    [Fact]
    public void Ctrl_Z_leaves_the_drawing_alone_while_a_project_dialog_waits()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            p.StrokeAt(200);
            Frames.Run(4);
            // ToArray takes a copy, so later drawing cannot alter what the asserts compare with.
            var pixels = p.Top.GetTexture2d().Pixels.ToArray();
            p.Scene.Projects.OnExitClicked();
            Assert.True(Current.Parts.Dialogs.Confirmation!.IsOpen);
            p.Key(KeyboardKey.Z, ctrl: true);
            Frames.Run(4);
            Assert.Equal(pixels, p.Top.GetTexture2d().Pixels);
            // Equal pixels alone could also mean an undo without visible effect; the stroke still
            // waiting in the history shows that the key never reached it.
            Assert.True(p.Scene.History!.CanUndo);
            // Once the question is gone, the same key undoes the stroke.
            Current.Parts.Dialogs.Confirmation!.Close();
            p.Key(KeyboardKey.Z, ctrl: true);
            Frames.Run(4);
            Assert.NotEqual(pixels, p.Top.GetTexture2d().Pixels);
        });
    }

    [Fact]
    public void Escape_dismisses_the_dialog_on_top_and_a_question_without_answering_it()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            p.StrokeAt(200);
            Frames.Run(4);
            var pixels = p.Top.GetTexture2d().Pixels.ToArray();
            // The drawing has no name yet, so Ctrl+S opens the dialog instead of writing to disk.
            p.Key(KeyboardKey.S, ctrl: true);
            Assert.True(Current.Parts.Projects.Save!.IsOpen);
            p.Key(KeyboardKey.Escape);
            Assert.False(Current.Parts.Projects.Save!.IsOpen);
            Assert.Equal(pixels, p.Top.GetTexture2d().Pixels);

            // Exit asks first; Escape neither saves nor leaves, and undoes nothing.
            p.Scene.Projects.OnExitClicked();
            p.Key(KeyboardKey.Escape);
            // The frames give a scene change or an undo set off by Escape the time to show, so the
            // checks below would catch it.
            Frames.Run(4);
            Assert.False(Current.Parts.Dialogs.Confirmation!.IsOpen);
            Assert.False(Current.Parts.Projects.Save!.IsOpen);
            Assert.Equal(Scenes.DrawingScene, SceneManager.Active!.Name);
            Assert.Equal(pixels, p.Top.GetTexture2d().Pixels);

            // The stroke is still unsaved, so Ctrl+O may bring up the question or the gallery.
            // Both are checked, and Escape must leave neither open.
            p.Key(KeyboardKey.O, ctrl: true);
            p.Key(KeyboardKey.Escape);
            Assert.False(Current.Parts.Projects.Gallery!.IsOpen);
            Assert.False(Current.Parts.Dialogs.Confirmation!.IsOpen);
        });
    }

    [Fact]
    public void Without_a_change_since_the_save_load_opens_the_list_at_once()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            p.StrokeAt(200);
            SaveNew(p, "Clean");
            // No frame runs between this call and the asserts: with nothing to ask about, the
            // gallery has to be open by the time the call returns.
            p.Scene.Projects.OnLoadClicked();
            Assert.False(Current.Parts.Dialogs.Confirmation!.IsOpen);
            Assert.True(Current.Parts.Projects.Gallery!.IsOpen);
        });
    }

    [Fact]
    public void Yes_save_first_on_an_unnamed_project_waits_for_the_save_dialog_and_cancel_stays()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            p.StrokeAt(200);
            var dialog = Current.Parts.Projects.Save!;
            var question = Current.Parts.Dialogs.Confirmation!;

            p.Scene.Projects.OnExitClicked();
            // Calls the handler of the yes answer directly. With no name to save under, the save
            // dialog opens and the exit has to wait for its outcome.
            question.Confirmed();
            Assert.True(dialog.IsOpen);
            Frames.Run(3);
            Assert.Equal(Scenes.DrawingScene, SceneManager.Active!.Name);
            // Closing the dialog without saving drops the waiting exit as well. The frames that
            // follow would reveal a scene change that was merely delayed.
            dialog.Close();
            Frames.Run(3);
            Assert.Equal(Scenes.DrawingScene, SceneManager.Active!.Name);

            // New: the dialog saves, and only then does the new-drawing dialog open.
            p.Scene.Projects.OnNewClicked();
            question.Confirmed();
            Assert.True(dialog.IsOpen);
            Assert.False(Current.Parts.Projects.New!.IsOpen);
            dialog.ImageName!.Text = "Named at last";
            dialog.Save();
            WaitForSave(p);
            Assert.True(Current.Parts.Projects.New!.IsOpen);
            // One folder in all: the exit cancelled earlier wrote nothing, and the save made a
            // single project.
            Assert.Single(Directory.GetDirectories(data.Dir));

            // Exit after a stroke: saved straight into the named project, then the main menu.
            Current.Parts.Projects.New!.CancelClicked();
            // The stroke makes the named project unsaved again, so exit asks once more, but this
            // time a yes needs no title and leads past the save dialog.
            p.StrokeAt(300);
            p.Scene.Projects.OnExitClicked();
            question.Confirmed();
            WaitForSave(p);
            // The main menu becomes the active scene some frames after the save is done, not
            // together with it.
            Frames.Run(2);
            Assert.Equal(Scenes.MainMenu, SceneManager.Active!.Name);
        });
    }

    [Fact]
    public void A_save_with_a_blank_title_is_refused_and_writes_nothing()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            p.Scene.Projects.SideMenu!.OnSave();
            var dialog = Current.Parts.Projects.Save!;
            Assert.True(dialog.IsOpen);
            Assert.False(dialog.BtnUpload!.SceneObject.ActiveSelf);
            // Three spaces are not an empty string, so the title check has to treat white space as
            // no title.
            dialog.ImageName!.Text = "   ";
            dialog.Save();
            // A save started by mistake would have five frames to create its folder, which makes
            // the check for an empty directory meaningful.
            Frames.Run(5);
            Assert.Equal(SaveDialog.ErrMsgNeedTitle, Feedback);
            Assert.True(dialog.IsOpen);
            Assert.Empty(Directory.GetDirectories(data.Dir));
            // Once named and saved, Save goes straight to the disk and the upload button appears.
            dialog.ImageName.Text = "Named";
            dialog.Save();
            WaitForSave(p);
            // The project now has a title, so the same menu entry that opened the dialog at the
            // start of the test must leave it closed.
            p.Scene.Projects.SideMenu.OnSave();
            Assert.False(dialog.IsOpen);
            WaitForSave(p);
            // Opened by hand with the saved record and without a picture, as the upload button is
            // what is looked at here.
            dialog.Open(false, p.Scene.Projects.ProjectStore.Record!, (Dabble.Engine.Gpu.GpuTexture?)null);
            Assert.True(dialog.BtnUpload.SceneObject.ActiveSelf);
            // A Save As copy is a project not yet saved: nothing to upload until it is.
            dialog.Close();
            p.Scene.Projects.SideMenu.OnSaveAs();
            Assert.False(dialog.BtnUpload.SceneObject.ActiveSelf);
        });
    }

    /// <summary>
    /// The limits are 320 × 0.92 = 294.4 wide and 330 × 0.95 = 313.5 high, and the tighter one sets
    /// the scale. For 1024 × 512 the width does: 294.4 by 147.2. For 256 × 512 the height does:
    /// 313.5 by 156.75, since a width of 294.4 would need a height of 588.8. The last two numbers
    /// of a row are the halves after the toggle.
    /// </summary>
    [Theory]
    [InlineData(1024, 512, 294.4f, 147.2f, 147.2f, 73.6f)]
    [InlineData(256, 512, 156.75f, 313.5f, 78.375f, 156.75f)]
    [InlineData(512, 512, 294.4f, 294.4f, 147.2f, 147.2f)]
    public void The_save_dialog_fits_the_picture_to_its_frame_keeping_its_shape_and_halves_it_on_toggle(
        int canvas_w, int canvas_h, float w, float h, float half_w, float half_h)
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            p.Scene.Projects.New(canvas_w, canvas_h, true);
            // Flattened can be null for some frames after a new canvas. The limit of 50 keeps a
            // canvas that never gets one from hanging the test; it then goes on and the size
            // asserts decide.
            for (int i = 0; i < 50 && p.Scene.Flattened == null; i++) Frames.Run(1);
            p.Scene.Projects.SideMenu!.OnSave();
            var dialog = Current.Parts.Projects.Save!;
            // The frame is 320 × 330: the picture takes 92 % of its width or 95 % of its height.
            Assert.Equal((320f, 330f), (dialog.ImageRaw!.SceneObject.Parent!.Rect.SizeDelta.X, dialog.ImageRaw.SceneObject.Parent.Rect.SizeDelta.Y));
            var size = dialog.ImageRaw.Rect.SizeDelta;
            Assert.Equal(w, size.X, 0.01f);
            Assert.Equal(h, size.Y, 0.01f);
            dialog.ToggleImageSize();
            size = dialog.ImageRaw.Rect.SizeDelta;
            Assert.Equal(half_w, size.X, 0.01f);
            Assert.Equal(half_h, size.Y, 0.01f);
            dialog.Close();
        });
    }

    [Fact]
    public void A_long_thin_picture_keeps_a_tenth_of_the_frame_as_its_height()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            // Fitted to the width of 294.4 alone, a 4096 × 10 picture would be 294.4 × 10 / 4096,
            // about 0.72 high. The height is therefore held at a tenth of the frame's 330, which
            // is 33.
            p.Scene.Projects.New(4096, 10, true);
            for (int i = 0; i < 50 && p.Scene.Flattened == null; i++) Frames.Run(1);
            p.Scene.Projects.SideMenu!.OnSave();
            var picture = Current.Parts.Projects.Save!.ImageRaw!;
            Assert.Equal(33f, picture.Rect.SizeDelta.Y, 0.01f);
        });
    }

    [Fact]
    public void Enter_in_the_title_saves_and_in_the_import_path_imports()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            p.Key(KeyboardKey.S, ctrl: true);
            var dialog = Current.Parts.Projects.Save!;
            p.Input.Text = "Entered";
            // The typed text needs a frame to reach the title field before Enter is pressed. No
            // field is clicked first, so the dialog has to focus it on opening.
            Frames.Run(1);
            p.Key(KeyboardKey.Enter);
            WaitForSave(p);
            Assert.False(dialog.IsOpen);
            Assert.Equal("Entered", p.Scene.Projects.ProjectStore.Record!.ImageTitle);
            Assert.Single(Directory.GetDirectories(data.Dir));

            var png = Path.Combine(data.Dir, "in.png");
            File.WriteAllBytes(png, new CpuImage(20, 10).EncodePng());
            p.Scene.Projects.SideMenu!.OnImportClicked();
            p.Input.Text = png;
            Frames.Run(1);
            p.Key(KeyboardKey.Enter);
            Assert.False(Current.Parts.Projects.Import!.IsOpen);
            // The two layers of a new drawing and the imported one.
            Assert.Equal(3, p.Scene.Layers.GetLayers().Count);
        });
    }

    [Fact]
    public void Shortcuts_save_load_and_start_new_but_not_while_typing()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            // Nothing has been drawn, so neither Ctrl+N nor Ctrl+O is held up by the question
            // about saving.
            p.Key(KeyboardKey.N, ctrl: true);
            Assert.True(Current.Parts.Projects.New!.IsOpen);
            Current.Parts.Projects.New!.CancelClicked();
            p.Key(KeyboardKey.O, ctrl: true);
            Assert.True(Current.Parts.Projects.Gallery!.IsOpen);
            Current.Parts.Projects.Gallery!.BtnCancel();

            p.Key(KeyboardKey.S, ctrl: true);
            var dialog = Current.Parts.Projects.Save!;
            Assert.True(dialog.IsOpen);
            Assert.True(UiSystem.TextInputFocused);
            // The title field has the focus here, so the shortcut must not open a second dialog
            // over the one being typed in.
            p.Key(KeyboardKey.N, ctrl: true);
            Assert.False(Current.Parts.Projects.New!.IsOpen);
            dialog.Close();
        });
    }

    [Fact]
    public void New_with_sizes_that_do_not_parse_starts_a_default_canvas_and_limits_large_ones()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            var dialog = Current.Parts.Projects.New!;
            var sizes = dialog.FileSizeButtons!;
            dialog.Open();
            Assert.Equal(("512", "1024"), (sizes.InputWidth!.Text, sizes.InputHeight!.Text));
            Assert.True(sizes.Buttons[0].Selected);
            // Neither text is a number, so each side falls back to its own default: 512 for the
            // width and 1024 for the height.
            sizes.InputWidth.Text = "wide";
            sizes.InputHeight.Text = "";
            dialog.NewClicked();
            Assert.Equal((512, 1024), (p.Scene.Width, p.Scene.Height));
            dialog.Open();
            // Each side is limited by itself: 20000 comes down to MaxSide and 3 goes up to the
            // smallest side, 10.
            sizes.InputWidth.Text = "20000";
            sizes.InputHeight.Text = "3";
            dialog.NewClicked();
            Assert.Equal((CanvasLimits.MaxSide, 10), (p.Scene.Width, p.Scene.Height));
            // The largest sides together are cut to the pixels the machine can hold in the two layers a
            // drawing starts with (checked without making the canvas).
            dialog.Open();
            sizes.InputWidth.Text = sizes.InputHeight.Text = "99999";
            sizes.ValidateWidthHeightInput();
            // The width keeps MaxSide and the height gives way. Half of MaxPixels is one layer's
            // share, and dividing it by the width gives the rows that fit. With made-up limits of
            // 80,000 pixels and a side of 1,000, that is 80,000 / 2 / 1,000 = 40 rows.
            long height = Math.Min(CanvasLimits.MaxSide, CanvasLimits.MaxPixels / 2 / CanvasLimits.MaxSide);
            Assert.Equal(((long)CanvasLimits.MaxSide, height), (long.Parse(sizes.InputWidth.Text, CultureInfo.InvariantCulture), long.Parse(sizes.InputHeight.Text, CultureInfo.InvariantCulture)));
            dialog.CancelClicked();
            Assert.Equal(new[] { "Background", "Layer 2" }, p.Scene.Layers.GetLayers().Select(l => l.Props.Name));
        });
    }

    [Fact]
    public void A_file_dropped_on_the_window_or_named_in_the_import_dialog_becomes_a_layer()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            // The bytes written below are PNG under a .jpg name, so the test also covers a name
            // that does not match its content.
            var png = Path.Combine(data.Dir, "photo.jpg");
            var img = new CpuImage(2000, 1000);
            img.Fill(new Color(0, 0.5f, 1, 1));
            File.WriteAllBytes(png, img.EncodePng());
            var drop = new DropOnce(p.Input, png);
            // The wrapper stands in for the painter's own input while the drop is delivered, and
            // the painter's input is put back right after.
            Input.Source = drop;
            Frames.Run(2);
            Input.Source = p.Input;
            Assert.Equal(3, p.Scene.Layers.GetLayers().Count);
            // 2000 × 1000 shrinks by 512 / 2000 = 0.256 to 512 × 256, so the shape is kept.
            Assert.Equal((512f, 256f), (p.Top.Width, p.Top.Height));
            Assert.Equal("Imported photo.jpg", Feedback);

            var import = Current.Parts.Projects.Import!;
            p.Scene.Projects.SideMenu!.OnImportClicked();
            Assert.True(import.IsOpen);
            import.InputPath!.Text = "\"" + Path.Combine(data.Dir, "nothing.png") + "\"";
            import.ImportClicked();
            // The quotes around the path are stripped and the message gives the file name without
            // its folder. The dialog stays open, so the path can be corrected.
            Assert.Equal("File not found: nothing.png", Feedback);
            Assert.True(import.IsOpen);
            import.InputPath.Text = png;
            import.ImportClicked();
            Assert.False(import.IsOpen);
            Assert.Equal(4, p.Scene.Layers.GetLayers().Count);
        });
    }

    [Fact]
    public void The_menu_ignores_a_second_press_while_it_slides_and_shows_only_finish_in_a_game()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            var menu = p.Scene.Projects.SideMenu!;
            menu.Toggle();
            // Were this press obeyed, the menu would turn back and Opened would be false.
            menu.Toggle();
            Assert.True(menu.Opened);
            // The limit of 200 frames turns a slide that never ends into a failed assert rather
            // than a hang.
            for (int i = 0; i < 200 && menu.Tweening; i++) Frames.Run(1);
            Assert.Equal(menu.OpenPosX, menu.Rect.AnchoredPosition.X);
            // More than a query: no toggle follows, yet the menu slides again and is inactive
            // after the wait below, so this call also closes an open menu.
            Assert.True(p.Scene.CheckIfUIOpen());
            for (int i = 0; i < 200 && menu.Tweening; i++) Frames.Run(1);
            Assert.False(menu.SceneObject.ActiveSelf);

            // ActiveSelf is a button's own flag, so it can be true although the menu that holds
            // the buttons is inactive by now.
            Assert.Equal((true, true, true, false), (menu.BtnNew!.SceneObject.ActiveSelf, menu.BtnSaveAs!.SceneObject.ActiveSelf,
                menu.BtnLoad!.SceneObject.ActiveSelf, menu.BtnFinishGame!.SceneObject.ActiveSelf));

            var game = new Painter(new DrawingRequest(Round: new GameRound([new Topic("Dog", 1, null, 2)]))).Scene.Projects.SideMenu!;
            Assert.Equal((false, false, false, false, true),
                (game.BtnNew!.SceneObject.ActiveSelf, game.BtnSaveAs!.SceneObject.ActiveSelf, game.BtnLoad!.SceneObject.ActiveSelf,
                 game.BtnImport!.SceneObject.ActiveSelf, game.BtnFinishGame!.SceneObject.ActiveSelf));
        });
    }

    [Fact]
    public void A_save_writes_the_brush_preferences()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            // Two sizes are set, 12 with the brush and then 40 with the eraser on. The preference
            // keeps the last one, 40, whichever tool was in use.
            p.Scene.Brushes.BrushSizeChanged(12);
            p.Scene.Brushes.OnEraserClicked(true);
            p.Scene.Brushes.BrushSizeChanged(40);
            SaveNew(p, "Brush");
            // Reads the file back from disk, so the asserts see what the save wrote and not values
            // left in memory.
            Preferences.Load(Path.Combine(data.Dir, "prefs.json"));
            Assert.Equal("40", Preferences.GetString(BrushControl.PrefLastBrushSize));
            Assert.Equal("0.1,0.1,0.1,1", Preferences.GetString(BrushControl.PrefLastBrushColor));
        });
    }

    /// <summary>The test input with one dropped file on the first frame.</summary>
    sealed class DropOnce(TestInput inner, string path) : IInputSource
    {
        bool dropped;

        public void Poll(InputFrame frame)
        {
            // The inner input handles the frame first and the path is added afterwards, so nothing
            // the inner input does to the frame can drop it.
            inner.Poll(frame);
            if (!dropped) frame.DroppedFiles.Add(path);
            dropped = true;
        }
    }
}
