using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.EndToEnd;

/// <summary>The layers panel, history and navigator driven by scripts through the real app.</summary>
public sealed class LayersEndToEndTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-layers").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static readonly TimeSpan limit = TimeSpan.FromMinutes(4);

    // A 512² canvas fitted into the 1280 × 800 window.
    // The 512² canvas fitted below the 56-pixel top bar of the 1280 × 800 window.
    static readonly Rect canvas = new(268, 56, 744, 744);

    string Run(params string[] lines)
    {
        var script = Path.Combine(dir, "run.jsonl");
        File.WriteAllLines(script, lines.Append("""{"op":"quit"}"""));
        // At debug, for the per-click lines a test looks for.
        var r = AppProcess.Run(limit, "--data-dir", Path.Combine(dir, "data"), "--script", script, "--scene", "DrawingScene", "--log-level", "debug");
        Assert.True(r.ExitCode == 0, r.StdErr);
        return r.StdErr;
    }

    string Shot(string name) => Path.Combine(dir, name + ".png");

    static string[] Stroke(params (int x, int y)[] points) =>
    [
        $$"""{"op":"down","x":{{points[0].x}},"y":{{points[0].y}},"button":"left"}""",
        .. points.Skip(1).Select(p => $$"""{"op":"move","x":{{p.x}},"y":{{p.y}}}"""),
        $$"""{"op":"up","x":{{points[^1].x}},"y":{{points[^1].y}}}""",
        """{"op":"wait","frames":3}""",
    ];

    static string Click(string widget) => $$"""{"op":"click","widget":"{{widget}}"}""";

    const string WAIT = """{"op":"wait","frames":4}""";

    /// <summary>Row titles top to bottom, and whether each row's eye shows "hidden".</summary>
    static (string title, bool hidden)[] Rows(string dumpPath)
    {
        var nodes = JsonNode.Parse(File.ReadAllText(dumpPath))!.AsArray().Select(n => n!).ToList();
        return nodes.Where(n => n["name"]!.GetValue<string>().StartsWith("LayerRow", StringComparison.Ordinal))
            .OrderBy(n => n["rect"]![1]!.GetValue<double>())
            .Select(row =>
            {
                string path = row["path"]!.GetValue<string>();
                string title = nodes.First(n => n["path"]!.GetValue<string>() == path + "/Title")["text"]!.GetValue<string>();
                bool hidden = nodes.Any(n => n["path"]!.GetValue<string>() == path + "/Visible/IconHidden");
                return (title, hidden);
            }).ToArray();
    }

    static Rect RectOf(string dumpPath, string name)
    {
        var node = JsonNode.Parse(File.ReadAllText(dumpPath))!.AsArray().First(n => n!["name"]!.GetValue<string>() == name)!;
        var r = node["rect"]!.AsArray().Select(v => (float)v!.GetValue<double>()).ToArray();
        return new Rect(r[0], r[1], r[2], r[3]);
    }

    static float Lum(Color c) => (c.R + c.G + c.B) / 3;

    /// <summary>The pixel shown for the canvas point under window point (x, y): on the canvas, or in the navigator's picture.</summary>
    static Color Shown(CpuImage shot, Rect area, float x, float y) =>
        At(shot, area, (x - canvas.X) / canvas.Width, (y - canvas.Y) / canvas.Height);

    /// <summary>Screen pixel of a point given as fractions of a rectangle (0, 0 = top-left).</summary>
    static Color At(CpuImage shot, Rect r, float u, float v) =>
        shot.GetPixel((int)(r.X + u * r.Width), shot.Height - 1 - (int)(r.Y + v * r.Height));

    /// <summary>
    /// Compares the canvas and the navigator's picture on a grid below the top bar: they must agree
    /// but for the odd grid point on a stroke's anti-aliased edge.
    /// </summary>
    static void AssertNavigatorMatchesCanvas(CpuImage shot, Rect picture)
    {
        int points = 0, disagree = 0, dark = 0;
        for (float v = 0.15f; v < 0.98f; v += 0.01f)
            for (float u = 0.02f; u < 0.98f; u += 0.01f)
            {
                float a = Lum(At(shot, canvas, u, v)), b = Lum(At(shot, picture, u, v));
                points++;
                if (MathF.Abs(a - b) > 0.4f) disagree++;
                if (a < 0.4f && b < 0.4f) dark++;
            }
        Assert.True(disagree <= points / 400, $"{disagree} of {points} points differ");
        Assert.True(dark > 10, "the stroke shows in both");
    }

    [Fact]
    public void Two_layers_duplicated_hidden_undone_and_redone_show_the_same_picture_on_canvas_and_navigator()
    {
        var dump = Path.Combine(dir, "tree.json");
        Run([
            WAIT,
            .. Stroke((300, 250), (500, 250), (700, 250)),
            Click("LayersButton"), WAIT, Click("LayerRow0"), WAIT, Click("LayersClose"), WAIT,
            .. Stroke((300, 500), (400, 600), (600, 650)),
            Click("LayersButton"), WAIT, Click("DuplicateLayer"), WAIT, Click("LayerRow1/Visible"), WAIT,
            Click("NavigatorToggle"), WAIT, Click("LayersClose"), WAIT,
            """{"op":"key","key":"Z","mods":["ctrl"],"action":"tap"}""", WAIT,
            """{"op":"key","key":"Z","mods":["ctrl"],"action":"tap"}""", WAIT,
            Click("Redo"), """{"op":"wait","frames":15}""",
            $$"""{"op":"screenshot","path":"{{Shot("canvas")}}"}""",
            $$"""{"op":"dump","path":"{{dump}}"}""",
            Click("LayersButton"), WAIT,
            $$"""{"op":"screenshot","path":"{{Shot("panel")}}"}""",
            $$"""{"op":"dump","path":"{{Path.Combine(dir, "panel.json")}}"}""",
        ]);
        var shot = CpuImage.Load(Shot("canvas"))!;
        AssertNavigatorMatchesCanvas(shot, RectOf(dump, "NavigatorPicture"));
        // The two undos took back the hiding and the copy; the redo brought the copy back. Both
        // strokes show, on the canvas and in the navigator.
        var picture = RectOf(dump, "NavigatorPicture");
        Assert.True(Lum(Shown(shot, canvas, 500, 250)) < 0.4f);
        Assert.True(Lum(Shown(shot, picture, 500, 250)) < 0.5f);
        Assert.True(Lum(Shown(shot, canvas, 500, 625)) < 0.4f);
        Assert.True(Lum(Shown(shot, picture, 500, 625)) < 0.5f);

        Assert.Equal([("Layer 2", false), ("Background Cpy", false), ("Background", false)], Rows(Path.Combine(dir, "panel.json")));
    }

    [Theory]
    [InlineData(960, true)]
    [InlineData(150, false)]
    public void A_row_held_and_dragged_to_the_top_reorders_the_stack_and_the_picture_unless_dropped_far_left(int drop_x, bool reordered)
    {
        var dump = Path.Combine(dir, "tree.json");
        var before = Path.Combine(dir, "before.json");
        var log = Run([
            WAIT,
            .. Stroke((300, 250), (500, 250), (700, 250)),
            Click("LayersButton"), WAIT,
            $$"""{"op":"dump","path":"{{before}}"}""",
            // A press held still lifts the background's row; dropping it on top puts it above the stroke.
            """{"op":"down","x":960,"y":274,"button":"left"}""",
            """{"op":"wait","seconds":0.7}""",
            """{"op":"move","x":960,"y":250}""", """{"op":"move","x":960,"y":220}""", """{"op":"move","x":960,"y":190}""",
            WAIT,
            $$"""{"op":"move","x":{{drop_x}},"y":190}""", WAIT,
            $$"""{"op":"up","x":{{drop_x}},"y":190}""", WAIT,
            Click("NavigatorToggle"), WAIT,
            $$"""{"op":"dump","path":"{{Path.Combine(dir, "panel.json")}}"}""",
            Click("LayersClose"), """{"op":"wait","frames":15}""",
            $$"""{"op":"screenshot","path":"{{Shot("after")}}"}""",
            $$"""{"op":"dump","path":"{{dump}}"}""",
        ]);
        Assert.Equal([("Layer 2", false), ("Background", false)], Rows(before));
        Assert.InRange(RectOf(before, "LayerRow0").Center.Y, 254, 294);
        Assert.Contains("Starting to drag layer UI", log);
        var shot = CpuImage.Load(Shot("after"))!;
        var onCanvas = Shown(shot, canvas, 500, 250);
        var inNavigator = Shown(shot, RectOf(dump, "NavigatorPicture"), 500, 250);
        if (reordered)
        {
            Assert.Equal([("Background", false), ("Layer 2", false)], Rows(Path.Combine(dir, "panel.json")));
            // The opaque background now covers the stroke, on the canvas and in the navigator.
            Assert.Equal(Color.White, onCanvas);
            Assert.Equal(Color.White, inNavigator);
        }
        else
        {
            Assert.Equal([("Layer 2", false), ("Background", false)], Rows(Path.Combine(dir, "panel.json")));
            Assert.True(Lum(onCanvas) < 0.4f && Lum(inNavigator) < 0.5f);
        }
    }

    [Fact]
    public void Half_opacity_set_in_the_options_panel_lets_the_checkerboard_through_on_canvas_and_navigator()
    {
        var dump = Path.Combine(dir, "tree.json");
        Run([
            WAIT,
            Click("LayersButton"), WAIT, Click("NavigatorToggle"), WAIT,
            Click("LayerRow0/Options"), WAIT,
            // The middle of the opacity slider.
            """{"op":"click","widget":"LayerOptionsPanel/OpacitySlider"}""", WAIT,
            $$"""{"op":"dump","path":"{{dump}}"}""",
            Click("LayersClose"), """{"op":"wait","frames":15}""",
            $$"""{"op":"screenshot","path":"{{Shot("half")}}"}""",
        ]);
        var text = JsonNode.Parse(File.ReadAllText(dump))!.AsArray().First(n => n!["name"]!.GetValue<string>() == "OpacityValue")!["text"]!.GetValue<string>();
        Assert.Equal("50%", text);
        var shot = CpuImage.Load(Shot("half"))!;
        var picture = RectOf(dump, "NavigatorPicture");
        foreach (var area in new[] { canvas, picture })
        {
            var row = Enumerable.Range(0, 40).Select(i => Lum(At(shot, area, 0.1f + i * 0.02f, 0.5f))).ToArray();
            // White at half strength over white and grey cells: some points stay white, some show grey.
            Assert.Contains(row, l => l > 0.97f);
            Assert.Contains(row, l => l is > 0.7f and < 0.9f);
        }
    }

    [Fact]
    public void A_quick_press_and_move_on_a_row_scrolls_instead_of_lifting_it()
    {
        var log = Run([
            WAIT,
            Click("LayersButton"), WAIT,
            """{"op":"down","x":960,"y":274,"button":"left"}""",
            """{"op":"move","x":960,"y":262}""", """{"op":"move","x":960,"y":200}""",
            """{"op":"wait","seconds":0.7}""",
            """{"op":"up","x":960,"y":200}""", WAIT,
            $$"""{"op":"dump","path":"{{Path.Combine(dir, "panel.json")}}"}""",
        ]);
        Assert.Equal([("Layer 2", false), ("Background", false)], Rows(Path.Combine(dir, "panel.json")));
        Assert.DoesNotContain("Starting to drag layer UI", log);
    }
}
