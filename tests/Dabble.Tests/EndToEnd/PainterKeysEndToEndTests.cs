using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.EndToEnd;

/// <summary>The real app driven by scripts: the view and brush keys, two fingers, and smoothing.</summary>
public sealed class PainterKeysEndToEndTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-keys").FullName;
    static readonly TimeSpan limit = TimeSpan.FromMinutes(4);

    public void Dispose() => Directory.Delete(dir, true);

    static string Key(string key, string action = "tap", string mods = "") =>
        $$"""{"op":"key","key":"{{key}}","action":"{{action}}"{{(mods.Length > 0 ? $",\"mods\":[\"{mods}\"]" : "")}}}""";
    static string Down(int x, int y, string button = "left") => $$"""{"op":"down","x":{{x}},"y":{{y}},"button":"{{button}}"}""";
    static string Up(int x, int y, string button = "left") => $$"""{"op":"up","x":{{x}},"y":{{y}},"button":"{{button}}"}""";
    static string Move(int x, int y) => $$"""{"op":"move","x":{{x}},"y":{{y}}}""";
    // Each frame counts as a 60th of a second: how long a key is held follows the script's frames, not the machine's load.
    const string FrameStep = "0.0166667";

    static string Frames(int n) => $$"""{"op":"wait","frames":{{n}}}""";
    static string Seconds(double s) => $$"""{"op":"wait","seconds":{{s.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}""";

    static string[] Drag(int x0, int y0, int x1, int y1, string button = "left") =>
        [Down(x0, y0, button), .. Enumerable.Range(1, 6).Select(i => Move(x0 + (x1 - x0) * i / 6, y0 + (y1 - y0) * i / 6)), Up(x1, y1, button), Frames(3)];

    static string[] Click(int x, int y, string mods) => [Key(mods == "ctrl" ? "LeftControl" : "LeftAlt", "down"), Down(x, y), Frames(2), Up(x, y), Key(mods == "ctrl" ? "LeftControl" : "LeftAlt", "up"), Frames(2)];

    /// <summary>One row: what the keys do, the steps, and what the zoom field, the size button and the canvas's left edge show after them.</summary>
    sealed record Row(string What, string[] Steps, string? Zoom = null, string? Size = null, int? LeftEdge = null);

    // A 512² canvas fits below the top bar of a 1280 × 800 window at 145 %, its left edge at x = 268.
    static readonly Row[] rows =
    [
        new("Ctrl+= zooms in a step", [Key("Equal", mods: "ctrl")], Zoom: "174%"),
        new("Ctrl+- zooms out a step", [Key("Minus", mods: "ctrl")], Zoom: "145% (fit)"),
        new("Ctrl+1 shows 100 %", [Key("One", mods: "ctrl")], Zoom: "100%", LeftEdge: 384),
        new("Ctrl+0 fits", [Key("Zero", mods: "ctrl")], Zoom: "145% (fit)", LeftEdge: 268),
        new("Space + drag pans and paints nothing", [Key("Space", "down"), .. Drag(640, 400, 740, 450), Key("Space", "up")], LeftEdge: 368),
        new("the middle button pans", [.. Drag(640, 400, 540, 400, "middle")], LeftEdge: 268),
        new("a tap of [ is one step", [Key("LeftBracket")], Size: "9 px"),
        new("a tap of ] is one step", [Key("RightBracket")], Size: "10 px"),
    ];

    [Fact]
    public void The_view_and_brush_keys_do_what_the_table_says()
    {
        var script = new List<string> { Frames(3) };
        for (int i = 0; i < rows.Length; i++)
            script.AddRange([.. rows[i].Steps, Frames(2), Dump(i), Shot(i)]);
        // Paint with the keys: a stroke, E and an erasing stroke across it, E again; Ctrl+click on the
        // paper picks white for a stroke across the first; Alt+click on the first stroke picks it back.
        script.AddRange(Drag(400, 300, 880, 300));
        script.AddRange([Key("E"), .. Drag(500, 250, 500, 350), Key("E")]);
        script.AddRange([.. Click(700, 600, "ctrl"), .. Drag(600, 250, 600, 350)]);
        script.AddRange([.. Click(800, 300, "alt"), .. Drag(400, 500, 880, 500)]);
        script.AddRange([Frames(5), Shot(200)]);
        // Held, the size keys repeat faster and faster: well past ten steps in a second.
        script.AddRange([Key("RightBracket", "down"), Seconds(1), Key("RightBracket", "up"), Frames(2), Dump(100)]);
        script.AddRange([Key("LeftBracket", "down"), Seconds(1.5), Key("LeftBracket", "up"), Frames(2), Dump(101)]);
        script.Add("""{"op":"quit"}""");
        var file = Path.Combine(dir, "keys.jsonl");
        File.WriteAllLines(file, script);
        var r = AppProcess.Run(limit, "--data-dir", Path.Combine(dir, "data"), "--script", file, "--scene", "DrawingScene", "--frame-step", FrameStep);
        Assert.True(r.ExitCode == 0, r.StdErr);

        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row.Zoom != null) Assert.Equal((row.What, row.Zoom), (row.What, TextOf(i, "ZoomDisplay")));
            if (row.Size != null) Assert.Equal((row.What, row.Size), (row.What, TextOf(i, "BrushSizeButton")));
            if (row.LeftEdge != null) Assert.Equal((row.What, row.LeftEdge), (row.What, LeftEdge(ShotOf(i))));
        }
        // The Space drag painted nothing where it went.
        var afterPan = ShotOf(4);
        Assert.Equal(Color.White, At(afterPan, 740, 450));
        Assert.InRange(SizeOf(100), 30, 1024);
        Assert.InRange(SizeOf(101), 1, 9);

        var painted = ShotOf(200);
        Assert.True(At(painted, 450, 300).R < 0.3f, "the first stroke");
        Assert.True(At(painted, 500, 300).R > 0.9f, "erased where the eraser crossed it");
        Assert.True(At(painted, 600, 300).R > 0.9f, "white picked with Ctrl+click, painted over the stroke");
        Assert.True(At(painted, 640, 500).R < 0.3f, "the stroke's colour picked back with Alt+click");
        Assert.True(At(painted, 700, 600).R > 0.9f, "the picking clicks painted nothing");
    }

    static string Touch(params (int x, int y)[] fingers) =>
        $$"""{"op":"touch","points":[{{string.Join(",", fingers.Select(f => $"[{f.x},{f.y}]"))}}]}""";

    [Fact]
    public void Two_fingers_landing_frames_apart_zoom_and_pan_with_the_fingers_and_paint_nothing()
    {
        var file = Path.Combine(dir, "touch.jsonl");
        File.WriteAllLines(file, [
            Frames(3),
            // A dot under where the fingers' midpoint will start.
            Down(655, 400), Frames(2), Up(655, 400), Frames(3),
            // The first finger lands and paints; the second lands three frames later, 90 pixels away.
            Touch((600, 400)), Touch((605, 400)), Touch((610, 400)),
            Touch((610, 400), (700, 400)),
            // They spread to twice the distance while their midpoint moves 5 right and 50 down.
            .. Enumerable.Range(1, 6).Select(i => Touch((610 - 45 * i / 6 + 5 * i / 6, 400 + 50 * i / 6), (700 + 45 * i / 6 + 5 * i / 6, 400 + 50 * i / 6))),
            Touch(), Frames(3), Dump(0), Shot(0),
            // With the mouse left over the toolbar, a finger on the canvas still paints.
            Move(150, 28), Frames(2),
            .. Enumerable.Range(0, 8).Select(i => Touch((300 + 20 * i, 700))),
            Touch(), Frames(5), Shot(1),
            """{"op":"quit"}""",
        ]);
        var r = AppProcess.Run(limit, "--data-dir", Path.Combine(dir, "data"), "--script", file, "--scene", "DrawingScene", "--frame-step", FrameStep);
        Assert.True(r.ExitCode == 0, r.StdErr);

        // 145 % × 2, about the fingers: the dot that was under their midpoint is under it still.
        Assert.Equal("291%", TextOf(0, "ZoomDisplay"));
        var shot = ShotOf(0);
        Assert.True(At(shot, 660, 450).R < 0.3f, $"the dot moved away from the fingers: {At(shot, 660, 450)}");
        // The first finger's stroke, from 600 to 610, now 550 to 570 on screen, was taken back.
        for (int x = 540; x <= 580; x += 2)
            Assert.True(At(shot, x, 450).R > 0.9f || Math.Abs(x - 660) < 20, $"paint left at ({x}, 450)");
        var later = ShotOf(1);
        Assert.True(At(later, 380, 700).R < 0.3f, "the finger's stroke beside a mouse left over a widget");
    }

    /// <summary>A zig-zag from x0, 20 pixels across and 200 up or down a sample, one sample a frame.</summary>
    static string[] ZigZag(int x0)
    {
        var points = Enumerable.Range(0, 16).Select(i => (x: x0 + i * 20, y: i % 2 == 0 ? 300 : 500)).ToArray();
        return [Down(points[0].x, points[0].y), .. points.Skip(1).Select(p => Move(p.x, p.y)), Up(points[^1].x, points[^1].y), Frames(3)];
    }

    [Fact]
    public void A_smoothed_zig_zag_swings_less_than_the_same_one_unsmoothed_and_ends_at_the_lift()
    {
        var file = Path.Combine(dir, "zigzag.jsonl");
        File.WriteAllLines(file, [
            Frames(3),
            .. ZigZag(300),
            // Half-way along the smoothing slider.
            """{"op":"click","widget":"BrushTypeButton"}""", Frames(2),
            """{"op":"click","widget":"SmoothingSlider"}""", Frames(2), Dump(0),
            """{"op":"click","widget":"BrushTypeButton"}""", Frames(2),
            .. ZigZag(700),
            Frames(3), Shot(0),
            """{"op":"quit"}""",
        ]);
        var data = Path.Combine(dir, "data");
        var r = AppProcess.Run(limit, "--data-dir", data, "--script", file, "--scene", "DrawingScene");
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal("50 %", TextOf(0, "SmoothingSlider"));
        var shot = ShotOf(0);
        (int top, int bottom) Band(int x0, int x1)
        {
            int top = int.MaxValue, bottom = int.MinValue;
            for (int x = x0; x <= x1; x++)
                for (int y = 100; y < 700; y++)
                    if (At(shot, x, y).R < 0.5f) { top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
            return (top, bottom);
        }
        var plain = Band(400, 560);
        var smooth = Band(800, 960);
        Assert.True(plain.top < 305 && plain.bottom > 495, $"unsmoothed, the line reaches the pointer's turns: {plain}");
        Assert.True(smooth.top > 340 && smooth.bottom < 460, $"smoothed, the line keeps near the middle: {smooth}");
        // The smoothed stroke still ends where the pointer lifted, at (1000, 500).
        Assert.True(At(shot, 1000, 500).R < 0.5f, "the smoothed line ends at the lift");
        // Remembered for the next run.
        Assert.Contains("\"brush_smoothing\": \"0.5\"", File.ReadAllText(Path.Combine(data, "prefs.json")).Replace("\":\"", "\": \"", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    string Dump(int i) => $$"""{"op":"dump","path":"{{Path.Combine(dir, $"tree{i}.json")}}"}""";
    string Shot(int i) => $$"""{"op":"screenshot","path":"{{Path.Combine(dir, $"shot{i}.png")}}"}""";
    CpuImage ShotOf(int i) => CpuImage.Load(Path.Combine(dir, $"shot{i}.png"))!;

    /// <summary>The text the widget, or the first of its parts that has one, shows.</summary>
    string? TextOf(int i, string widget) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(dir, $"tree{i}.json")))!.AsArray()
            .Where(n => n!["text"] != null && n["path"]!.GetValue<string>().Split('/').Contains(widget))
            .Select(n => n!["text"]!.GetValue<string>()).FirstOrDefault();

    int SizeOf(int i) => int.Parse(TextOf(i, "BrushSizeButton")!.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    static Color At(CpuImage shot, int x, int y) => shot.GetPixel(x, shot.Height - 1 - y);

    /// <summary>The first white column of window row 600: the paper's left edge.</summary>
    static int LeftEdge(CpuImage shot)
    {
        for (int x = 0; x < shot.Width; x++)
            if (At(shot, x, 600).R > 0.95f) return x;
        return -1;
    }
}
