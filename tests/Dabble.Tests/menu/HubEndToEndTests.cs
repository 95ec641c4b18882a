/*
 * Drives the whole app with scripted clicks and strokes, then judges the run from the files it
 * leaves behind: widget dumps in JSON and screenshots. Each test builds a list of steps, passes it
 * to ScriptedApp.Run, checks the exit code and only then reads the files. One test follows a
 * drawing from creation through saving, leaving and reopening; the other opens a stored game while
 * no server can be reached.
 */
using System.Text.Json.Nodes;
using Dabble.Engine.Gpu;
using Dabble.Tests.storage;
using Xunit;
using static Dabble.Tests.storage.ScriptedApp;

namespace Dabble.Tests.menu;

public sealed class HubEndToEndTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-hub-e2e").FullName;
    /// <summary>
    /// Set in the constructor because a field initializer cannot read dir. xUnit makes a new
    /// instance for each test, so each has its own folder and app, and Dispose removes the folder
    /// afterwards.
    /// </summary>
    readonly ScriptedApp app;

    public HubEndToEndTests() => app = new ScriptedApp(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>The shown widgets of a dump, by name (the first of each name).</summary>
    static Dictionary<string, JsonObject> Widgets(string dump)
    {
        // Names can repeat in a dump, so they are grouped before the dictionary is built;
        // ToDictionary alone would throw on the second one.
        var all = JsonNode.Parse(File.ReadAllText(dump))!.AsArray().Select(n => n!.AsObject());
        return all.GroupBy(w => (string)w["name"]!).ToDictionary(g => g.Key, g => g.First());
    }

    /// <summary>
    /// Gives null for a widget that is not shown, so a comparison with the expected text fails
    /// instead of throwing.
    /// </summary>
    static string? TextIn(Dictionary<string, JsonObject> widgets, string name) =>
        widgets.TryGetValue(name, out var w) ? (string?)w["text"] : null;

    [Fact]
    public void A_drawing_started_in_the_hub_comes_back_from_its_tile_after_saving_and_leaving()
    {
        string hub = Path.Combine(dir, "hub.json"), tiles = Path.Combine(dir, "tiles.json"), view = Path.Combine(dir, "view.json");
        string before = Path.Combine(dir, "before.png"), after = Path.Combine(dir, "after.png");
        var steps = new List<string> { WaitFrames(5), Dump(hub), Click("BtnNewDrawing"), WaitFrames(3), Click("BtnNewCreate"), WaitSeconds(1) };
        // Inside the 512 × 1024 canvas, which the window shows from x 454 to 826.
        steps.AddRange(Stroke(400, 480, 800));
        // The save comes after the stroke, and the name given next, "Round trip", is what the tile
        // and the view must show later.
        steps.AddRange([Ctrl("S"), WaitFrames(3)]);
        steps.AddRange(SaveAs("Round trip"));
        // The save's message has gone before the picture is taken, as it has when the drawing is reopened.
        steps.AddRange([Move(1200, 700), WaitHidden("FeedBackText"), WaitFrames(3), Screenshot(before)]);
        steps.AddRange(Menu("MenuExit"));
        steps.AddRange([WaitSeconds(1), Click("BtnProjects"), WaitFrames(5), Dump(tiles), Click("Project-0"), WaitFrames(5), Dump(view),
            Click("BtnViewOpen"), WaitFrames(5), WaitIdle(), Move(1200, 700), WaitHidden("FeedBackText"), WaitFrames(3), Screenshot(after), Quit]);
        // The steps all run in one go, so nothing can be asserted between them; the dumps hold the
        // state at each point of interest.
        var r = app.Run(steps, "--scene", "MainMenuOnePanelAtATime");
        Assert.True(r.ExitCode == 0, r.StdErr);

        var first = Widgets(hub);
        foreach (var name in new[] { "BtnGames", "BtnProjects", "BtnNewDrawing", "BtnPlay", "BtnGamesUnfinished", "BtnGamesEveryones" })
            Assert.True(first.ContainsKey(name), name + " is not shown in the hub");
        // Everyone's games: the public gallery, asking the server for its first page.
        Assert.True(first.ContainsKey("GalleryScroll"), "the public gallery is not shown");
        Assert.Equal("Round trip", TextIn(Widgets(tiles), "ProjectTitle"));
        var details = Widgets(view);
        Assert.Equal("Round trip", TextIn(details, "ViewTitle"));
        Assert.True(details.ContainsKey("BtnViewOpen") && details.ContainsKey("BtnViewDelete") && details.ContainsKey("BtnViewUpload"));

        var a = CpuImage.Load(before)!;
        var b = CpuImage.Load(after)!;
        // The stroke is there before and after, and the whole screen below the bar is the same.
        int Dark(CpuImage img) => Enumerable.Range(460, 360).Count(x => img.GetPixel(x, img.Height - 1 - 410).R < 0.5f);
        Assert.True(Dark(a) > 20, "no stroke on the saved drawing");
        // With the bottom row first in Pixels, the bytes ahead of this limit are the rows below
        // the bar, four to a pixel.
        int belowBar = (a.Height - (int)Dabble.ui.DrawingScreen.BarHeight) * a.Width * 4;
        int differing = 0;
        // A channel may differ by up to 2, which leaves room for rounding; a difference of 3
        // counts.
        for (int i = 0; i < belowBar; i++) if (Math.Abs(a.Pixels[i] - b.Pixels[i]) > 2) differing++;
        Assert.True(differing == 0, differing + " channel values differ between the saved and the reopened drawing");
    }

    [Fact]
    public void A_game_whose_topics_cannot_be_had_is_not_opened_and_the_hub_says_why()
    {
        // The folder, the description and the thumbnail share the number 100000, and the layer's
        // file name matches its entry in the description.
        string folder = Path.Combine(app.DataDir, "Games", "100000");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "100000.json"),
            """{"image_title":"Unfinished","image_desc":"","nsfw":false,"game_type":"1","cats":[{"id":3}],"constraints":{},"layers":[{"name":"Background","filename":"Background"}]}""");
        File.WriteAllBytes(Path.Combine(folder, "100000_tn.png"), new CpuImage(8, 8).EncodePng());
        File.WriteAllBytes(Path.Combine(folder, "Background.png"), new CpuImage(8, 8).EncodePng());
        string dump = Path.Combine(dir, "after.json");
        // No catalogue cached, and no server where the app is told to look.
        var r = app.Run([WaitFrames(5), Click("Project-0"), WaitFrames(3), Click("BtnViewOpen"), WaitSeconds(2), Dump(dump), Quit],
            "--scene", "MainMenuOnePanelAtATime", "--server", "http://127.0.0.1:9/");
        Assert.True(r.ExitCode == 0, r.StdErr);
        var shown = Widgets(dump);
        // Looked up by its full path, because Widgets keeps just the first widget of a name.
        var message = JsonNode.Parse(File.ReadAllText(dump))!.AsArray().First(n => (string)n!["path"]! == "/Canvas/Overlay/FeedBackText/Text");
        Assert.Equal(Dabble.menu.Hub.TopicsUnavailable, (string?)message!["text"]);
        // A refused game must not leave the loading cover over the hub.
        Assert.False(shown.ContainsKey("LoadingScreen"));
        Assert.True(shown.ContainsKey("BtnGames"), "the hub is still shown");
    }
}
