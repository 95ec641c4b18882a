/*
 * Checks how the app takes pictures from the desktop: as a command-line argument, through a second
 * start that hands its file to the running window, and through the clipboard. Write makes the
 * input files from the two-coloured picture of Halves, and the tests recognise that picture in
 * screenshots by its colours. Most runs go through AppProcess.Run, which returns after the app has
 * ended; the hand-off test starts its first window itself because it must stay open meanwhile.
 * Window titles, the icon and the clipboard are read with xwininfo, xprop and xclip, so these
 * tests need an X display and those tools. The clipboard is shared between tests, so each one that
 * pastes fills it before starting the app.
 */
using System.Diagnostics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;
using Dabble.storage;
using Dabble.Testing;
using Dabble.Tests.storage;
using Xunit;

namespace Dabble.Tests.EndToEnd;

/// <summary>Files from the desktop: given on the command line, or handed to the window already running.</summary>
public sealed class DesktopFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-desktop").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Bounds a single run of the app and also each wait in Eventually.
    /// </summary>
    static readonly TimeSpan limit = TimeSpan.FromMinutes(4);
    /// <summary>
    /// The two colours differ fully in red and in blue, so comparing those two channels is enough
    /// to tell them apart, and white fails against either.
    /// </summary>
    static readonly Color red = new(1, 0, 0, 1), blue = new(0, 0, 1, 1);

    /// <summary>300 × 200: red on the left half, blue on the right.</summary>
    static CpuImage Halves()
    {
        var image = new CpuImage(300, 200);
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 300; x++) image.SetPixel(x, y, x < 150 ? red : blue);
        return image;
    }

    /// <summary>The picture in the form asked for, under a name of its own; its name without the extension is the project's.</summary>
    string Write(string kind)
    {
        // The hand-off test looks for this name in window titles: kind "png" gives "halves-png".
        string name = "halves-" + kind;
        switch (kind)
        {
            case "png":
                File.WriteAllBytes(Path.Combine(dir, name + ".png"), Halves().EncodePng());
                return Path.Combine(dir, name + ".png");
            case "jpeg":
                // JPEG does not keep colours exactly, which is why the opening test allows a
                // difference of 0.1 per channel.
                File.WriteAllBytes(Path.Combine(dir, name + ".jpg"), Halves().EncodeJpeg(95));
                return Path.Combine(dir, name + ".jpg");
            case "ora":
                var path = Path.Combine(dir, name + ".ora");
                OpenRasterWriter.Write(path, new OpenRasterDrawing(300, 200, [new OpenRasterLayer("Halves", Halves(), 0, 0, 1, true, false)]), Halves());
                return path;
            default:
                // A project folder outside the data directory, as a save writes one.
                var folder = Path.Combine(dir, "200000");
                // The folder's name is fixed at 200000, so the project's name can come only from
                // image_title in the JSON below.
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(Path.Combine(folder, "Halves.png"), Halves().EncodePng());
                File.WriteAllBytes(Path.Combine(folder, "200000.png"), Halves().EncodePng());
                File.WriteAllBytes(Path.Combine(folder, "200000_tn.png"), new CpuImage(8, 8).EncodePng());
                // The JSON refers to its pictures without the extension: "Halves", "200000" and
                // "200000_tn" must match the three PNG files written above. The sizes must
                // likewise match the 300 × 200 of Halves.
                File.WriteAllText(Path.Combine(folder, "200000.json"), $$"""
                    {"image_title":"{{name}}","image_desc":"","nsfw":false,"folder_name":"200000","thumbnail":"200000_tn","full_image":"200000",
                     "width":300,"height":200,"selected_layer":0,"layers":[{"name":"Halves","filename":"Halves","visible":true,"width":300,"height":200,
                     "offset_x":0,"offset_y":0,"opacity":1,"transparency_lock":false}],"time_elapsed_s":0,"selected_layer_index":0}
                    """);
                return folder;
        }
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    [InlineData("ora")]
    [InlineData("project folder")]
    public void A_file_given_at_the_start_opens_as_a_drawing_of_its_size(string kind)
    {
        var file = Write(kind);
        var script = Path.Combine(dir, "open.jsonl");
        var shot = Path.Combine(dir, "open.png");
        // Waiting for idle lets the opening of the file finish first; a screenshot taken earlier
        // could miss the picture.
        File.WriteAllLines(script, [
            """{"op":"wait","idle":true}""",
            $$"""{"op":"screenshot","path":"{{shot}}"}""",
            """{"op":"quit"}""",
        ]);
        // The file is a bare argument after the options, and no --scene is given, so the file
        // alone must lead to the drawing.
        var r = AppProcess.Run(limit, "--data-dir", Path.Combine(dir, "data"), "--script", script, file);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var img = CpuImage.Load(shot)!;
        // 300 × 200 fitted into the 1280 × 744 below the bar: 1116 × 744 from x 82 to 1198.
        foreach (var (x, want) in new[] { (300, red), (620, red), (660, blue), (1100, blue) })
        {
            // The scale is 744 / 200 = 3.72, and the border between the colours falls at x 640.
            // Columns 620 and 660 sit close on either side of it, so a shifted or mirrored picture
            // fails.
            var got = img.GetPixel(x, 400);
            Assert.True(Math.Abs(got.R - want.R) < 0.1f && Math.Abs(got.B - want.B) < 0.1f, $"{kind} at x {x}: {got}");
        }
        // Column 40 lies left of the picture's edge at 82, so it must show dark chrome; a canvas
        // of some wider shape would reach it.
        Assert.True(img.GetPixel(40, 400).R < 0.3f, "the canvas is wider than the picture");
    }

    [Fact]
    public void Bad_file_arguments_are_refused_with_a_reason()
    {
        var missing = AppProcess.Run(limit, "--data-dir", Path.Combine(dir, "data"), Path.Combine(dir, "missing.png"));
        Assert.Equal(2, missing.ExitCode);
        Assert.Contains("missing.png: no such file or folder", missing.StdErr);
        // Neither file exists, yet the expected complaint is about their number, so the count has
        // to be reported rather than a missing file.
        var two = AppProcess.Run(limit, "a.png", "b.png");
        Assert.Equal(2, two.ExitCode);
        Assert.Contains("one file at a time", two.StdErr);
        var version = AppProcess.Run(limit, "--version");
        Assert.Equal(0, version.ExitCode);
        Assert.StartsWith("Dabble 0.", version.StdOut);
    }

    [Fact]
    public async Task A_second_start_hands_its_file_to_the_running_window_whose_title_shows_the_project_and_its_unsaved_mark()
    {
        var data = Path.Combine(dir, "data");
        var file = Write("png");
        var script = Path.Combine(dir, "running.jsonl");
        // The running window waits for the drawing the file brings, paints on it, and stays until the test ends it.
        File.WriteAllLines(script, [
            """{"op":"wait","widget":"LayerNameAboveCanvas","seconds":180}""",
            """{"op":"wait","idle":true}""",
            """{"op":"down","x":500,"y":400,"button":"left"}""",
            """{"op":"move","x":700,"y":420}""",
            """{"op":"up","x":700,"y":420,"button":"left"}""",
            """{"op":"wait","seconds":600}""",
        ]);
        // Started directly, since this process has to keep running while the second one comes and
        // goes.
        var psi = new ProcessStartInfo(Path.Combine(RepoPaths.Root, "dabble")) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--data-dir", data, "--scene", "MainMenuOnePanelAtATime", "--script", script }) psi.ArgumentList.Add(a);
        using var running = Process.Start(psi)!;
        // Both streams are drained in the background, or the app could block on a full pipe during
        // its long run. The error text is kept for the check at the end.
        var runningErr = running.StandardError.ReadToEndAsync();
        _ = running.StandardOutput.ReadToEndAsync();
        try
        {
            // The socket file is the sign that the first window can receive a file. Without this
            // wait the second start could come too early and find no one to hand it to.
            Eventually(() => File.Exists(Path.Combine(data, FileHandOff.SocketName)), "the running window listens", running);
            // Rules out a window already bearing the name, so the title found later must come from
            // the hand-off.
            Assert.DoesNotContain(WindowTitles(), t => t.Contains("halves-png", StringComparison.Ordinal));

            // The same data directory is what leads the second start to the first window's socket.
            // It must then end by itself with success.
            var second = AppProcess.Run(limit, "--data-dir", data, file);
            Assert.True(second.ExitCode == 0, second.StdErr);
            Assert.Contains("opens in the Dabble window already running", second.StdOut);
            // No second window was made for it: it took no data directory of its own.
            Assert.False(Directory.Exists(data + "-2"));

            // The title changes only after the file has opened and the scripted stroke has been
            // painted, both in the other process, so it is polled for.
            Eventually(() => WindowTitles().Contains("*halves-png – Dabble"), "the title names the picture, marked unsaved after the stroke", running);
            // The window's icon, as the desktop's task bar reads it: 256 × 256.
            var icon = Run("xprop", "-id", WindowIdOf("*halves-png – Dabble"), "-notype", "-f", "_NET_WM_ICON", "32c", " $0, $1\n", "_NET_WM_ICON");
            // The property begins with the width and height of the first image, and the format
            // prints just those two numbers.
            Assert.Equal("_NET_WM_ICON 256, 256", icon.Trim());
        }
        finally
        {
            // Killing the whole tree also ends processes the launched program started itself.
            // Waiting for the exit comes before Dispose deletes the folder they work in.
            if (!running.HasExited) running.Kill(entireProcessTree: true);
            running.WaitForExit();
        }
        // The error stream reaches its end only when the process is gone, so awaiting it before
        // the kill would hang through the script's long wait.
        Assert.DoesNotContain("crashed", await runningErr);
    }

    [Fact]
    public void The_desktop_entry_and_icon_install_for_the_user_and_remove_again()
    {
        var data = Path.Combine(dir, "xdg");
        string Install(params string[] args)
        {
            var psi = new ProcessStartInfo(Path.Combine(RepoPaths.Root, "tools", "install-desktop.sh")) { RedirectStandardOutput = true, RedirectStandardError = true };
            // Points the script at the temporary folder, so the test leaves the user's own menu
            // entries and icons alone.
            psi.Environment["XDG_DATA_HOME"] = data;
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            // The script's output serves as the failure message, as the exit code alone would not
            // tell the cause.
            Assert.True(p.ExitCode == 0, output);
            return output;
        }
        Install();
        var entry = File.ReadAllLines(Path.Combine(data, "applications", "dabble.desktop"));
        Assert.Contains("MimeType=image/openraster;image/png;image/jpeg;", entry);
        // Entries are compared as whole lines. The path is quoted so that spaces in it do not
        // split the command, and %f stands for a single file, in keeping with the app's refusal of
        // two.
        Assert.Contains($"Exec=\"{Path.Combine(RepoPaths.Root, "dabble")}\" %f", entry);
        Assert.Contains("Icon=dabble", entry);
        var icon = CpuImage.Load(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "dabble.png"))!;
        Assert.Equal((256, 256), (icon.Width, icon.Height));

        Install("--remove");
        Assert.False(File.Exists(Path.Combine(data, "applications", "dabble.desktop")));
    }

    [Fact]
    public void Ctrl_V_pastes_the_clipboards_picture_as_a_layer_and_Ctrl_C_copies_the_layer_back_through_the_x_selection()
    {
        var green = new CpuImage(1024, 768);
        green.Fill(new Color(0, 1, 0, 1));
        var png = Path.Combine(dir, "green.png");
        File.WriteAllBytes(png, green.EncodePng());
        // The picture must be on the clipboard before the app starts, because the script pastes as
        // soon as the app is idle.
        Offer("-t", "image/png", "-i", png);

        var script = Path.Combine(dir, "paste.jsonl");
        var shot = Path.Combine(dir, "pasted.png");
        // The screenshot is taken between paste and copy. The idle wait after Ctrl+C lets the copy
        // finish before the app quits.
        File.WriteAllLines(script, [
            """{"op":"wait","idle":true}""",
            ScriptedApp.Ctrl("V"),
            """{"op":"wait","idle":true}""",
            $$"""{"op":"screenshot","path":"{{shot}}"}""",
            ScriptedApp.Ctrl("C"),
            """{"op":"wait","idle":true}""",
            """{"op":"quit"}""",
        ]);
        var r = AppProcess.Run(limit, "--data-dir", Path.Combine(dir, "data"), "--scene", "DrawingScene", "--script", script);
        Assert.True(r.ExitCode == 0, r.StdErr);
        // The 1024 × 768 picture, fitted into the 512 × 512 canvas, covers its upper three quarters.
        var middle = CpuImage.Load(shot)!.GetPixel(640, 300);
        // An untouched white canvas also has full green, so the bound on red is what proves that
        // the picture was pasted.
        Assert.True(middle.G > 0.9f && middle.R < 0.1f, middle.ToString());

        // The clipboard now holds the layer's own picture, at the layer's size, served after the app ended.
        var copied = Path.Combine(dir, "copied.png");
        File.WriteAllBytes(copied, RunBytes("xclip", "-selection", "clipboard", "-t", "image/png", "-o"));
        var layer = CpuImage.Load(copied)!;
        // 1024 × 768 halved to fit 512 wide gives 512 × 384. A copy of the whole canvas would be
        // 512 × 512 and fail.
        Assert.Equal((512, 384), (layer.Width, layer.Height));
        // PNG keeps colours exactly, so the middle pixel is compared without tolerance.
        Assert.Equal(new Color(0, 1, 0, 1), layer.GetPixel(256, 192));
    }

    [Fact]
    public void Ctrl_V_of_a_file_managers_address_opens_that_file()
    {
        var file = Write("png");
        var text = Path.Combine(dir, "address.txt");
        File.WriteAllText(text, new Uri(file).AbsoluteUri);
        // No type is named, so xclip offers the address as text, unlike the image/png of the other
        // clipboard test.
        Offer("-i", text);
        var script = Path.Combine(dir, "paste-path.jsonl");
        var shot = Path.Combine(dir, "opened.png");
        File.WriteAllLines(script, [
            """{"op":"wait","idle":true}""",
            ScriptedApp.Ctrl("V"),
            """{"op":"wait","idle":true}""",
            $$"""{"op":"screenshot","path":"{{shot}}"}""",
            """{"op":"quit"}""",
        ]);
        var r = AppProcess.Run(limit, "--data-dir", Path.Combine(dir, "data"), "--scene", "DrawingScene", "--script", script);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var img = CpuImage.Load(shot)!;
        // Column 1100 does the telling: the square canvas the scene starts with ends at x 1011, so
        // blue appears there only if the wider picture was opened.
        Assert.True(img.GetPixel(300, 400).R > 0.9f && img.GetPixel(1100, 400).B > 0.9f, "the pasted file's picture is not shown");
    }

    /// <summary>Puts a file on the clipboard through xclip, which goes on serving it from a process of its own.</summary>
    static void Offer(params string[] args)
    {
        var psi = new ProcessStartInfo("xclip") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-selection", "clipboard" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Waits only for the process that was started. Reading its output to the end first could
        // hang, since the one left serving the clipboard may hold the same streams open.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Copies raw bytes from the base stream, since decoding them as text would spoil a PNG.
    /// Reading comes before the wait for exit, because a program with more output than the pipe
    /// holds cannot end until it is read.
    /// </summary>
    static byte[] RunBytes(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(output);
        p.WaitForExit();
        return output.ToArray();
    }

    /// <summary>The names of the virtual screen's windows, as the desktop reads them.</summary>
    static List<string> WindowTitles() =>
        Run("xwininfo", "-root", "-tree").Split('\n').Select(line => line.Split('"')).Where(parts => parts.Length >= 3).Select(parts => parts[1]).ToList();

    /// <summary>
    /// Call this only once the title is known to be there: First throws when no line matches. The
    /// quotes make the match cover the full title, and the first word of the trimmed line is the
    /// id, as in 0x1c00007 "title".
    /// </summary>
    static string WindowIdOf(string title) =>
        Run("xwininfo", "-root", "-tree").Split('\n').First(line => line.Contains('"' + title + '"', StringComparison.Ordinal)).Trim().Split(' ')[0];

    /// <summary>
    /// Returns standard output as text, empty if the program printed nothing. The exit code is not
    /// looked at, so callers judge by the text.
    /// </summary>
    static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    /// <summary>Waits until <paramref name="done"/> holds, bounded only to end a run that would never get there.</summary>
    static void Eventually(Func<bool> done, string what, Process app)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            // A window that has ended can no longer meet the condition, so this fails at once and
            // names the awaited step instead of using up the four minutes.
            Assert.False(app.HasExited, "the window ended before " + what);
            Assert.True(watch.Elapsed < limit, "timed out waiting until " + what);
            Thread.Sleep(50);
        }
    }
}
