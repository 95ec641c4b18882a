/*
 * Runs the app as a child process through AppProcess.Run and judges it from outside: by exit code,
 * standard error, log file and the pixels of its screenshots. xUnit makes a new instance for each
 * test, so each gets an empty temporary folder, which Dispose deletes afterwards. A test passes
 * plain options, a script of one JSON object per line, or both, and reads the results once the
 * process has ended. Pixel rows count up from the bottom of the picture, so a row measured from
 * the top is written as height - 1 - row.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.EndToEnd;

public sealed class DabbleCommandTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-e2e").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Passed to each run separately, so the menu test, which starts the app twice, gives each
    /// start the full four minutes.
    /// </summary>
    static readonly TimeSpan limit = TimeSpan.FromMinutes(4);

    [Fact]
    public void A_scripted_run_shows_the_fitted_white_canvas_and_saves_screenshots()
    {
        var script = Path.Combine(dir, "run.jsonl");
        var during = Path.Combine(dir, "during.png");
        var atExit = Path.Combine(dir, "exit.png");
        File.WriteAllLines(script, [
            """{"op":"move","x":640,"y":400}""",
            """{"op":"wait","frames":10}""",
            $$"""{"op":"screenshot","path":"{{during}}"}""",
            """{"op":"key","key":"Escape"}""",
            """{"op":"wait","frames":3}""",
            """{"op":"quit"}""",
        ]);
        // Two pictures come out of this run: one from the script's step before Escape, one from
        // the --screenshot option. Both go through the same checks, so the canvas must still be in
        // view after the key press.
        var r = AppProcess.Run(limit, "--data-dir", Path.Combine(dir, "data"), "--script", script, "--scene", "DrawingScene", "--screenshot", atExit);
        Assert.True(r.ExitCode == 0, r.StdErr);
        foreach (var file in new[] { during, atExit })
        {
            var shot = CpuImage.Load(file)!;
            Assert.Equal((1280, 800), (shot.Width, shot.Height));
            // The canvas: white from x 268 to 1011 over the whole height below the top bar; dark chrome beside it.
            Assert.Equal(Color.White, shot.GetPixel(640, 400));
            Assert.Equal(Color.White, shot.GetPixel(269, 1));
            // Row 799 is the topmost. Taking off the bar and one more row lands just inside the
            // canvas's upper edge: with a bar of 56 that is row 742.
            Assert.Equal(Color.White, shot.GetPixel(1010, 799 - (int)Dabble.ui.DrawingScreen.BarHeight - 1));
            Assert.True(shot.GetPixel(266, 400).R < 0.3f);
            Assert.True(shot.GetPixel(1013, 400).R < 0.3f);
        }
        Assert.Contains("Start-up to first frame", File.ReadAllText(Path.Combine(dir, "data", "dabble.log")));
    }

    [Fact]
    public void A_bad_script_line_stops_the_run_with_its_number()
    {
        var script = Path.Combine(dir, "bad.jsonl");
        // The first line is valid, so the 2 in the expected message shows that lines count from 1
        // and that the bad one is named.
        File.WriteAllLines(script, ["""{"op":"move","x":1,"y":2}""", """{"op":"jump"}"""]);
        var r = AppProcess.Run(limit, "--data-dir", Path.Combine(dir, "data"), "--script", script, "--scene", "DrawingScene");
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("line 2: unknown op \"jump\"", r.StdErr);
    }

    [Fact]
    public void Frames_and_canvas_options_shape_the_run()
    {
        var shot = Path.Combine(dir, "wide.png");
        // There is no script to quit the app here; --frames 5 ends the run.
        var r = AppProcess.Run(limit, "--data-dir", Path.Combine(dir, "data"), "--canvas", "1000x400", "--window", "800x600", "--frames", "5", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var img = CpuImage.Load(shot)!;
        Assert.Equal((800, 600), (img.Width, img.Height));
        // 1000 × 400 fitted to 800 wide: 320 high, centred in the 544 below the bar (168 to 488).
        Assert.Equal(Color.White, img.GetPixel(400, 300));
        // Rows 170 and 160 from the top lie on either side of the canvas's upper edge at 168, so a
        // wrong scale or a canvas that is not centred fails one of them.
        Assert.Equal(Color.White, img.GetPixel(400, 600 - 1 - 170));
        Assert.True(img.GetPixel(400, 600 - 1 - 160).R < 0.3f);

        // A width of zero has the right form but is still refused, with exit code 2.
        var bad = AppProcess.Run(limit, "--canvas", "0x10");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--canvas needs WIDTHxHEIGHT", bad.StdErr);
    }

    [Fact]
    public void With_no_options_the_app_opens_the_hub()
    {
        var shot = Path.Combine(dir, "hub.png");
        var r = AppProcess.Run(limit, "--data-dir", Path.Combine(dir, "data"), "--frames", "5", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var img = CpuImage.Load(shot)!;
        // The chosen Games tab, deep blue, at the left of the hub's bar; no white canvas anywhere in the middle.
        var tab = img.GetPixel(170, 800 - 1 - 30);
        // White has full blue as well, so the bound on red is what tells the tab from a white
        // area.
        Assert.True(tab.B > 0.8f && tab.R < 0.2f, tab.ToString());
        Assert.True(img.GetPixel(640, 400).R < 0.3f);
    }

    [Fact]
    public void The_main_menu_starts_a_new_drawing_and_quits()
    {
        var script = Path.Combine(dir, "menu.jsonl");
        var shot = Path.Combine(dir, "drawing.png");
        File.WriteAllLines(script, [
            """{"op":"click","widget":"BtnNewDrawing"}""",
            """{"op":"wait","frames":3}""",
            """{"op":"click","widget":"BtnNewCreate"}""",
            """{"op":"wait","frames":5}""",
            $$"""{"op":"screenshot","path":"{{shot}}"}""",
        ]);
        // The script has no quit step. The 200 frames end the run and leave room for the clicks
        // and the waits of 3 and 5 frames before the screenshot.
        var r = AppProcess.Run(limit, "--data-dir", Path.Combine(dir, "data"), "--scene", "MainMenuOnePanelAtATime", "--script", script, "--frames", "200");
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal(Color.White, CpuImage.Load(shot)!.GetPixel(640, 400));

        // Quit ends the run long before the script's wait would.
        File.WriteAllLines(script, ["""{"op":"click","widget":"BtnQuit"}""", """{"op":"wait","seconds":60}"""]);
        var started = DateTime.UtcNow;
        var quit = AppProcess.Run(limit, "--data-dir", Path.Combine(dir, "data"), "--scene", "MainMenuOnePanelAtATime", "--script", script);
        Assert.True(quit.ExitCode == 0, quit.StdErr);
        // Fifty seconds leaves time for start-up and the click but is shorter than the 60-second
        // wait, so a run that sat the wait out fails.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(50));
    }
}
