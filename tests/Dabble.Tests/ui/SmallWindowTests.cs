/*
 * Drives the whole app through scripted steps and then checks the layout it reports, so nothing is
 * asserted until the run has ended. Each test builds its full list of steps first: clicks, waits
 * and dumps, where a dump writes the widgets on screen to a JSON file. Asking for a dump through
 * DumpFile also records its path, and AssertAllInside later reads every recorded file back. The
 * tests first require exit code 0, because after a failed run the dump files may be missing.
 * Project folders have to be on disk before the app starts.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Tests.storage;
using Xunit;
using static Dabble.Tests.storage.ScriptedApp;

namespace Dabble.Tests.ui;

/// <summary>
/// Every panel and dialog of both scenes, opened in the smallest windows the layout is made for
/// (and the largest): each widget that can be seen lies wholly inside the window.
/// </summary>
public sealed class SmallWindowTests : IDisposable
{
    /// <summary>
    /// Holds the app's data and the dumps of one test case. xUnit makes a new instance for each
    /// case, so cases share no folder, and Dispose removes it with all its contents.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dabble-small-window").FullName;
    readonly ScriptedApp app;

    public SmallWindowTests() => app = new ScriptedApp(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Window width, window height and interface scale. The second row has twice the pixels at
    /// twice the scale, so it leaves the layout the same 640 by 480 units as the first.
    /// </summary>
    public static TheoryData<int, int, float> Windows => new() { { 640, 480, 1 }, { 1280, 960, 2 }, { 2560, 1440, 1 } };

    /// <summary>
    /// The scale is written with the invariant culture, so that a fraction has a point and not a
    /// comma whatever the machine's locale.
    /// </summary>
    static string[] Args(int w, int h, float scale, string scene) =>
        ["--window", w + "x" + h, "--scale", scale.ToString(CultureInfo.InvariantCulture), "--scene", scene];

    /// <summary>One layer, "Background.png", as large as the canvas.</summary>
    const string Layers = "\"layers\":[{\"name\":\"Background\",\"filename\":\"Background\"}]";

    /// <summary>A project folder as a save leaves it, with a tiny thumbnail; written oldest first.</summary>
    static void WriteProject(string root, int n, string json)
    {
        // Adding 100000 gives folder names of equal length: project 7 becomes "100007". The JSON
        // and picture files inside repeat that name, so the two must stay in step.
        string name = (100000 + n).ToString(CultureInfo.InvariantCulture);
        string folder = Path.Combine(root, name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".json"), json);
        var picture = new CpuImage(16, 24);
        for (int y = 0; y < 24; y++) for (int x = 0; x < 16; x++) picture.SetPixel(x, y, new Color(0.2f, 0.5f, 0.9f, 1));
        File.WriteAllBytes(Path.Combine(folder, name + "_tn.png"), picture.EncodePng());
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), picture.EncodePng());
        File.WriteAllBytes(Path.Combine(folder, "Background.png"), picture.EncodePng());
        // Set last, because creating files in a folder changes its write time. A larger n gives a
        // later time, so project 11 is newer than project 10 however fast the folders were
        // written.
        Directory.SetLastWriteTimeUtc(folder, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(n));
    }

    /// <summary>
    /// Paths of the dumps to check, one per line. It starts empty for each test case and is filled
    /// while the steps are being built, before the app runs.
    /// </summary>
    string dumps = "";
    int dumpCount;

    /// <summary>A file for a dump whose widgets are checked.</summary>
    string DumpFile(string what)
    {
        // The number keeps names unique when a label is used twice. It follows the order in which
        // files are asked for, not the order in which the app writes them: "game-view" is 1 in the
        // hub test although "hub" is dumped earlier.
        string path = Path.Combine(dir, ++dumpCount + "-" + what + ".json");
        dumps += path + "\n";
        return path;
    }

    /// <summary>
    /// Returns a step for the script and dumps nothing itself; the file exists only once the app
    /// has run that step. Use DumpFile with Dump instead when the test must read the file by its
    /// path.
    /// </summary>
    string Dumped(string what) => Dump(DumpFile(what));

    /// <summary>Each widget of each dump that can be seen, with the part that can be seen.</summary>
    IEnumerable<(string file, string path, Rect seen)> SeenWidgets()
    {
        // Evaluated lazily, so each enumeration parses all the files again, and a recorded dump
        // that the app never wrote fails here.
        foreach (var file in dumps.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            foreach (var node in JsonNode.Parse(File.ReadAllText(file))!.AsArray())
            {
                // A seen widget carries its rectangle as x, y, width and height. A widget whose
                // "visible" is anything but an array is skipped, so it can neither fail the check
                // nor add to the count.
                if (node!["visible"] is not JsonArray v) continue;
                yield return (Path.GetFileName(file), (string)node["path"]!,
                    new Rect((float)v[0]!, (float)v[1]!, (float)v[2]!, (float)v[3]!));
            }
    }

    void AssertAllInside(int w, int h)
    {
        // Half a pixel of slack absorbs fractional layout: in a window 640 wide a right edge at
        // 640.4 passes and one at 640.6 is reported.
        var outside = SeenWidgets()
            .Where(s => s.seen.X < -0.5f || s.seen.Y < -0.5f || s.seen.XMax > w + 0.5f || s.seen.YMax > h + 0.5f)
            .Select(s => s.file + " " + s.path + " " + s.seen).ToList();
        Assert.True(outside.Count == 0, "cut off by the window:\n" + string.Join("\n", outside.Take(20)));
        // Without this, empty dumps would pass, since no widget would lie outside. The count runs
        // over all dumps of the test together.
        Assert.True(SeenWidgets().Count() > 100, "the dumps hold too few widgets to mean anything");
    }

    /// <summary>
    /// Counts tiles by name and by the gallery in their path, without looking at "visible", so
    /// tiles scrolled out of view count too. The slashes around the gallery's name keep a longer
    /// name that contains it from matching.
    /// </summary>
    static int Tiles(string dump, string gallery) => JsonNode.Parse(File.ReadAllText(dump))!.AsArray()
        .Count(n => ((string)n!["name"]!).StartsWith("Project-", StringComparison.Ordinal) && ((string)n["path"]!).Contains("/" + gallery + "/"));

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_hub_its_gallery_and_dialogs_are_whole_and_twelve_projects_come_five_at_a_time(int w, int h, float scale)
    {
        Directory.CreateDirectory(app.DataDir);
        for (int i = 0; i < 11; i++) WriteProject(app.DataDir, i, $$"""{"image_title":"Picture {{i}}","image_desc":"","nsfw":false,"game_type":"0",{{Layers}}}""");
        // The newest: a title with markup in it, which must show as typed.
        WriteProject(app.DataDir, 11, $$"""{"image_title":"<color=#ff0000><b>Red</b></color>","image_desc":"","nsfw":false,"game_type":"0",{{Layers}}}""");
        // Number 20 makes the game newer than the twelve pictures, so it is the hub's Project-0.
        // It lies in the Games folder and is not among the twelve tiles expected in the projects
        // gallery.
        WriteProject(Path.Combine(app.DataDir, "Games"), 20,
            $$"""{"image_title":"A game","image_desc":"","nsfw":false,"game_type":"1","cats":[{"id":3}],"constraints":{},"time_elapsed_s":95,{{Layers}}}""");
        // The wheel turns at one layout point in every window: (320, 300) at scale 1 and (640,
        // 600) at scale 2.
        string Wheel(int dy) => $$"""{"op":"wheel","dy":{{dy}},"x":{{(int)(320 * scale)}},"y":{{(int)(300 * scale)}}}""";
        // These five are read again after the run, so their paths are kept; being made by
        // DumpFile, they also go through the check against the window.
        string gameView = DumpFile("game-view"), five = DumpFile("five"), ten = DumpFile("ten"), twelve = DumpFile("twelve"), play = DumpFile("play");
        // The order matters, because Project-0 names a different project on each screen: the game
        // on the hub, the newest picture in the gallery. The wheel step of 100 undoes the two of
        // -40, so that the first tile is back in view before it is clicked. The delete question is
        // answered with No, which leaves the project in place.
        string[] steps =
        [
            WaitFrames(5), Dumped("hub"),
            Click("Project-0"), WaitFrames(3), Dump(gameView), Click("BtnViewBack"),
            Click("BtnProjects"), WaitFrames(5), Dump(five),
            Wheel(-40), WaitFrames(5), Dump(ten),
            Wheel(-40), WaitFrames(5), Dump(twelve),
            Wheel(100), WaitFrames(3),
            Click("Project-0"), WaitFrames(3), Dumped("view"),
            Click("BtnViewDelete"), WaitFrames(2), Dumped("delete-question"), Click("BtnNo"),
            Click("BtnViewBack"),
            Click("BtnNewDrawing"), WaitFrames(3), Dumped("new"), Click("BtnNewCancel"),
            Click("BtnPlay"), WaitFrames(3), Dump(play), Click("BtnBack"), WaitFrames(3),
            Click("BtnProjectsEveryones"), WaitFrames(2), Dumped("sign-in"),
            Quit,
        ];
        var r = app.Run(steps, Args(w, h, scale, "MainMenuOnePanelAtATime"));
        Assert.True(r.ExitCode == 0, r.StdErr);
        AssertAllInside(w, h);
        // In a small window five tiles more than fill the view, so the rest wait for scrolling; a large one asks for them at once.
        int[] batches = h / scale <= 480 ? [5, 10, 12] : [12, 12, 12];
        // Both smaller windows are 480 units high (480 / 1 and 960 / 2), so they expect 5, 10 and
        // 12 tiles. The large one is 1440 high and expects all 12 in each dump.
        Assert.Equal(batches, new[] { five, ten, twelve }.Select(f => Tiles(f, "ProjectsGallery")));
        // A game: Finish Game instead of upload, no save, no description, only the flag that holds.
        var game = JsonNode.Parse(File.ReadAllText(gameView))!.AsArray().Select(n => (string)n!["path"]!).ToList();
        Assert.Contains(game, p => p.EndsWith("/BtnViewUpload/Text", StringComparison.Ordinal));
        Assert.Equal("Finish Game", (string)JsonNode.Parse(File.ReadAllText(gameView))!.AsArray()
            .First(n => ((string)n!["path"]!).EndsWith("/BtnViewUpload/Text", StringComparison.Ordinal))!["text"]!);
        // The paths were taken from the dump without filtering, so these widgets must be missing
        // from it altogether, not just lack a visible rectangle.
        foreach (var hidden in new[] { "/BtnViewSave", "/DescriptionGroup", "/ViewNsfwYes" })
            Assert.DoesNotContain(game, p => p.EndsWith(hidden, StringComparison.Ordinal));
        Assert.Contains(game, p => p.EndsWith("/ViewNsfwNo", StringComparison.Ordinal));
        // In the gallery Project-0 is project 11, the latest written there. Its title is compared
        // as raw text, tags included.
        var newest = JsonNode.Parse(File.ReadAllText(five))!.AsArray().First(n => ((string)n!["path"]!).EndsWith("/Project-0/TitleStrip/ProjectTitle", StringComparison.Ordinal));
        Assert.Equal("<color=#ff0000><b>Red</b></color>", (string)newest!["text"]!);
        // Play asks for an account first.
        Assert.Contains(JsonNode.Parse(File.ReadAllText(play))!.AsArray(), n => (string?)n!["text"] == Dabble.menu.Hub.PlayNeedsSignIn);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_drawing_screen_its_panels_and_dialogs_are_whole(int w, int h, float scale)
    {
        // The second click on the same button closes the panel again, so that it does not cover
        // what the next steps click.
        IEnumerable<string> Toggle(string button, string name) => [Click(button), WaitFrames(3), Dumped(name), Click(button), WaitFrames(2)];
        // Escape closes the dialog after its dump, and the three frames let it go before the next
        // menu item is chosen.
        IEnumerable<string> FromMenu(string item, string name) => [.. Menu(item), WaitFrames(2), Dumped(name), """{"op":"key","key":"Escape","action":"tap"}""", WaitFrames(3)];
        var steps = new List<string> { WaitFrames(5), Dumped("drawing") };
        steps.AddRange(Toggle("BrushTypeButton", "brush-type"));
        steps.AddRange(Toggle("BrushSizeButton", "brush-size"));
        steps.AddRange(Toggle("BrushColorButton", "colour"));
        steps.AddRange([Click("LayersButton"), WaitFrames(3), Dumped("layers"), Click("LayerOptions"), WaitFrames(3), Dumped("layer-options"),
            Click("LayerTransform"), WaitFrames(3), Dumped("layer-transform"), Click("ResizeCancel"), WaitFrames(2)]);
        steps.AddRange([Click("BtnMenu"), WaitSeconds(0.5), Dumped("side-menu"), Click("BtnMenu"), WaitSeconds(0.5)]);
        steps.AddRange(FromMenu("MenuSave", "save"));
        steps.AddRange(FromMenu("MenuNew", "new"));
        steps.AddRange(FromMenu("MenuLoad", "load"));
        steps.AddRange(FromMenu("MenuImport", "import"));
        steps.AddRange(FromMenu("MenuCanvasSize", "canvas-size"));
        // Work not saved: leaving asks first.
        steps.AddRange(Stroke((int)(240 * scale), (int)(260 * scale), (int)(380 * scale)));
        // Comes last because the question is left unanswered: the script quits with it still open,
        // and the run must even so end with exit code 0.
        steps.AddRange([.. Menu("MenuExit"), Dumped("save-first"), Quit]);
        var r = app.Run(steps, Args(w, h, scale, "DrawingScene"));
        Assert.True(r.ExitCode == 0, r.StdErr);
        AssertAllInside(w, h);
    }
}
