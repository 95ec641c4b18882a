/*
 * Runs the whole app as a separate process from scripted steps and judges it by its exit code and
 * by what it leaves on disk: project folders, screenshots, dumps of the interface tree and the
 * log. A test builds a list of steps with the helpers of ScriptedApp, runs it, and often starts
 * the app again on the same data directory to see what survived a restart, a kill or damage to the
 * files. The helpers here find project folders, decode their layers, compare screenshots and tell
 * a whole project from a half-written one. RunAndKillWhen ends the app as soon as a condition on
 * the files holds, so those conditions fix the moment a test is about.
 */
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Xunit;
using static Dabble.Tests.storage.ScriptedApp;

namespace Dabble.Tests.storage;

/// <summary>
/// xUnit makes a new instance for each test case, so every case has its own temporary folder and
/// app, and Dispose clears the folder away after it.
/// </summary>
public sealed class ProjectEndToEndTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-projects-e2e").FullName;
    readonly ScriptedApp app;

    public ProjectEndToEndTests() => app = new ScriptedApp(dir);

    /// <summary>
    /// Deletes the folder with all it holds. On Windows a file still open in a running process
    /// would make this throw, so the app must have ended by then.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>The folders of a data directory that are projects (the in-app server and the catalogue keep folders there too).</summary>
    static string[] ProjectFolders(string data_dir) => Directory.GetDirectories(data_dir)
        .Where(d => File.Exists(Path.Combine(d, Path.GetFileName(d) + "_tn.png"))).Order().ToArray();

    string[] ProjectFolders() => ProjectFolders(app.DataDir);

    /// <summary>
    /// Single throws for none and for more than one, so calling this also checks that exactly one
    /// project exists.
    /// </summary>
    string ProjectFolder() => ProjectFolders().Single();

    /// <summary>
    /// Decodes the layers of a project, keyed by the name in its description. The file is found
    /// through "filename", which can differ from the name, as in "Layer 2" and "Layer-2".
    /// ToDictionary throws on a repeated key, so this suits drawings whose layer names are all
    /// different.
    /// </summary>
    static Dictionary<string, byte[]> LayerPixels(string folder)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, Path.GetFileName(folder) + ".json")))!;
        return json["layers"]!.AsArray().ToDictionary(l => (string)l!["name"]!,
            l => CpuImage.Load(Path.Combine(folder, (string)l!["filename"]! + ".png"))!.Pixels);
    }

    /// <summary>The screens below the top bar match (the bar's undo button goes, as a load starts a fresh history).</summary>
    static void AssertSameDrawing(string a, string b)
    {
        var x = CpuImage.Load(a)!;
        var y = CpuImage.Load(b)!;
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        // Rows are stored from the bottom up, so leaving the bar out means stopping before the
        // last rows. With a 1280 × 720 screen and a bar of 60, the loop would cover 660 × 1280 × 4
        // = 3,379,200 bytes.
        int below_bar = (x.Height - (int)Dabble.ui.DrawingScreen.BarHeight) * x.Width * 4;
        int differing = 0;
        // A difference of up to 2 in 255 is let through as rounding. The count is of channel
        // values, so one wrong pixel can add up to four.
        for (int i = 0; i < below_bar; i++) if (Math.Abs(x.Pixels[i] - y.Pixels[i]) > 2) differing++;
        Assert.True(differing == 0, differing + " channel values differ between " + a + " and " + b);
    }

    [Fact]
    public void Three_painted_layers_saved_then_reloaded_after_a_new_drawing_look_the_same()
    {
        var clear = Path.Combine(dir, "clear.png");
        // Imported twice below, which gives two layers made from a file of the same name.
        File.WriteAllBytes(clear, new CpuImage(512, 512).EncodePng());
        string before = Path.Combine(dir, "before.png"), after = Path.Combine(dir, "after.png");
        var steps = new List<string> { WaitFrames(5) };
        steps.AddRange(Stroke(200));
        // Strokes go in at 200, then 200 + 3 × 90 = 470 and 200 + 4 × 90 = 560, so a layer swapped
        // or lost on loading changes the picture. Each import has to leave its new layer selected
        // for the stroke to land on it.
        for (int layer = 3; layer <= 4; layer++)
        {
            steps.AddRange(Menu("MenuImport"));
            steps.Add(Text(clear));
            steps.Add(Click("BtnImportFile"));
            steps.Add(WaitFrames(3));
            steps.AddRange(Stroke(200 + layer * 90));
        }
        steps.AddRange(Menu("MenuSave"));
        steps.AddRange(SaveAs("Three Layers"));
        // Both screenshots are taken with the pointer at the same spot and after the same wait,
        // because a hover effect or a message still on show would count as a difference.
        steps.AddRange([Move(1200, 700), WaitSeconds(2.5), Screenshot(before)]);
        // The new drawing replaces the painted one, so what the second screenshot shows has to
        // come from the load.
        steps.AddRange([Ctrl("N"), WaitFrames(3), Click("BtnNewCreate"), WaitFrames(5)]);
        steps.AddRange(LoadNewest());
        steps.AddRange([Move(1200, 700), WaitSeconds(2.5), Screenshot(after), Quit]);
        var r = app.Run(steps);
        Assert.True(r.ExitCode == 0, r.StdErr);

        AssertSameDrawing(before, after);
        var folder = ProjectFolder();
        // The folder's name is also the stem of the description, the flattened picture and the
        // thumbnail.
        string f = Path.GetFileName(folder);
        // The imported layers are named after their file; the second's file takes a number.
        Assert.Equal(new[] { "Background.png", "Layer-2.png", "clear.png", "clear_2.png", f + ".json", f + ".png", f + "_tn.png" }.Order(),
            Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, f + ".json")))!;
        Assert.Equal("Three Layers", (string)json["image_title"]!);
        // Each painted layer holds its own stroke.
        foreach (var name in new[] { "Layer-2", "clear", "clear_2" })
            Assert.Contains(CpuImage.Load(Path.Combine(folder, name + ".png"))!.Pixels.Where((_, i) => i % 4 == 3), a => a > 200);
    }

    [Fact]
    public void A_project_saved_before_exit_opens_after_a_restart_with_every_layer_as_saved()
    {
        var first = new List<string> { WaitFrames(5) };
        first.AddRange(Stroke(300));
        first.AddRange(Menu("MenuSave"));
        first.AddRange(SaveAs("Before exit"));
        // Everything is saved, so exit asks nothing and no answer is scripted. The log line
        // checked below shows that the menu scene was reached.
        first.AddRange(Menu("MenuExit"));
        first.AddRange([WaitFrames(5), Quit]);
        var r = app.Run(first);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("Loading scene MainMenuOnePanelAtATime", File.ReadAllText(Path.Combine(app.DataDir, "dabble.log")));
        var saved = LayerPixels(ProjectFolder());

        // The reloaded project is saved straight back, so its files show what the canvas held.
        var second = new List<string> { WaitFrames(5) };
        second.AddRange(LoadNewest());
        // The loaded project has a title, so Ctrl+S writes without a dialog, and the second of
        // waiting leaves time for it before the app quits.
        second.AddRange([Ctrl("S"), WaitSeconds(1), Quit]);
        r = app.Run(second);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var reloaded = LayerPixels(ProjectFolder());
        // Both dictionaries are filled in the order of the description, so comparing the keys one
        // by one also checks the order of the layers.
        Assert.Equal(saved.Keys, reloaded.Keys);
        foreach (var (name, pixels) in saved) Assert.Equal(pixels, reloaded[name]);
    }

    /// <summary>
    /// True when the folder holds a whole project: a description naming layers, and every layer, the
    /// flattened picture and the thumbnail readable at the described sizes.
    /// </summary>
    static bool IsCompleteProject(string folder)
    {
        string f = Path.GetFileName(folder);
        // A missing file, broken JSON or a layers entry that is not an array raises an exception,
        // which the catch turns into false. A picture that cannot be decoded comes back as null
        // and is tested for directly.
        try
        {
            var json = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, f + ".json")))!;
            int width = (int)json["width"]!, height = (int)json["height"]!;
            var flat = CpuImage.Load(Path.Combine(folder, f + ".png"));
            if (flat == null || (flat.Width, flat.Height) != (width, height) || CpuImage.Load(Path.Combine(folder, f + "_tn.png")) == null) return false;
            var layers = json["layers"]!.AsArray();
            // The count is checked first because All is true for an empty list, and a project
            // without layers is not whole.
            return layers.Count > 0 && layers.All(l =>
                CpuImage.Load(Path.Combine(folder, (string)l!["filename"]! + ".png")) is { } png &&
                (png.Width, png.Height) == ((int)l["width"]!, (int)l["height"]!));
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException or NullReferenceException)
        {
            return false;
        }
    }

    /// <summary>The save's working folder beside the project holds at least one file: the save is under way.</summary>
    static bool SaveUnderWay(string data_dir)
    {
        // A working folder that is still empty does not count as a save under way. The folder can
        // also vanish between being listed and being looked into, as the app goes on working
        // meanwhile; that raises DirectoryNotFoundException and is answered with false.
        try { return Directory.EnumerateDirectories(data_dir, ".*.saving-*").Any(d => Directory.EnumerateFileSystemEntries(d).Any()); }
        catch (DirectoryNotFoundException) { return false; }
    }

    [Fact]
    public void Killed_in_the_middle_of_a_save_the_next_listing_opens_a_complete_copy()
    {
        // A new drawing has two layers of the canvas size, and gets a third; a save over before the kill landed is tried again bigger.
        foreach (int size in new[] { 2048, 4096 })
        {
            // Each size has a folder of its own, so the second attempt does not meet the projects
            // of the first.
            var attempt = Path.Combine(dir, size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(attempt);
            var run = new ScriptedApp(attempt);

            // A layer of noise, which takes the encoder a while: the save is still writing when the kill lands.
            var noise = Path.Combine(attempt, "noise.png");
            var picture = new CpuImage(size, size);
            // Random bytes hardly compress. At 2048 the picture has 2048 × 2048 × 4 = 16,777,216
            // of them, at 4096 four times as many. Using the size as the seed gives the same noise
            // on every run.
            new Random(size).NextBytes(picture.Pixels);
            File.WriteAllBytes(noise, picture.EncodePng());
            var first = new List<string> { WaitFrames(5) };
            first.AddRange(Stroke(300));
            first.AddRange([Drop(noise), WaitFrames(2), WaitIdle()]);
            first.AddRange(Menu("MenuSave"));
            first.AddRange(SaveAs("Survivor"));
            first.AddRange([WaitSeconds(3), Quit]);
            var r = run.Run(first, "--canvas", size + "x" + size);
            Assert.True(r.ExitCode == 0, r.StdErr);
            var project = ProjectFolders(run.DataDir).Single();
            // The bytes of the first save, kept to tell later whether the project is still the old
            // copy.
            var old_files = Directory.GetFiles(project).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

            // The project is opened, painted on and saved again; the app is killed once the save has begun writing.
            var second = new List<string> { WaitFrames(5) };
            second.AddRange(LoadNewest());
            second.Add(WaitSeconds(3));
            second.AddRange(Stroke(500));
            // The wait of 20 seconds keeps the app from reaching Quit while the save is writing,
            // so that the kill is what ends it.
            second.AddRange([Ctrl("S"), WaitSeconds(20), Quit]);
            Assert.True(run.RunAndKillWhen(second, () => SaveUnderWay(run.DataDir)), "the second save never began");
            // No working folder left: the save was over before the kill.
            if (Directory.GetDirectories(run.DataDir, ".*").Length == 0) continue;

            var third = new List<string> { WaitFrames(5) };
            // Opening the list is what has to deal with the leftovers of the kill, so it comes
            // before the checks on the folders.
            third.AddRange(LoadNewest());
            third.AddRange([Dump(Path.Combine(attempt, "tree.json")), Quit]);
            r = run.Run(third);
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.DoesNotContain("Could not open", File.ReadAllText(Path.Combine(attempt, "tree.json")));
            // The same folder as before and no other: the interrupted save must not turn up as a
            // second project.
            Assert.Equal(new[] { project }, ProjectFolders(run.DataDir));
            Assert.Empty(Directory.GetDirectories(run.DataDir, ".*"));
            // The old copy as it was, or (killed after the new one was moved in) the new one whole.
            var files = Directory.GetFiles(project).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
            // The names are compared first. With both sets equal, the lookup in old_files finds
            // every key and cannot throw.
            bool old_copy = files.Keys.Order().SequenceEqual(old_files.Keys.Order()) && files.All(kv => kv.Value.AsSpan().SequenceEqual(old_files[kv.Key]));
            Assert.True(old_copy || IsCompleteProject(project), "the project left after the kill is half written");
            // One kill in the middle of a save is enough, so the larger size is run just when the
            // smaller one finished too soon.
            return;
        }
        Assert.Fail("every save finished before the kill, even at 4096 x 4096: the test could not catch one in the middle");
    }

    [Fact]
    public void Killed_with_unsaved_strokes_the_next_start_offers_them_back_and_the_project_stays_as_saved()
    {
        // A copy every second, so the test need not wait minutes.
        Directory.CreateDirectory(app.DataDir);
        // The folder is made by hand above because the app has not run yet and WriteAllText does
        // not create folders.
        File.WriteAllText(Path.Combine(app.DataDir, "prefs.json"), """{"autosave_interval_s": 1}""");
        var first = new List<string> { WaitFrames(5) };
        first.AddRange(Stroke(250));
        first.AddRange(Menu("MenuSave"));
        first.AddRange(SaveAs("Kept"));
        first.AddRange([WaitSeconds(1), Quit]);
        var r = app.Run(first);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var project = ProjectFolder();
        // Kept to show, after the kill and again after the restore, that no file of the project
        // was touched.
        var saved = Directory.GetFiles(project).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

        // Strokes after the save, then the process is killed once their recovery copy is written.
        string before = Path.Combine(dir, "before.png");
        string recovery = Path.Combine(app.DataDir, ".recovery", "drawing", "drawing.json");
        var second = new List<string> { WaitFrames(5) };
        second.AddRange(LoadNewest());
        second.AddRange(Stroke(450));
        second.AddRange(Stroke(550));
        second.AddRange([Move(1200, 700), WaitFrames(10), Screenshot(before), WaitSeconds(30), Quit]);
        // A copy that merely exists could date from before the last stroke. Being newer than the
        // screenshot, it was written once everything in the picture was on the canvas.
        Assert.True(app.RunAndKillWhen(second, () => File.Exists(before) && File.Exists(recovery) && File.GetLastWriteTimeUtc(recovery) > File.GetLastWriteTimeUtc(before)),
            "no recovery copy was written");
        // The copy is nowhere a project is, and the project is as it was saved.
        Assert.Equal(new[] { project }, ProjectFolders());
        foreach (var (name, bytes) in saved) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(project, name)));

        string asked = Path.Combine(dir, "asked.png"), after = Path.Combine(dir, "after.png"), tree = Path.Combine(dir, "tree.json");
        // The question appears without any click, so it is recorded first and then answered with
        // yes. The pointer goes back to where it was for the earlier screenshot before the
        // restored drawing is compared.
        var third = new List<string> { WaitFrames(5), Screenshot(asked), Dump(tree), Click("BtnYes"), Move(1200, 700), WaitSeconds(1.5), Screenshot(after) };
        // Exit without saving: the unsaved work is asked about, and "No" leaves it behind for good.
        third.AddRange(Menu("MenuExit"));
        // Restored work counts as unsaved although it came from disk, so exit asks about it.
        third.AddRange([Dump(Path.Combine(dir, "exit.json")), Click("BtnNo"), WaitSeconds(1), Quit]);
        r = app.Run(third);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("Restore unsaved drawing?", File.ReadAllText(tree));
        AssertSameDrawing(before, after);
        Assert.Contains("Save Project first?", File.ReadAllText(Path.Combine(dir, "exit.json")));
        // The answer "No" has to remove the copy too, or the next start would offer the same work
        // again.
        Assert.False(Directory.Exists(Path.Combine(app.DataDir, ".recovery", "drawing")));
        foreach (var (name, bytes) in saved) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(project, name)));
    }

    /// <summary>
    /// The three ways to answer: yes restores the drawing, no deletes the copy, and Escape closes
    /// the question but keeps the copy.
    /// </summary>
    [Theory]
    [InlineData("BtnYes")]
    [InlineData("BtnNo")]
    [InlineData("Escape")]
    public void A_killed_runs_work_is_offered_back_over_the_hub_at_start(string answer)
    {
        Directory.CreateDirectory(app.DataDir);
        File.WriteAllText(Path.Combine(app.DataDir, "prefs.json"), """{"autosave_interval_s": 1}""");
        string before = Path.Combine(dir, "before.png");
        string recovery = Path.Combine(app.DataDir, ".recovery", "drawing", "drawing.json");
        var first = new List<string> { WaitFrames(5) };
        first.AddRange(Stroke(300));
        first.AddRange([Move(1200, 700), WaitFrames(10), Screenshot(before), WaitSeconds(30), Quit]);
        // Waits for a copy written after the screenshot, so that the restored drawing can be
        // compared with it.
        Assert.True(app.RunAndKillWhen(first, () => File.Exists(before) && File.Exists(recovery) && File.GetLastWriteTimeUtc(recovery) > File.GetLastWriteTimeUtc(before)),
            "no recovery copy was written");

        string asked = Path.Combine(dir, "asked.json"), after = Path.Combine(dir, "after.png"), answered = Path.Combine(dir, "answered.json");
        // How long the start takes is not fixed, so the script waits for the button itself instead
        // of a number of frames.
        var second = new List<string> { WaitShown("BtnYes"), Dump(asked), Screenshot(Path.Combine(dir, "asked.png")),
            answer == "Escape" ? """{"op":"key","key":"Escape"}""" : Click(answer) };
        // A yes leads into the drawing, whose menu button shows that it has been entered. The
        // other two answers stay on the hub, where there is no such button to wait for.
        if (answer == "BtnYes") second.AddRange([WaitShown("BtnMenu"), Move(1200, 700), WaitFrames(5), WaitIdle(), Screenshot(after)]);
        else second.AddRange([WaitFrames(5), WaitIdle()]);
        second.AddRange([Dump(answered), Quit]);
        // Starts in the menu scene, so the question has to come up without a drawing being open.
        var r = app.Run(second, "--scene", "MainMenuOnePanelAtATime");
        Assert.True(r.ExitCode == 0, r.StdErr);
        // Asked over the hub, before any drawing is entered.
        var question = File.ReadAllText(asked);
        Assert.Contains("Restore unsaved drawing?", question);
        Assert.Contains("HubBar", question);
        if (answer == "BtnYes") AssertSameDrawing(before, after);
        else
        {
            // No lets the copy go; Escape leaves the question for later, and the copy with it.
            Assert.Equal(answer == "Escape", File.Exists(recovery));
            // Neither answer leaves the hub, and in both cases the question is gone from the
            // screen.
            Assert.Contains("HubBar", File.ReadAllText(answered));
            Assert.DoesNotContain("Restore unsaved drawing?", File.ReadAllText(answered));
        }
    }

    [Fact]
    public void A_jpeg_dropped_on_the_window_becomes_a_layer_fitted_into_the_top_of_the_canvas()
    {
        // The space in the name checks that a path with one gets through the script, the drop and
        // the message.
        var jpeg = Path.Combine(dir, "wide photo.jpg");
        using (var bmp = new SkiaSharp.SKBitmap(2000, 1000))
        {
            bmp.Erase(new SkiaSharp.SKColor(0, 0, 255));
            using var data = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90);
            File.WriteAllBytes(jpeg, data.ToArray());
        }
        string tree = Path.Combine(dir, "tree.json");
        var steps = new List<string> { WaitFrames(5), Drop(jpeg), WaitFrames(2), WaitIdle(), Dump(tree), Ctrl("S"), WaitFrames(3) };
        steps.AddRange(SaveAs("Dropped"));
        steps.Add(Quit);
        var r = app.Run(steps);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("Imported wide photo.jpg", File.ReadAllText(tree));

        var folder = ProjectFolder();
        // Index 2 is the third layer, the import, after the two a new drawing starts with.
        var layer = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, Path.GetFileName(folder) + ".json")))!["layers"]![2]!;
        // 2000 × 1000 is scaled by 512 / 2000 = 0.256 to 512 × 256. Zero offsets go with the top
        // half of the canvas, as the pixels below show, although GetPixel counts y from the
        // bottom.
        Assert.Equal((512, 256, 0f, 0f), ((int)layer["width"]!, (int)layer["height"]!, (float)layer["offset_x"]!, (float)layer["offset_y"]!));
        // The flattened picture: blue over the top half of the 512² canvas, the white background below.
        var flat = CpuImage.Load(Path.Combine(folder, Path.GetFileName(folder) + ".png"))!;
        // Near the left edge, in the middle and near the right edge, so the picture has to fill
        // the whole width. With y counted from the bottom, it covers rows 256 to 511: 400 lies
        // inside it and 100 below it.
        foreach (int x in new[] { 5, 256, 506 })
        {
            var top = flat.GetPixel(x, 400);
            // JPEG is lossy, so the blue is checked against limits, while the background under it
            // must be exactly white.
            Assert.True(top.B > 0.9f && top.R < 0.1f && top.G < 0.1f, "top " + top);
            Assert.Equal(Color.White, flat.GetPixel(x, 100));
        }
    }

    [Fact]
    public void A_damaged_layer_picture_or_description_is_reported_on_the_screen()
    {
        var first = new List<string> { WaitFrames(5) };
        first.AddRange(Stroke(300));
        first.AddRange(Menu("MenuSave"));
        first.AddRange(SaveAs("Broken picture"));
        first.AddRange([Ctrl("N"), WaitFrames(3), Click("BtnNewCreate"), WaitFrames(5)]);
        first.AddRange(Stroke(300));
        first.AddRange([Ctrl("S"), WaitFrames(3)]);
        first.AddRange(SaveAs("Broken description"));
        first.Add(Quit);
        var r = app.Run(first);
        Assert.True(r.ExitCode == 0, r.StdErr);
        // Sorted by path, which here is also the order of saving: the first folder is "Broken
        // picture" and the second "Broken description".
        var folders = ProjectFolders();
        Assert.Equal(2, folders.Length);
        File.WriteAllText(Path.Combine(folders[0], "Layer-2.png"), "not a picture any more");
        // The array and the object are never closed, so this is not valid JSON.
        File.WriteAllText(Path.Combine(folders[1], Path.GetFileName(folders[1]) + ".json"), "{\"layers\": [");

        string newest = Path.Combine(dir, "newest.json"), oldest = Path.Combine(dir, "oldest.json");
        // The list starts with the newest, so Project-0 is the one with the damaged description.
        // Project-1 is clicked without another Ctrl+O, which relies on the list staying open after
        // a failed load.
        var second = new List<string> { WaitFrames(5), Ctrl("O"), WaitFrames(3), Click("Project-0"), Click("BtnGalleryLoad"), WaitFrames(5), Dump(newest),
            Click("Project-1"), Click("BtnGalleryLoad"), WaitFrames(5), Dump(oldest), Quit };
        r = app.Run(second);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("(damaged project)", File.ReadAllText(newest));
        Assert.Contains("Could not open the project: its description is damaged", File.ReadAllText(newest));
        Assert.Contains("Could not open the project: the layer file \\u0022Layer-2.png\\u0022 is damaged", File.ReadAllText(oldest));
    }

    [Fact]
    public void In_a_short_window_every_project_dialog_shows_whole()
    {
        (string key, string dialog, string lowest)[] dialogs =
        [
            ("O", "MyGallery", "BtnGalleryLoad"),
            ("N", "NewFileDialog", "BtnNewCreate"),
            ("S", "SaveDialog", "NsfwNo"),
        ];
        var script = Path.Combine(dir, "short.jsonl");
        // Each dialog is dumped to a file named after it and closed with Escape before the next
        // shortcut, since an open one could block the key.
        File.WriteAllLines(script, [
            WaitFrames(4),
            .. dialogs.SelectMany(d => new[] { Ctrl(d.key), WaitFrames(3), Dump(Path.Combine(dir, d.dialog + ".json")), """{"op":"key","key":"Escape"}""", WaitFrames(3) }),
            Quit,
        ]);
        // Started directly and not through the app field, as this run sets its own window size.
        // The process gets at most four minutes.
        var r = Dabble.Testing.AppProcess.Run(TimeSpan.FromMinutes(4), "--data-dir", app.DataDir, "--window", "1024x560", "--script", script, "--scene", "DrawingScene");
        Assert.True(r.ExitCode == 0, r.StdErr);
        foreach (var (_, dialog, lowest) in dialogs)
        {
            // A dump is a flat array of nodes, each with a path and a rect.
            var nodes = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, dialog + ".json")))!.AsArray();
            foreach (var path in new[] { dialog + "/Box", dialog + "/Box/" + lowest })
            {
                // The path is matched by its end, so the parents of the dialog do not matter.
                // First throws if the node is missing, which also catches a dialog that never
                // opened.
                var v = nodes.First(n => ((string)n!["path"]!).EndsWith(path, StringComparison.Ordinal))!["rect"]!.AsArray().Select(x => (float)x!.GetValue<double>()).ToArray();
                // The rect holds x, y, width and height. A box at y 20 with a height of 530 ends
                // at 550 and passes; with a height of 550 it would end at 570 and fail.
                Assert.True(v[0] >= 0 && v[1] >= 0 && v[0] + v[2] <= 1024 && v[1] + v[3] <= 560, $"{path} at [{string.Join(", ", v)}] leaves the 1024 x 560 window");
            }
        }
    }
}
