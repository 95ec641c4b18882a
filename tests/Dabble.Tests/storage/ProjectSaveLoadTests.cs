/*
 * Runs the project store end to end: each test paints with a Painter, saves into the directory
 * held by a ProjectTestData, then checks the files on disk, the state after loading, or both.
 * SaveNew, Load, WaitForSave and Feedback come in through the static import of ProjectTestData,
 * and every test creates that object before its Painter. Saving and loading go on while frames are
 * run, so a test waits for them before it asserts. The tests cover the file layout, replacement
 * after failed or interrupted saves, large projects handled across frames, the project list, and
 * the refusal of damaged projects without touching the open drawing.
 */
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;
using Dabble.storage;
using Dabble.Testing;
using Dabble.tools;
using Xunit;
using static Dabble.Tests.storage.ProjectTestData;

namespace Dabble.Tests.storage;

/// <summary>
/// The shared collection matters because these tests use process-wide state such as DataDirectory,
/// Current.Parts and Log. xUnit does not run tests of one collection in parallel, so one test's
/// data directory or open dialog cannot change under another. Each body is handed to gpu.Run, since
/// layers and their textures are used throughout.
/// </summary>
[Collection("GPU")]
public class ProjectSaveLoadTests(GpuThread gpu)
{
    /// <summary>Three layers: the white background, a stroke on "Layer 2" and a hidden, offset, narrow layer.</summary>
    static Painter PaintThreeLayers()
    {
        // A new painter already has "Background" and "Layer 2", so the layer created below becomes
        // index 2, the top of the stack. Tests rely on these positions when they index
        // GetLayers().
        var p = new Painter();
        p.StrokeAt(200);
        var extra = p.Scene.Layers.CreateNewLayer(p.Scene.CanvasView, 200, 100);
        extra.FillCanvas(new Color(1, 0, 0, 1));
        // A with-expression makes a changed copy, so it has to be assigned back to take effect.
        // The name holds spaces, an ampersand and brackets on purpose: its file name has to differ
        // from it, while the name itself must survive a load.
        extra.Props = extra.Props with { Name = "Sky & Sea (old)" };
        extra.Props = extra.Props with { Visible = false };
        extra.OffsetX = 30;
        extra.OffsetY = 40;
        // Selects the middle layer, neither the first nor the top, so a load that fell back to
        // either end would be caught.
        p.Scene.Layers.SetSelectedLayer(p.Scene.Layers.GetLayers()[1].Id);
        // Gives the stroke's dabs frames to be drawn before a test takes a copy of the pixels.
        Frames.Run(4);
        return p;
    }

    /// <summary>
    /// Checks that shrinking does not mix the colour of clear pixels into the disc's edge.
    /// Averaging red with clear black without weighting by alpha would give about half red at half
    /// cover; the right result is full red with a lower alpha.
    /// </summary>
    [Fact]
    public void The_thumbnail_of_a_picture_on_clear_keeps_the_colour_of_its_edge()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            // With the background hidden, the area around the disc stays clear in the flattened
            // picture, and the thumbnail gets partly clear edge pixels to examine.
            p.Background.Props = p.Background.Props with { Visible = false };
            // A hard-edged red disc on clear black: shrunk to the thumbnail, its edge is partly clear.
            var disc = new CpuImage(512, 512);
            // Adding 0.5 measures from pixel centres, which makes the disc symmetric about (256,
            // 256). Pixels are either full red or untouched, so partial alpha in the thumbnail can
            // come from the shrinking alone.
            for (int y = 0; y < 512; y++)
                for (int x = 0; x < 512; x++)
                    if (MathF.Pow(x + 0.5f - 256, 2) + MathF.Pow(y + 0.5f - 256, 2) < 180 * 180) disc.SetPixel(x, y, new Color(1, 0, 0, 1));
            p.Top.DrawPicture(disc);
            Frames.Run(2);
            var record = SaveNew(p, "Red disc");

            var thumbnail = CpuImage.Load(Path.Combine(data.ProjectDir(record), record.FolderName + "_tn.png"))!;
            Assert.Equal((256, 256), (thumbnail.Width, thumbnail.Height));
            // The disc's radius of 180 becomes 90 in the thumbnail, a circumference of about 565
            // pixels, so more than 300 partly clear ones can be expected. The edge count guards
            // the colour check, which would pass with nothing to look at if the edge were hard.
            int edge = 0, dark = 0;
            string firstDark = "";
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 256; x++)
                {
                    var c = thumbnail.GetPixel(x, y);
                    // A fully clear pixel shows no colour, so its red value is not judged.
                    if (c.A8 == 0) continue;
                    if (c.A8 < 255) edge++;
                    // The increment sits behind the red test, so it runs for dark pixels alone,
                    // and the text is stored when the count was still 0. Red may fall to 253 to
                    // allow for rounding.
                    if (c.R8 < 253 && dark++ == 0) firstDark = $"({x}, {y}): {c.R8},{c.G8},{c.B8},{c.A8}";
                }
            Assert.True(edge > 300, $"only {edge} partly clear pixels along the disc's edge");
            Assert.True(dark == 0, $"{dark} pixels of the thumbnail are darker than the disc's red, the first at {firstDark}");
        });
    }

    /// <summary>
    /// Goes round the whole trip: save, compare the folder and description, replace the canvas,
    /// load, and compare with what was painted. Key lists are compared in order, so adding,
    /// dropping or moving a key in the description fails here.
    /// </summary>
    [Fact]
    public void A_saved_project_holds_the_listed_files_and_loads_back_every_layer()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = PaintThreeLayers();
            // ToArray takes copies before saving, because these bytes are compared again after New
            // and Load have replaced the layers.
            var before = p.Scene.Layers.GetLayers().Select(l => l.GetTexture2d().Pixels.ToArray()).ToList();
            var record = SaveNew(p, "Harbour");
            Assert.Equal(Dabble.scene.ProjectCommands.DoneSaving, Feedback);
            Assert.True(p.Scene.Projects.IsProjectSaved());

            string dir = data.ProjectDir(record), f = record.FolderName;
            var files = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
            // Each run of characters unfit for a file name turns into one hyphen: in "Sky & Sea
            // (old)" the " & ", the " (" and the ")" give "Sky-Sea-old-". Both sides are sorted,
            // as the order of a directory listing is not fixed.
            Assert.Equal(new[] { f + ".json", f + ".png", f + "_tn.png", "Background.png", "Layer-2.png", "Sky-Sea-old-.png" }.Order(), files);
            var json = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, f + ".json")))!.AsObject();
            Assert.Equal(new[] { "image_title", "image_desc", "nsfw", "folder_name", "thumbnail", "full_image", "width", "height", "selected_layer", "layers", "time_elapsed_s", "selected_layer_index" },
                json.Select(kv => kv.Key));
            var third = json["layers"]![2]!.AsObject();
            Assert.Equal(new[] { "name", "filename", "visible", "width", "height", "offset_x", "offset_y", "opacity", "transparency_lock", "blend_mode", "edit_locked" }, third.Select(kv => kv.Key));
            Assert.Equal(("Sky-Sea-old-", false, 200, 100, 30f, 40f),
                ((string)third["filename"]!, (bool)third["visible"]!, (int)third["width"]!, (int)third["height"]!, (float)third["offset_x"]!, (float)third["offset_y"]!));
            for (int i = 0; i < 3; i++)
            {
                // Follows the file name stored in the description instead of rebuilding it from
                // the layer's name, so the link between entry and picture is tested too. Pixels
                // must match byte for byte, including those of the hidden layer.
                var png = CpuImage.Load(Path.Combine(dir, (string)json["layers"]![i]!["filename"]! + ".png"))!;
                Assert.Equal(before[i], png.Pixels);
            }
            var thumbnail = CpuImage.Load(Path.Combine(dir, f + "_tn.png"))!;
            Assert.Equal((256, 256), (thumbnail.Width, thumbnail.Height));

            // Something else on the canvas, then the project again.
            p.Scene.Projects.New(300, 200, true);
            Load(p, record);
            var layers = p.Scene.Layers.GetLayers();
            Assert.Equal(new[] { "Background", "Layer 2", "Sky & Sea (old)" }, layers.Select(l => l.Props.Name));
            Assert.Equal(new[] { true, true, false }, layers.Select(l => l.Props.Visible));
            Assert.Equal((30f, 40f, 200f, 100f), (layers[2].OffsetX, layers[2].OffsetY, layers[2].Width, layers[2].Height));
            // Ids are compared within the loaded stack: the layer at index 1, selected before the
            // save, must be the selected one again.
            Assert.Equal(layers[1].Id, p.Scene.Layers.GetSelectedLayerID());
            for (int i = 0; i < 3; i++) Assert.Equal(before[i], layers[i].GetTexture2d().Pixels);
            // The layers panel shows a row per loaded layer with its name and eye.
            var rows = p.Scene.LayerCommands.LayersPanel!.Rows;
            // Rows are looked up by layer id, so the check does not depend on the order in which
            // the panel keeps them.
            Assert.Equal(new[] { "Background", "Layer 2", "Sky & Sea (old)" }, layers.Select(l => rows.Single(r => r.Id == l.Id).Title.Text));
            Assert.False(rows.Single(r => r.Id == layers[2].Id).Visible);
            Assert.True(p.Scene.Projects.IsProjectSaved());
            Assert.True(p.Scene.Projects.ProjectStore.FileNamed);
            Assert.Equal("Harbour", p.Scene.Projects.ProjectStore.Record!.ImageTitle);
        });
    }

    /// <summary>
    /// Saves a three-layer project, deletes the top layer and saves once more to the same record. A
    /// save that wrote over the existing folder would leave the deleted layer's picture behind.
    /// </summary>
    [Fact]
    public void Saving_again_replaces_the_folder_so_a_deleted_layer_leaves_no_file()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = PaintThreeLayers();
            var record = SaveNew(p, "Twice");
            // The deletion acts on the selected layer, and PaintThreeLayers leaves the middle one
            // selected, so the top has to be chosen first.
            p.Scene.Layers.SetSelectedLayer(p.Top.Id);
            p.Scene.LayerCommands.ActuallyDeleteLayer();
            p.Scene.Projects.SideMenu!.OnSave();
            WaitForSave(p);
            Assert.False(File.Exists(Path.Combine(data.ProjectDir(record), "Sky-Sea-old-.png")));
            // The second save must reuse the project's folder and also clear away its own working
            // folder and the set-aside old copy.
            Assert.Single(Directory.GetDirectories(data.Dir));
            Assert.Equal(2, JsonNode.Parse(File.ReadAllText(Path.Combine(data.ProjectDir(record), record.FolderName + ".json")))!["layers"]!.AsArray().Count);
        });
    }

    /// <summary>
    /// A data directory nested so deep that, in a save's working folder ("root/.F.saving-xxxxxxxx/"),
    /// a file name longer than <paramref name="longest_name"/> characters passes the system's longest
    /// path (4095 bytes): writing such a file fails as a full disk would, after the shorter ones are written.
    /// </summary>
    static string DeepDataDirectory(string under, int longest_name)
    {
        // Uses the length of a current timestamp, the form a project's folder name takes, because
        // that name is part of the path to be measured.
        int folder_name = ProjectRecord.GetMSSinceBaseLine().ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        // The literal counts the separators, both dots and the suffix, 19 characters. With a
        // folder name of 13 digits and longest_name 28 the root gets 4095 - 28 - 13 - 19 = 4035
        // characters; the working folder's path then takes 4067, so a name of 28 ends exactly at
        // 4095 and one of 40 would need 4107.
        int length = 4095 - longest_name - folder_name - "/..saving-xxxxxxxx/".Length;
        // Pads with components of at most 200 characters, because a single directory name has a
        // limit of its own, 255 bytes on common file systems. The last component is cut to what
        // remains, so the path ends at exactly the wanted length.
        string dir = under;
        while (dir.Length < length) dir += "/" + new string('d', Math.Min(200, length - dir.Length - 1));
        DataDirectory.Set(dir);
        return dir;
    }

    /// <summary>
    /// Makes a save fail after some of its files are written, then checks the message, the unsaved
    /// state and the untouched old folder. A further save under a short name shows that the failure
    /// leaves nothing that blocks later ones.
    /// </summary>
    [Fact]
    public void A_failed_save_reports_it_keeps_the_old_copy_and_leaves_the_work_unsaved()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            // File names of up to 28 characters can be written; the longest of the first save has 16.
            string root = DeepDataDirectory(data.Dir, 28);
            var p = PaintThreeLayers();
            var record = SaveNew(p, "Safe");
            // Built from the deep root, because that is where projects are saved once
            // DeepDataDirectory has changed the data directory.
            string dir = Path.Combine(root, record.FolderName);
            // Keeps the full content of each file, not just the names, so a file rewritten in
            // place by the failing save would show.
            var old_files = Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

            // The description and the two lower layers are written, then the top layer's file (40 characters) fails.
            p.StrokeAt(300);
            p.Top.Props = p.Top.Props with { Name = "A layer name as long as a layer file name gets" };
            p.Scene.Projects.SideMenu!.OnSave();
            WaitForSave(p);

            Assert.StartsWith("Could not save the project", Feedback);
            Assert.Equal(MessageStrip.ColorErr with { A = 0.9f }, Current.Parts.Dialogs.Messages!.Bg!.Color);
            Assert.False(p.Scene.Projects.IsProjectSaved());
            Assert.Equal(old_files.Keys.Order(), Directory.GetFiles(dir).Select(Path.GetFileName).Order());
            foreach (var (name, bytes) in old_files) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, name)));
            // No working folder is left behind.
            Assert.Equal(new[] { record.FolderName }, Directory.GetDirectories(root).Select(Path.GetFileName));

            // With the cause gone the next save succeeds, and its message is not left on the error's red.
            p.Top.Props = p.Top.Props with { Name = "Short again" };
            p.Scene.Projects.SideMenu.OnSave();
            WaitForSave(p);
            Assert.Equal(Dabble.scene.ProjectCommands.DoneSaving, Feedback);
            Assert.Equal(MessageStrip.ColorSucc with { A = 0.9f }, Current.Parts.Dialogs.Messages!.Bg!.Color);
            Assert.True(p.Scene.Projects.IsProjectSaved());
            Assert.True(File.Exists(Path.Combine(dir, "Short-again.png")));
        });
    }

    /// <summary>Where a save was cut off, as the disk shows it afterwards.</summary>
    public enum CutOff { WhileWriting, BetweenTheMoves, BeforeTheOldCopyWasDeleted }

    /// <summary>
    /// Builds by hand the disk state each interruption leaves, opens the gallery, and expects one
    /// whole project under its usual folder name. The title tells which copy won: the first save's
    /// in the first two cases, and the second save's once its folder was completely in place.
    /// </summary>
    [Theory]
    [InlineData(CutOff.WhileWriting, "Moved")]
    [InlineData(CutOff.BetweenTheMoves, "Moved")]
    [InlineData(CutOff.BeforeTheOldCopyWasDeleted, "Moved again")]
    public void A_save_cut_off_anywhere_lists_one_complete_copy_and_no_working_folders(CutOff cut_off, string listed_title)
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = PaintThreeLayers();
            var record = SaveNew(p, "Moved");
            string f = record.FolderName, dir = data.ProjectDir(record);
            var files = Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
            // Follows the pattern of a set-aside copy, a dot, the folder name and ".old-" with
            // eight hex digits; for a folder "123" that is ".123.old-1234abcd". The names of
            // working folders differ in having ".saving-" instead.
            string old_copy = Path.Combine(data.Dir, "." + f + ".old-1234abcd");
            switch (cut_off)
            {
                case CutOff.WhileWriting:
                    // The working folder of the save that was under way when the program ended holds the
                    // new description and half a layer picture.
                    var staging = Path.Combine(data.Dir, "." + f + ".saving-9abc0123");
                    Directory.CreateDirectory(staging);
                    File.WriteAllBytes(Path.Combine(staging, f + ".json"), files[f + ".json"]);
                    // The first 100 bytes make a truncated picture beside a valid description, so
                    // the working folder looks like a project but must not be listed. The finished
                    // folder is still in place and has to win.
                    File.WriteAllBytes(Path.Combine(staging, "Background.png"), files["Background.png"][..100]);
                    break;
                case CutOff.BetweenTheMoves:
                    // After this move no folder has the project's proper name. The set-aside copy
                    // is the one complete version, and it has to be moved back under that name, as
                    // the folder check below demands.
                    Directory.Move(dir, old_copy);
                    Directory.CreateDirectory(Path.Combine(data.Dir, "." + f + ".saving-5678abcd"));
                    break;
                case CutOff.BeforeTheOldCopyWasDeleted:
                    // The copy is made before the second save, so it holds the older title and
                    // pictures. Afterwards both versions are complete, and the newer one must be
                    // kept.
                    CopyFolder(dir, old_copy);
                    // The title reaches the save through this record object itself; no later call
                    // passes it on.
                    record.ImageTitle = "Moved again";
                    p.Scene.Projects.SideMenu!.OnSave();
                    WaitForSave(p);
                    // The expected content is read again, because the second save replaced the
                    // description; comparing with the first save's bytes would fail.
                    files = Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
                    break;
            }
            var gallery = Current.Parts.Projects.Gallery!;
            // Opening the list is the last step before the folder checks, so leftovers must have
            // been cleared or restored by the time Open returns.
            gallery.Open();
            Assert.Equal(new[] { listed_title }, gallery.Records.Select(r => r.ImageTitle));
            Assert.Equal(new[] { f }, Directory.GetDirectories(data.Dir).Select(Path.GetFileName));
            Assert.Equal(files.Keys.Order(), Directory.GetFiles(dir).Select(Path.GetFileName).Order());
            foreach (var (name, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, name)));
            gallery.Close();
        });
    }

    static void CopyFolder(string from, string to)
    {
        // Copies the top level alone, which is enough for a project folder of plain files.
        // File.Copy without the overwrite flag throws if the target already has a file of that
        // name.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    /// <summary>
    /// Two layers may share a name but not a file. The first keeps the plain file name and the
    /// second gets "_2", and each description entry has to lead back to its own picture.
    /// </summary>
    [Fact]
    public void Two_layers_with_the_same_name_keep_their_own_pixels_through_a_save_and_load()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            var red = p.Scene.Layers.CreateNewLayer(p.Scene.CanvasView, 64, 64);
            red.FillCanvas(new Color(1, 0, 0, 1));
            var blue = p.Scene.Layers.CreateNewLayer(p.Scene.CanvasView, 64, 64);
            blue.FillCanvas(new Color(0, 0, 1, 1));
            // Both layers are renamed after creation, so the two names are equal at the moment of
            // saving.
            red.Props = red.Props with { Name = "Sky & Sea" };
            blue.Props = blue.Props with { Name = "Sky & Sea" };
            Frames.Run(4);
            var record = SaveNew(p, "Twins");
            Assert.True(File.Exists(Path.Combine(data.ProjectDir(record), "Sky-Sea.png")));
            Assert.True(File.Exists(Path.Combine(data.ProjectDir(record), "Sky-Sea_2.png")));
            p.Scene.Projects.New(300, 200, true);
            Load(p, record);
            var layers = p.Scene.Layers.GetLayers();
            // Skips "Background" and "Layer 2", which a new painter starts with. The sampled pixel
            // (30, 30) lies inside the 64 × 64 layers, and the colours tell whether the two files
            // were swapped.
            Assert.Equal(new[] { "Sky & Sea", "Sky & Sea" }, layers.Skip(2).Select(l => l.Props.Name));
            Assert.Equal(new Color(1, 0, 0, 1), layers[2].GetTexture2d().GetPixel(30, 30));
            Assert.Equal(new Color(0, 0, 1, 1), layers[3].GetTexture2d().GetPixel(30, 30));
        });
    }

    /// <summary>
    /// Watches the cover frame by frame during saves and loads of both sizes, and finds out through
    /// a log line which thread reads the project.
    /// </summary>
    [Fact]
    public void The_busy_cover_shows_while_a_large_project_saves_and_loads_but_not_for_a_small_one()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            var busy = Current.Parts.Projects.Busy!;
            bool CoverSeenWhile(Func<bool> running)
            {
                // Starts from the state before the first frame, so a cover raised at once by the
                // call counts. The loop stops after 300 frames, which keeps a save that does not
                // end from hanging the test.
                bool seen = busy.IsShown;
                for (int i = 0; i < 300 && running(); i++) { Frames.Run(1); seen |= busy.IsShown; }
                return seen;
            }
            // Calls the dialog's handler directly, as the frames between the start and the end of
            // the save are the ones to observe.
            p.Scene.Projects.SideMenu!.SaveDiaglogSaved(new ProjectRecord { ImageTitle = "Small" });
            Assert.False(CoverSeenWhile(() => p.Scene.Projects.Saving));

            // Two layers of 2048² are past the mark.
            p.Scene.Projects.New(2048, 2048, true);
            Frames.Run(2);
            var big = new ProjectRecord { ImageTitle = "Big" };
            p.Scene.Projects.SideMenu.SaveDiaglogSaved(big);
            Assert.True(CoverSeenWhile(() => p.Scene.Projects.Saving));
            Assert.False(busy.IsShown);

            p.Scene.Projects.New(300, 200, true);
            // The large project is read and decoded on another thread while frames go on.
            int frameThread = Environment.CurrentManagedThreadId, readThread = 0;
            // Records the id of the thread that runs the handler, so the test relies on log events
            // being raised on the thread that writes the line.
            void Seen(string line, bool _) { if (line.StartsWith("Read project", StringComparison.Ordinal)) readThread = Environment.CurrentManagedThreadId; }
            Log.LineLogged += Seen;
            try
            {
                p.Scene.Projects.OnLoadFileSelectedAndClicked(big);
                Assert.True(p.Scene.Projects.Loading);
                // The read, then the layers built over frames.
                Assert.True(CoverSeenWhile(() => p.Scene.Projects.Loading));
            }
            finally { Log.LineLogged -= Seen; }
            // Must hold as well as the next check: had the line not been logged, 0 would differ
            // from the frame thread's id and that check would pass without proof.
            Assert.NotEqual(0, readThread);
            Assert.NotEqual(frameThread, readThread);
            Frames.Run(1);
            Assert.False(busy.IsShown);
            Assert.False(p.Scene.Projects.Loading);
            Assert.Equal("Big", p.Scene.Projects.ProjectStore.Record!.ImageTitle);
        });
    }

    /// <summary>
    /// Samples the scene after each frame of a large load. While it runs, the cover must be up, a
    /// save must be refused and a stroke must leave no mark; afterwards each layer must still be
    /// one plain colour.
    /// </summary>
    [Fact]
    public void A_large_load_builds_its_layers_over_frames_behind_the_cover_and_nothing_paints_or_saves_meanwhile()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            p.Scene.Projects.New(2048, 2048, true);
            var colours = new[] { new Color(1, 1, 1, 1), new Color(1, 0, 0, 1), new Color(0, 0, 1, 1) };
            while (p.Scene.Layers.GetLayers().Count < colours.Length) p.Scene.Layers.CreateNewLayer(p.Scene.CanvasView);
            // One flat colour per layer makes stray paint or a mixed-up picture easy to detect
            // after the load.
            for (int i = 0; i < colours.Length; i++) p.Scene.Layers.GetLayers()[i].FillCanvas(colours[i]);
            Frames.Run(2);
            var big = SaveNew(p, "Three big");
            p.Scene.Projects.New(300, 200, true);
            Frames.Run(2);

            var busy = Current.Parts.Projects.Busy!;
            var counts = new List<int>();
            p.Scene.Projects.OnLoadFileSelectedAndClicked(big);
            for (int i = 0; i < 3000 && p.Scene.Projects.Loading; i++)
            {
                Frames.Run(1);
                // Leaves out frames in which the old 300 × 200 canvas is still there and the frame
                // that ended the load, since the checks below hold in between alone.
                if (p.Scene.Width != 2048 || !p.Scene.Projects.Loading) continue;
                Assert.True(busy.IsShown);
                counts.Add(p.Scene.Layers.GetLayers().Count);
                string? refused = null;
                // The callback receives the reason for the refusal. The variable is reset on each
                // pass, so a message from an earlier frame cannot satisfy the check.
                p.Scene.Projects.OnSaveClicked(e => refused = e);
                Assert.Equal("A project is being opened", refused);
                // A stroke while the last layer waits for its picture paints nothing (its frames finish the load).
                if (counts[^1] == 3) p.StrokeAt(100);
            }
            Assert.False(p.Scene.Projects.Loading);
            Assert.False(busy.IsShown);
            // A 2048² layer is made in one frame and its picture drawn in the next: the canvas grew a layer at a time.
            Assert.Equal(new[] { 1, 2, 3 }, counts.Distinct());
            var layers = p.Scene.Layers.GetLayers();
            Assert.Equal(colours.Length, layers.Count);
            for (int i = 0; i < colours.Length; i++)
            {
                // Views each four-byte pixel as one uint, so over four million pixels can be
                // compared in a single search. IndexOfAnyExcept returns -1 when all equal the
                // first pixel, and GetPixel(0, 0) ties that value to the expected colour.
                var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(layers[i].GetTexture2d().Pixels);
                Assert.Equal(colours[i], layers[i].GetTexture2d().GetPixel(0, 0));
                Assert.True(pixels.IndexOfAnyExcept(pixels[0]) < 0, $"layer {i} is not one colour");
            }
            Assert.True(p.Scene.Projects.IsProjectSaved());
            Assert.Equal("Three big", p.Scene.Projects.ProjectStore.Record!.ImageTitle);
        });
    }

    /// <summary>
    /// Covers deletion from the gallery with nothing chosen, with the question asked, and after it
    /// is confirmed.
    /// </summary>
    [Fact]
    public void Delete_in_the_list_asks_first_then_removes_the_chosen_project_only()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = PaintThreeLayers();
            var older = SaveNew(p, "Older");
            p.Scene.Projects.New(300, 200, true);
            var newer = SaveNew(p, "Newer");
            var gallery = Current.Parts.Projects.Gallery!;
            gallery.Open();
            gallery.BtnDelete();
            Assert.Equal("Choose a project to delete", Feedback);
            // The newest project comes first, so index 1 is "Older". Picking the second entry also
            // shows that the selection is honoured and not simply the first or current project
            // removed.
            gallery.SelectImage(1);
            gallery.BtnDelete();
            var question = Current.Parts.Dialogs.Confirmation!;
            Assert.Equal("Are you sure you want to delete this image? (It will be gone for good)", question.Text!.Text);
            question.Confirmed();
            Assert.False(Directory.Exists(data.ProjectDir(older)));
            Assert.True(Directory.Exists(data.ProjectDir(newer)));
            // The list must have dropped the entry by itself, as the gallery is not reopened after
            // the deletion.
            Assert.Equal(new[] { "Newer" }, gallery.Records.Select(r => r.ImageTitle));
            gallery.Close();
        });
    }

    /// <summary>
    /// The extra folder holds a valid thumbnail named after it, so it is its name, not a missing
    /// picture, that the test puts in question.
    /// </summary>
    [Fact]
    public void A_folder_whose_name_is_no_project_name_is_left_out_of_the_list()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = PaintThreeLayers();
            SaveNew(p, "Real");
            Directory.CreateDirectory(Path.Combine(data.Dir, "my copy"));
            File.WriteAllBytes(Path.Combine(data.Dir, "my copy", "my copy_tn.png"), new CpuImage(4, 4).EncodePng());
            var gallery = Current.Parts.Projects.Gallery!;
            gallery.Open();
            Assert.Equal(new[] { "Real" }, gallery.Records.Select(r => r.ImageTitle));
            gallery.Close();
        });
    }

    /// <summary>
    /// Changes a layer's visibility right before each of two saves and reads the flattened picture
    /// both times, so a picture kept from an earlier frame would be found out.
    /// </summary>
    [Fact]
    public void The_flattened_picture_is_composited_from_the_layers_at_save_time()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            p.StrokeAt(256);
            Frames.Run(10);
            // Hidden just before saving: the navigator's picture still shows the stroke.
            p.Top.Props = p.Top.Props with { Visible = false };
            var record = SaveNew(p, "Fresh");
            var flat = CpuImage.Load(Path.Combine(data.ProjectDir(record), record.FolderName + ".png"))!;
            Assert.Equal((512, 512), (flat.Width, flat.Height));
            // Samples 30 points along the stroke's row, from x = 60 to x = 437. All must be white,
            // since the hidden stroke should leave the background alone.
            for (int x = 60; x < 450; x += 13) Assert.Equal(Color.White, flat.GetPixel(x, 256));
            p.Top.Props = p.Top.Props with { Visible = true };
            p.Scene.Projects.SideMenu!.OnSave();
            WaitForSave(p);
            flat = CpuImage.Load(Path.Combine(data.ProjectDir(record), record.FolderName + ".png"))!;
            // The stroke is dark on white, so a red value under one half shows that it is back in
            // the second save.
            Assert.True(flat.GetPixel(250, 256).R < 0.5f);
        });
    }

    /// <summary>
    /// Dabs can wait in a queue to be drawn over later frames. A save has to include them, or the
    /// file would lack paint that appears on the canvas shortly afterwards.
    /// </summary>
    [Fact]
    public void A_save_right_after_a_long_stroke_keeps_the_dabs_still_queued()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            p.Drag(p.Gui(20, 100), p.Gui(490, 400), steps: 1);
            Painter.QueueRow(p.Top, 20, 490, 300);
            // Guards the setup: with an empty queue the test would pass without testing anything.
            Assert.True(p.Top.Stroke.QueuedCount > 0);
            var record = SaveNew(p, "Queued");
            // Runs on after the save so that dabs left in the queue would be drawn now. They would
            // then make the layer differ from its file.
            Frames.Run(20);
            Assert.True(p.Scene.Projects.IsProjectSaved());
            var png = CpuImage.Load(Path.Combine(data.ProjectDir(record), "Layer-2.png"))!;
            Assert.Equal(p.Top.GetTexture2d().Pixels, png.Pixels);
        });
    }

    public enum Damage
    {
        MissingPng, BrokenPng, BrokenJson, NoLayers, UnsafeFileName, NotAnObject, NegativeLayerSize, HugeLayerSize, HugeCanvas,
        TopLevelString, DuplicateLayersKey, GameTopicsAsNumbers, GameConstraintsAsArray, SixLayersOfTheLargestSide, TwoThousandLayers,
        LayerEntryIsANumber, LayerHeaderClaims100000, LayerLinkToDevZero, LayerNamedPipe, LayerCutShort, LayerOfAnotherSize,
        FolderLinkedFromOutside, DescriptionOf5MB, DescriptionNamedPipe,
    }

    /// <summary>
    /// Each case pairs one kind of damage with part of the message it must produce, so a project
    /// refused for another reason than intended fails too. Limits are tested from the description,
    /// from a picture's own header and from the kind of file found.
    /// </summary>
    [Theory]
    [InlineData(Damage.MissingPng, "is missing")]
    [InlineData(Damage.BrokenPng, "is damaged")]
    [InlineData(Damage.BrokenJson, "description is damaged")]
    [InlineData(Damage.NoLayers, "lists no layers")]
    [InlineData(Damage.UnsafeFileName, "unsafe layer file name")]
    [InlineData(Damage.NotAnObject, "description is damaged")]
    [InlineData(Damage.NegativeLayerSize, "description is damaged")]
    [InlineData(Damage.HugeLayerSize, "a layer of 512 × 70000 pixels, larger than 16384 a side")]
    [InlineData(Damage.HugeCanvas, "its canvas of 100000 × 512 pixels is larger than 16384 pixels a side")]
    [InlineData(Damage.TopLevelString, "description is damaged")]
    [InlineData(Damage.DuplicateLayersKey, "description is damaged")]
    [InlineData(Damage.GameTopicsAsNumbers, "its game topic is damaged")]
    [InlineData(Damage.GameConstraintsAsArray, "its game topic is damaged")]
    [InlineData(Damage.SixLayersOfTheLargestSide, "its layers hold 1610 million pixels, more than this computer can hold")]
    [InlineData(Damage.TwoThousandLayers, "lists 2000 layers, more than the 256 a project may have")]
    [InlineData(Damage.LayerEntryIsANumber, "description is damaged")]
    [InlineData(Damage.LayerHeaderClaims100000, "\"Layer-2.png\" is 100000 × 100000 pixels, larger than 16384 pixels a side")]
    [InlineData(Damage.LayerLinkToDevZero, "\"Layer-2.png\" is a link")]
    [InlineData(Damage.LayerNamedPipe, "\"Layer-2.png\" is a named pipe")]
    [InlineData(Damage.LayerCutShort, "\"Layer-2.png\" is cut short")]
    [InlineData(Damage.LayerOfAnotherSize, "\"Layer-2.png\" is 256 × 256 pixels where its description says 512 × 512")]
    [InlineData(Damage.FolderLinkedFromOutside, "its folder is a link to another place")]
    [InlineData(Damage.DescriptionOf5MB, "its description is larger than 4096 KB")]
    [InlineData(Damage.DescriptionNamedPipe, "its description is a named pipe")]
    public void A_damaged_project_is_reported_and_the_drawing_stays_as_it_was(Damage damage, string message)
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = PaintThreeLayers();
            var record = SaveNew(p, "Damaged");
            string dir = data.ProjectDir(record), json_path = Path.Combine(dir, record.FolderName + ".json"), layer2 = Path.Combine(dir, "Layer-2.png");
            var json = JsonNode.Parse(File.ReadAllText(json_path))!;
            void Write() => File.WriteAllText(json_path, json.ToJsonString());
            // Entries made here all point to "Background", a picture that exists, so the refusal
            // must come from the stated sizes or the number of layers and not from a missing file.
            JsonObject Layer(int width, int height) => new() { ["name"] = "L", ["filename"] = "Background", ["visible"] = true, ["width"] = width, ["height"] = height };
            switch (damage)
            {
                case Damage.MissingPng: File.Delete(layer2); break;
                case Damage.BrokenPng: File.WriteAllBytes(layer2, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]); break;
                case Damage.BrokenJson: File.WriteAllText(json_path, "{\"layers\": [ {\"name\": "); break;
                case Damage.NoLayers: json["layers"] = new JsonArray(); Write(); break;
                case Damage.UnsafeFileName: json["layers"]![1]!["filename"] = "../../outside"; Write(); break;
                case Damage.NotAnObject: File.WriteAllText(json_path, "[1,2]"); break;
                case Damage.NegativeLayerSize: json["layers"]![2]!["width"] = -5; Write(); break;
                case Damage.HugeLayerSize: json["layers"]![1]!["height"] = 70000; Write(); break;
                case Damage.HugeCanvas: json["width"] = 100000; Write(); break;
                case Damage.TopLevelString: File.WriteAllText(json_path, "\"a project\""); break;
                case Damage.DuplicateLayersKey:
                    var text = json.ToJsonString();
                    // A JsonObject cannot hold the same key twice, so the text is edited: the
                    // closing brace is cut off and a second "layers" is added with a new brace.
                    File.WriteAllText(json_path, text[..^1] + ",\"layers\":[]}");
                    break;
                case Damage.GameTopicsAsNumbers: json["game_type"] = "1"; json["cats"] = new JsonArray(1, 2); Write(); break;
                case Damage.GameConstraintsAsArray:
                    json["game_type"] = "1";
                    // Gives "cats" a proper object entry, so that the number inside "constraints"
                    // is the faulty part.
                    json["cats"] = new JsonArray(new JsonObject { ["id"] = 1 });
                    json["constraints"] = new JsonArray(3);
                    Write();
                    break;
                case Damage.SixLayersOfTheLargestSide:
                    // About 1 KB asking for 6 × 16384² pixels, more than any machine here holds.
                    json["width"] = 16384;
                    json["height"] = 16384;
                    // Six times 16384² is 1,610,612,736 pixels, the 1610 million of the message.
                    // Each layer stays within the limit of 16384 a side, so it is the total that
                    // must be refused.
                    json["layers"] = new JsonArray(Enumerable.Range(0, 6).Select(_ => (JsonNode)Layer(16384, 16384)).ToArray());
                    Write();
                    break;
                // Layers of 0 × 0 add nothing to the pixel total, which leaves their number, 2000
                // against 256, as the reason.
                case Damage.TwoThousandLayers: json["layers"] = new JsonArray(Enumerable.Range(0, 2000).Select(_ => (JsonNode)Layer(0, 0)).ToArray()); Write(); break;
                case Damage.LayerEntryIsANumber: json["layers"]![1] = 5; Write(); break;
                case Damage.LayerHeaderClaims100000: File.WriteAllBytes(layer2, HostileFiles.PngClaiming(100000, 100000)); break;
                // Reading /dev/zero never reaches an end, so the link has to be noticed before the
                // content is read. The named pipes below are alike: opening one for reading can
                // block until a writer appears.
                case Damage.LayerLinkToDevZero: File.Delete(layer2); File.CreateSymbolicLink(layer2, "/dev/zero"); break;
                case Damage.LayerNamedPipe: File.Delete(layer2); HostileFiles.NamedPipe(layer2); break;
                case Damage.LayerCutShort: File.WriteAllBytes(layer2, HostileFiles.CutPng(512, 512)); break;
                case Damage.LayerOfAnotherSize: File.WriteAllBytes(layer2, HostileFiles.Png(256, 256)); break;
                case Damage.FolderLinkedFromOutside:
                    var outside = Path.Combine(Path.GetTempPath(), "dabble-outside-" + Guid.NewGuid().ToString("N"));
                    // The folder moves to the temporary directory and a link takes its place, so
                    // its files can still be reached by the old path although they lie outside the
                    // data directory.
                    Directory.Move(dir, outside);
                    Directory.CreateSymbolicLink(dir, outside);
                    break;
                // 5 << 20 is 5,242,880 characters, above the limit of 4096 KB, which is 4,194,304
                // bytes.
                case Damage.DescriptionOf5MB: json["image_desc"] = new string('d', 5 << 20); Write(); break;
                case Damage.DescriptionNamedPipe: File.Delete(json_path); HostileFiles.NamedPipe(json_path); break;
            }
            // Taken after the damage is done and before the load, so the comparison at the end
            // shows whether the load altered or removed anything.
            var before = FolderState(dir);
            File.WriteAllBytes(Path.Combine(data.Dir, "outside.png"), CpuImage.Load(Path.Combine(dir, "Background.png"))!.EncodePng());
            // Opens a different drawing with a size and a stroke of its own; a refused load must
            // leave its layers, pixels and size as they are.
            p.Scene.Projects.New(300, 200, true);
            p.StrokeAt(100);
            var current = p.Scene.Layers.GetLayers().ToList();
            var pixels = p.Top.GetTexture2d().Pixels.ToArray();
            bool called = false;
            // The event must not fire for a refused project, since its listeners would take the
            // load as done.
            p.Scene.Projects.ProjectStore.FileLoaded += (_, _, _, _, _, _, _, _) => called = true;

            Load(p, record);

            Assert.Contains(message, Feedback);
            // A record that carries the damaged description, as one listed after the damage does, is refused alike.
            if (RegularFile.Problem(json_path) == null && JsonNodeOrNull(File.ReadAllText(json_path)) is JsonObject onDisk)
            {
                var listed = new ProjectRecord(onDisk) { FolderName = record.FolderName };
                listed.PlaceIn(record.Root);
                // Replaces the first refusal's message, so the check after the second load cannot
                // pass on text left over from the first.
                Current.Parts.Dialogs.Messages!.Open("", true);
                Load(p, listed);
                Assert.Contains(message, Feedback);
            }
            Assert.False(called);
            Assert.Equal(current, p.Scene.Layers.GetLayers());
            Assert.Equal(pixels, p.Top.GetTexture2d().Pixels);
            Assert.Equal((300, 200), (p.Scene.Width, p.Scene.Height));
            Assert.Null(p.Scene.Projects.ProjectStore.Record);
            // Nothing of the project was changed or removed.
            Assert.Equal(before, FolderState(dir));
            // In the linked-folder case the real files lie in the temporary directory, so they are
            // deleted through the link's target. LinkTarget is null for an ordinary folder.
            var link = new DirectoryInfo(dir).LinkTarget;
            if (link != null) Directory.Delete(link, true);
        });
    }

    static JsonNode? JsonNodeOrNull(string text)
    {
        // Refusing duplicate properties turns a repeated key into a JsonException, which gives
        // null here like other malformed text. The caller therefore treats such a description as
        // one that yields no record.
        try { return JsonNode.Parse(text, documentOptions: new() { AllowDuplicateProperties = false }); }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>Every entry of a folder: a plain file's bytes as Base64, anything else what it is.</summary>
    static Dictionary<string, string> FolderState(string dir) => Directory.EnumerateFileSystemEntries(dir).ToDictionary(
        e => Path.GetFileName(e), e => RegularFile.Problem(e) is string what ? what + " " + new FileInfo(e).LinkTarget : Convert.ToBase64String(File.ReadAllBytes(e)));

    /// <summary>
    /// With three layers, 0 to 2 are taken as positions. The value int.MinValue + 1 fits no
    /// position yet selects index 1, which is the reading as an id, while 3, 99 and -5 match
    /// neither and end at the top, index 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(99, 2)]
    [InlineData(int.MinValue + 1, 1)]
    [InlineData(-5, 2)]
    public void An_older_description_selects_by_position_or_id_and_anything_else_selects_the_top(int stored, int selected_index)
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = PaintThreeLayers();
            var record = SaveNew(p, "Selection");
            string json_path = Path.Combine(data.ProjectDir(record), record.FolderName + ".json");
            var json = JsonNode.Parse(File.ReadAllText(json_path))!;
            json["selected_layer"] = stored;
            // Written before the position had a key of its own.
            json.AsObject().Remove("selected_layer_index");
            File.WriteAllText(json_path, json.ToJsonString());
            Load(p, record);
            Assert.Equal(p.Scene.Layers.GetLayers()[selected_index].Id, p.Scene.Layers.GetSelectedLayerID());
        });
    }
}
