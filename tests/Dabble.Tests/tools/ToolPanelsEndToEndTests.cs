/*
 * Runs the app as a separate process on a script of JSON lines and judges it by what it leaves
 * behind: the exit code, a screenshot and dumped widget trees. Each test writes its script into a
 * temporary directory and points the app at a data directory inside it, so stored preferences come
 * only from the test. Click and Stroke yield the script lines for one gesture, including the
 * frames to wait. Screenshots and dumps must come before the quit line that ends each script.
 */
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.tools;

/// <summary>The real app driven by a script: colours picked three ways, and a remembered brush.</summary>
public sealed class ToolPanelsEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own
    /// directory, and Dispose removes it with everything in it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dabble-tools").FullName;
    static readonly TimeSpan limit = TimeSpan.FromMinutes(4);

    public void Dispose() => Directory.Delete(dir, true);

    // The toolbar is laid out on the first frames; a click needs the buttons where they are shown.
    const string FirstFrames = """{"op":"wait","frames":3}""";

    /// <summary>
    /// The wait lets the app react, for example by opening a panel, before the next line looks for
    /// a widget in it.
    /// </summary>
    static IEnumerable<string> Click(string widget) => [$$"""{"op":"click","widget":"{{widget}}"}""", """{"op":"wait","frames":2}"""];

    /// <summary>A horizontal stroke across the middle of the canvas at window row y.</summary>
    static IEnumerable<string> Stroke(int y) =>
    [
        $$"""{"op":"down","x":400,"y":{{y}}}""", $$"""{"op":"move","x":550,"y":{{y}}}""", $$"""{"op":"move","x":700,"y":{{y}}}""",
        $$"""{"op":"move","x":850,"y":{{y}}}""", $$"""{"op":"up","x":850,"y":{{y}}}""", """{"op":"wait","frames":3}""",
    ];

    [Fact]
    public void Three_strokes_in_colours_picked_from_the_square_and_strip_the_hex_field_and_the_recent_row()
    {
        var shot = Path.Combine(dir, "three.png");
        var script = Path.Combine(dir, "three.jsonl");
        File.WriteAllLines(script, [
            FirstFrames,
            .. Click("BrushTypeButton"), .. Click("TipHard"),
            .. Click("BrushSizeButton"), .. Click("RecentSize3"),
            // The middle of the strip is hue 0.5; the middle of the square half saturation and brightness.
            .. Click("BrushColorButton"), .. Click("HueBox"), .. Click("BrightnessSaturationBox"), .. Click("ColorOK"),
            .. Stroke(300),
            .. Click("BrushColorButton"), .. Click("HexInput"),
            """{"op":"text","text":"ff8000"}""", """{"op":"key","key":"Enter"}""", .. Click("ColorOK"),
            .. Stroke(450),
            // The row is now orange, teal, black, grey, blue, red, …
            .. Click("BrushColorButton"), .. Click("RecentColor5"), .. Click("ColorOK"),
            .. Stroke(600),
            $$"""{"op":"screenshot","path":"{{shot}}"}""",
            """{"op":"quit"}""",
        ]);
        var r = AppProcess.Run(limit, "--data-dir", Path.Combine(dir, "data"), "--script", script, "--scene", "DrawingScene");
        // The app's error output becomes the failure message, since the test cannot see inside the
        // process.
        Assert.True(r.ExitCode == 0, r.StdErr);
        var img = CpuImage.Load(shot)!;
        // The image counts its rows from the bottom and the script counts from the top, so y is
        // flipped: window row 0 is image row Height - 1.
        Color At(int x, int y) => img.GetPixel(x, img.Height - 1 - y);
        // Hue 0.5 is cyan; at half saturation and half brightness it gives (0.25, 0.5, 0.5), or
        // about 64, 128, 128 in bytes. Column 625 lies well inside the stroke, which runs from 400
        // to 850.
        ToolDriver.AssertColor(Color.FromBytes(64, 128, 128), At(625, 300), 3f / 255);
        ToolDriver.AssertColor(Color.FromBytes(255, 128, 0), At(625, 450), 3f / 255);
        // Red is entry 3 of the default row. Painting teal and orange put two new colours in front
        // of it, hence RecentColor5.
        ToolDriver.AssertColor(Color.FromBytes(255, 0, 0), At(625, 600), 3f / 255);
        // Row 375 is halfway between the first two strokes and must still be bare canvas.
        ToolDriver.AssertColor(Color.White, At(625, 375), 3f / 255);
    }

    [Fact]
    public void In_a_short_window_every_drop_down_panel_fits_on_screen()
    {
        (string button, string panel, string lowest)[] panels =
        [
            ("BrushTypeButton", "BrushTypePanel", "LockY"),
            ("BrushSizeButton", "BrushSizePanel", "RecentSize6"),
            ("BrushColorButton", "ColorPicker", "ColorOK"),
        ];
        var script = Path.Combine(dir, "short.jsonl");
        // A dump follows each click, so each file holds the widget tree right after that panel's
        // button was pressed, and is named after the panel.
        File.WriteAllLines(script, [
            FirstFrames,
            .. panels.SelectMany(p => Click(p.button).Append($$"""{"op":"dump","path":"{{Path.Combine(dir, p.panel + ".json")}}"}""")),
            """{"op":"quit"}""",
        ]);
        var r = AppProcess.Run(limit, "--data-dir", Path.Combine(dir, "data"), "--window", "1024x560", "--script", script, "--scene", "DrawingScene");
        Assert.True(r.ExitCode == 0, r.StdErr);
        var window = new Rect(0, 0, 1024, 560);
        foreach (var (_, panel, lowest) in panels)
        {
            var nodes = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, panel + ".json")))!.AsArray();
            // Checks the panel itself and its lowest widget, because a child can stick out of a
            // panel whose own rectangle fits.
            foreach (var name in new[] { panel, lowest })
            {
                // The dumped rectangle is x, y, width, height. A name missing from the dump makes
                // First throw, so an unopened panel cannot pass.
                var v = nodes.First(n => n!["name"]!.GetValue<string>() == name)!["rect"]!.AsArray().Select(x => (float)x!.GetValue<double>()).ToArray();
                var rect = new Rect(v[0], v[1], v[2], v[3]);
                Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.XMax <= window.XMax && rect.YMax <= window.YMax, $"{name} at {rect} leaves the window");
            }
        }
    }

    [Fact]
    public void A_data_directory_with_a_stored_brush_starts_with_that_brush()
    {
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        // Written before the app starts. The keys are spelled out here, so renaming a preference
        // breaks this test, as it would lose a user's stored brush.
        File.WriteAllText(Path.Combine(data, "prefs.json"), new JsonObject
        {
            ["last_brush_size"] = "24",
            ["last_brush_color"] = "1,0,0,0.5",
            ["recent_brush_sizes"] = "24;2;3;4;5;6;7",
            ["recent_brush_colors"] = "112233;AABBCC",
        }.ToJsonString());
        var tree = Path.Combine(dir, "tree.json");
        var shot = Path.Combine(dir, "brush.png");
        var script = Path.Combine(dir, "brush.jsonl");
        File.WriteAllLines(script, [
            FirstFrames,
            .. Click("BrushSizeButton"),
            $$"""{"op":"dump","path":"{{tree}}"}""",
            .. Click("BrushSizeButton"),
            .. Stroke(400),
            $$"""{"op":"screenshot","path":"{{shot}}"}""",
            """{"op":"quit"}""",
        ]);
        var r = AppProcess.Run(limit, "--data-dir", data, "--script", script, "--scene", "DrawingScene");
        Assert.True(r.ExitCode == 0, r.StdErr);

        var widgets = JsonNode.Parse(File.ReadAllText(tree))!.AsArray();
        // Matches on the end of the path and returns null when nothing matches, so a missing
        // widget fails the comparison with a readable message.
        string? TextOf(string path) => widgets.FirstOrDefault(w => ((string)w!["path"]!).EndsWith(path, StringComparison.Ordinal))?["text"]?.ToString();
        Assert.Equal("24 px", TextOf("/BrushSizeButton/Text"));
        Assert.Equal("24", TextOf("/SizeInput/Text"));
        Assert.Equal("24", TextOf("/RecentSize0/Text"));
        Assert.Equal("2", TextOf("/RecentSize1/Text"));

        // Red, see-through (the overlapping soft dabs build up past half), about 24 × 1.5625 window pixels wide.
        var img = CpuImage.Load(shot)!;
        Color At(int x, int y) => img.GetPixel(x, img.Height - 1 - y);
        // 24 × 1.5625 is 37.5, so the stroke reaches about 18.75 pixels to either side of row 400.
        // Row 408 is inside it, and row 430, checked below, is outside.
        foreach (int y in new[] { 400, 408 })
        {
            var c = At(625, y);
            // Red over white leaves the red channel full and lowers green and blue equally. Below
            // 0.9 shows that there is paint, above 0.1 that the white still shines through.
            Assert.True(c.R > 0.98f && c.G == c.B && c.G > 0.1f && c.G < 0.9f, $"row {y}: {c}");
        }
        ToolDriver.AssertColor(Color.White, At(625, 430), 3f / 255);
    }
}
