/*
 * Checks resizing of the canvas and of a layer by handing ScriptedApp lists of steps and judging
 * what the runs leave behind: widget dumps, exported PNGs and the saved project. The helpers only
 * build steps; nothing happens until Run gets the whole list, so the assertions come after the app
 * has exited. Where a drag needs the position of a handle, an earlier run dumps the widgets to
 * find it. Results land in dir under names given by the test, and a name used twice in a test
 * would overwrite the earlier result.
 */
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Tests.storage;
using Xunit;
using static Dabble.Tests.storage.ScriptedApp;

namespace Dabble.Tests.EndToEnd;

/// <summary>The canvas resize tool and the layer transform driven by scripts through the real app.</summary>
public sealed class ResizeEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so tests share neither this directory nor the
    /// files in it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dabble-resize-e2e").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the file calls below spell out the full
    /// name.
    /// </summary>
    string File(string name) => Path.Combine(dir, name);

    /// <summary>
    /// The path is typed without clicking a field first, so the steps rely on the export dialog
    /// already having the keyboard there.
    /// </summary>
    static IEnumerable<string> ExportTo(string path)
    {
        foreach (var step in Menu("MenuExport")) yield return step;
        yield return Text(path);
        yield return WaitFrames(2);
        yield return Click("BtnExportFile");
        yield return WaitSeconds(1);
    }

    /// <summary>
    /// The typed text has to replace the field's old value, not add to it: 400 typed over a width
    /// of 300 must give 400.
    /// </summary>
    static IEnumerable<string> Type(string field, string value) => [Click(field), Text(value), WaitFrames(1)];

    /// <summary>
    /// Multiplies before dividing, so the sixth move lands exactly on the end point despite integer
    /// division: a dy of -40 passes through -6, -13, -20, -26 and -33 to -40.
    /// </summary>
    static IEnumerable<string> DragFrom((int x, int y) from, int dx, int dy)
    {
        yield return $$"""{"op":"down","x":{{from.x}},"y":{{from.y}},"button":"left"}""";
        for (int i = 1; i <= 6; i++) yield return Move(from.x + dx * i / 6, from.y + dy * i / 6);
        yield return $$"""{"op":"up","x":{{from.x + dx}},"y":{{from.y + dy}}}""";
        yield return WaitFrames(3);
    }

    /// <summary>
    /// The dump's rect is left, top, width, height, so [100, 50, 15, 10] gives (107, 55), cut to
    /// whole pixels. Throws if no widget has the name.
    /// </summary>
    static (int x, int y) Centre(string dump, string name)
    {
        var node = JsonNode.Parse(System.IO.File.ReadAllText(dump))!.AsArray().First(n => n!["name"]!.GetValue<string>() == name)!;
        var r = node["rect"]!.AsArray().Select(v => v!.GetValue<double>()).ToArray();
        return ((int)(r[0] + r[2] / 2), (int)(r[1] + r[3] / 2));
    }

    /// <summary>
    /// Each pixel of want must equal, exactly, the one shiftX columns further right in got. Columns
    /// of got outside that range are not looked at, so got may be wider.
    /// </summary>
    static void AssertSamePixels(CpuImage want, CpuImage got, int shiftX = 0)
    {
        for (int y = 0; y < want.Height; y++)
            for (int x = 0; x < want.Width; x++)
                Assert.True(want.GetPixel(x, y) == got.GetPixel(x + shiftX, y), $"pixel ({x}, {y}) moved or changed");
    }

    [Fact]
    public void Extend_left_corner_drag_cancel_and_undo_in_scripted_runs()
    {
        var app = new ScriptedApp(dir);
        // This run only finds the handle. The position holds for the next run because that one
        // starts with the same canvas size.
        string dump = File("tool.json");
        var r = app.Run([WaitFrames(3), .. Menu("MenuCanvasSize"), WaitFrames(3), Dump(dump), Quit], "--canvas", "300x150");
        Assert.True(r.ExitCode == 0, r.StdErr);
        var corner = Centre(dump, "ResizeHandleBottomRight");

        // Both drags start from the same corner point, which works only because the cancelled one
        // leaves the canvas, and so the handle, where it was.
        r = app.Run([
            WaitFrames(3), .. Stroke(300), .. Stroke(520), .. ExportTo(File("start.png")),
            // Dragged, then Cancel: nothing changes.
            .. Menu("MenuCanvasSize"), .. DragFrom(corner, -300, -40), Screenshot(File("dragged.png")),
            Click("ResizeCancel"), .. ExportTo(File("cancelled.png")),
            // Dragged with the shape kept, then Accept: still 2:1.
            .. Menu("MenuCanvasSize"), .. DragFrom(corner, -300, -40), Click("ResizeAccept"), WaitFrames(3),
            .. ExportTo(File("cornered.png")),
            // Undo gives back the canvas as it was.
            Ctrl("Z"), WaitFrames(3), .. ExportTo(File("undone.png")),
            // X −100 with the width 100 larger: 100 new columns on the left.
            .. Menu("MenuCanvasSize"), .. Type("ResizeX", "-100"), .. Type("ResizeWidth", "400"), Screenshot(File("typed.png")),
            Click("ResizeAccept"), WaitFrames(3), Screenshot(File("extended-window.png")), .. ExportTo(File("extended.png")),
            Quit,
        ], "--canvas", "300x150");
        Assert.True(r.ExitCode == 0, r.StdErr);

        var start = CpuImage.Load(File("start.png"))!;
        Assert.Equal((300, 150), (start.Width, start.Height));
        Assert.Equal(start.Pixels, CpuImage.Load(File("cancelled.png"))!.Pixels);
        var cornered = CpuImage.Load(File("cornered.png"))!;
        Assert.True(cornered.Width < 300, "the corner drag made the canvas smaller");
        // The drag of -300 by -40 is far from 2:1, so the ratio can only come from the tool
        // keeping the shape.
        Assert.Equal(cornered.Width, 2 * cornered.Height);
        Assert.Equal(start.Pixels, CpuImage.Load(File("undone.png"))!.Pixels);
        var extended = CpuImage.Load(File("extended.png"))!;
        Assert.Equal((400, 150), (extended.Width, extended.Height));
        // X -100 with width 400 spans -100 to 300 of the old canvas: columns 0 to 99 are new and
        // transparent, and old column 0 is now column 100.
        for (int y = 0; y < 150; y++)
            for (int x = 0; x < 100; x++)
                Assert.Equal(0f, extended.GetPixel(x, y).A);
        AssertSamePixels(start, extended, shiftX: 100);
    }

    static string Key(string key) => $$"""{"op":"key","key":"{{key}}","action":"tap"}""";

    /// <summary>
    /// The tests take a dump without ResizeAccept as proof that the tool is closed.
    /// </summary>
    static bool Shown(string dump, string name) => JsonNode.Parse(System.IO.File.ReadAllText(dump))!.AsArray().Any(n => n!["name"]!.GetValue<string>() == name);

    [Fact]
    public void A_typed_size_shows_at_once_Tab_moves_on_Enter_accepts_and_Escape_cancels_in_one_press()
    {
        var app = new ScriptedApp(dir);
        string before = File("before.json"), typed = File("typed.json"), tabbed = File("tabbed.json"), accepted = File("accepted.json"), escaped = File("escaped.json");
        var r = app.Run([
            WaitFrames(3), .. Menu("MenuCanvasSize"), WaitFrames(2), Dump(before),
            // Typed, still in the field: the rectangle follows at once.
            Click("ResizeWidth"), Text("150"), WaitFrames(2), Dump(typed),
            // Tab takes the width and gives the keyboard to the height.
            Key("Tab"), WaitFrames(1), Text("100"), WaitFrames(2), Dump(tabbed),
            // Enter in the field accepts the tool.
            Key("Enter"), WaitFrames(3), Dump(accepted), .. ExportTo(File("accepted.png")),
            // Escape in a field closes the tool at once, and nothing typed is taken.
            .. Menu("MenuCanvasSize"), Click("ResizeWidth"), Text("50"), WaitFrames(2), Key("Escape"), WaitFrames(3), Dump(escaped),
            .. ExportTo(File("escaped.png")), Quit,
        ], "--canvas", "300x150");
        Assert.True(r.ExitCode == 0, r.StdErr);

        // Only the direction is checked, as the view's scale is not known here: a width cut from
        // 300 to 150 brings the right handle left, and a height cut from 150 to 100 brings the
        // bottom one up.
        Assert.True(Centre(typed, "ResizeHandleRight").x < Centre(before, "ResizeHandleRight").x, "the typed width did not move the rectangle");
        Assert.True(Centre(tabbed, "ResizeHandleBottom").y < Centre(before, "ResizeHandleBottom").y, "the height typed after Tab did not move the rectangle");
        Assert.False(Shown(accepted, "ResizeAccept"), "Enter left the tool open");
        var picture = CpuImage.Load(File("accepted.png"))!;
        Assert.Equal((150, 100), (picture.Width, picture.Height));
        Assert.False(Shown(escaped, "ResizeAccept"), "one Escape left the tool open");
        // Still the size accepted earlier: the 50 typed before Escape had no effect.
        Assert.Equal((150, 100), (CpuImage.Load(File("escaped.png"))!.Width, CpuImage.Load(File("escaped.png"))!.Height));
    }

    [Fact]
    public void An_imported_picture_moved_and_stretched_is_saved_and_opens_the_same()
    {
        var picture = new CpuImage(64, 48);
        // Red grows with x (up to 252/255), green with y (up to 235/255), and no two pixels share
        // a colour, so a flipped or shifted picture shows up in the corner check at the end.
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 64; x++)
                picture.SetPixel(x, y, new Color(x * 4 / 255f, y * 5 / 255f, (x + y) % 2 * 0.8f, 1));
        string png = File("picture.png");
        System.IO.File.WriteAllBytes(png, picture.EncodePng());
        var app = new ScriptedApp(dir);
        // 64 × 48 becomes 128 × 96, exactly double each way, with its top-left corner at (50, 40).
        var r = app.Run([
            WaitFrames(3), Drop(png), WaitFrames(2), WaitIdle(),
            Click("LayersButton"), Click("LayerOptions"), Click("LayerTransform"), WaitFrames(2),
            .. Type("ResizeX", "50"), .. Type("ResizeY", "40"), .. Type("ResizeWidth", "128"), .. Type("ResizeHeight", "96"),
            WaitFrames(2), Screenshot(File("transform.png")),
            Click("ResizeAccept"), WaitFrames(3), .. ExportTo(File("saved.png")),
            .. Menu("MenuSave"), .. SaveAs("Stretched"), Quit,
        ], "--canvas", "300x200");
        Assert.True(r.ExitCode == 0, r.StdErr);
        // The project is the one directory with an all-digit name; Single fails the test if there
        // are none or several.
        var project = Directory.GetDirectories(app.DataDir).Single(d => Path.GetFileName(d).All(char.IsDigit));
        var json = JsonNode.Parse(System.IO.File.ReadAllText(Directory.GetFiles(project, "*.json").Single()))!;
        // The last entry of the layers array is the topmost layer, here the imported picture.
        var top = json["layers"]!.AsArray()[^1]!;
        Assert.Equal((128, 96, 50f, 40f), (top["width"]!.GetValue<int>(), top["height"]!.GetValue<int>(), top["offset_x"]!.GetValue<float>(), top["offset_y"]!.GetValue<float>()));

        // A second start of the app, without --canvas: the picture has to come from the project
        // just saved.
        r = app.Run([WaitFrames(3), .. LoadNewest(), .. ExportTo(File("reopened.png")), Quit]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var saved = CpuImage.Load(File("saved.png"))!;
        Assert.Equal(saved.Pixels, CpuImage.Load(File("reopened.png"))!.Pixels);
        // The picture sits stretched at (50, 40) from the top-left corner: its top-left pixel's colour at that corner.
        var c = saved.GetPixel(50, 200 - 1 - 40);
        // GetPixel counts rows from the bottom, so 40 rows down a 200-high canvas is row 159, and
        // the top row of the 48-high picture is 47.
        Assert.Equal(picture.GetPixel(0, 47), c);
    }
}
