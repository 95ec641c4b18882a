/*
 * Runs the app twice from scripted steps, each time with a directory of its own, so the exported
 * file is all that passes from the first run to the second. The first run draws, takes a
 * screenshot and exports; the second drops the OpenRaster file and takes another, and the two are
 * compared value by value.
 */
using Dabble.Engine.Gpu;
using Xunit;
using static Dabble.Tests.storage.ScriptedApp;

namespace Dabble.Tests.storage;

/// <summary>The export dialog and a dropped OpenRaster file, in the real app.</summary>
public sealed class ExportEndToEndTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-export-e2e").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static IEnumerable<string> ExportTo(string path)
    {
        foreach (var step in Menu("MenuExport")) yield return step;
        // The field opens with its text selected; typing replaces it.
        yield return Text(path);
        yield return WaitFrames(2);
        yield return Click("BtnExportFile");
        yield return WaitSeconds(1);
    }

    [Fact]
    public void A_drawing_exported_from_the_menu_and_dropped_on_a_fresh_window_looks_the_same()
    {
        string ora = Path.Combine(dir, "two strokes.ora"), png = Path.Combine(dir, "two strokes.png");
        string before = Path.Combine(dir, "before.png"), after = Path.Combine(dir, "after.png");
        var first = new ScriptedApp(Path.Combine(dir, "first"));
        Directory.CreateDirectory(Path.Combine(dir, "first"));
        // The pointer is parked at the same spot before both screenshots, so that it cannot
        // account for a difference.
        var r = first.Run([WaitFrames(3), .. Stroke(300), .. Stroke(500), Move(1200, 700), WaitFrames(2), Screenshot(before), .. ExportTo(ora), .. ExportTo(png), Quit]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.True(File.Exists(ora) && File.Exists(png), "both files written");
        Assert.Equal((512, 512), (CpuImage.Load(png)!.Width, CpuImage.Load(png)!.Height));

        var second = new ScriptedApp(Path.Combine(dir, "second"));
        Directory.CreateDirectory(Path.Combine(dir, "second"));
        r = second.Run([WaitFrames(3), Drop(ora), WaitFrames(2), WaitIdle(), Move(1200, 700), WaitFrames(10), Screenshot(after), Quit]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var x = CpuImage.Load(before)!;
        var y = CpuImage.Load(after)!;
        int differing = 0;
        // Counts values, four to a pixel, and leaves out the bar's rows, which are the last ones
        // in the array.
        int belowBar = (x.Height - (int)Dabble.ui.DrawingScreen.BarHeight) * x.Width * 4;
        // A value counts as different when it is off by more than 2, and fewer than 20 such values
        // are tolerated.
        for (int i = 0; i < belowBar; i++) if (Math.Abs(x.Pixels[i] - y.Pixels[i]) > 2) differing++;
        Assert.True(differing < 20, $"{differing} channel values differ");
    }
}
