/*
 * Runs the app through scripted key presses and clicks, then judges it by what it leaves on disk.
 * Each test builds a list of steps ending in Quit, runs it to the end and checks the exit code,
 * with the error output as the failure message. Only then does it read the saved projects or the
 * JSON dumps of the interface, which the steps wrote to the temporary folder.
 */
using Dabble.Tests.storage;
using Xunit;
using static Dabble.Tests.storage.ScriptedApp;

namespace Dabble.Tests.EndToEnd;

/// <summary>The Shift variants of the project shortcuts, as in other painting programs.</summary>
public sealed class ShortcutEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so fixed names such as before.json cannot
    /// clash between tests.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dabble-shortcuts").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// In a $$ raw string only doubled braces interpolate, so the single JSON braces stay literal.
    /// The key goes in unescaped.
    /// </summary>
    static string CtrlShift(string key) => $$"""{"op":"key","key":"{{key}}","mods":["ctrl","shift"],"action":"tap"}""";

    [Fact]
    public void Ctrl_Shift_S_saves_a_named_project_as_a_new_one_and_Ctrl_Shift_N_adds_a_layer()
    {
        var app = new ScriptedApp(dir);
        string before = Path.Combine(dir, "before.json"), after = Path.Combine(dir, "after.json");
        var steps = new List<string> { WaitFrames(5) };
        steps.AddRange(Stroke(300));
        steps.Add(Ctrl("S"));
        steps.Add(WaitFrames(3));
        steps.AddRange(SaveAs("First"));
        // Named now: Ctrl+S would save in place, Ctrl+Shift+S asks for a new name. (A second press
        // of Save soon after the first at the same place would be taken as a double press.)
        steps.AddRange([WaitSeconds(1), CtrlShift("S"), WaitShown("BtnSaveProject")]);
        steps.AddRange(SaveAs("Second"));
        steps.AddRange([Click("LayersButton"), WaitFrames(3), Dump(before), CtrlShift("N"), WaitFrames(3), Dump(after), Quit]);
        var r = app.Run(steps);
        Assert.True(r.ExitCode == 0, r.StdErr);

        var titles = Directory.GetDirectories(app.DataDir).Where(d => !Path.GetFileName(d).StartsWith('.'))
            .SelectMany(d => Directory.GetFiles(d, "*.json")).Select(File.ReadAllText).ToList();
        // Finding the first name as well as the second shows that the second save did not rename
        // or overwrite the first project.
        Assert.Contains(titles, t => t.Contains("\"First\"", StringComparison.Ordinal));
        Assert.Contains(titles, t => t.Contains("\"Second\"", StringComparison.Ordinal));
        // Counts by name prefix, so only the difference between two dumps matters.
        static int Layers(string dump) => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(dump))!.AsArray()
            .Count(n => n!["name"]!.GetValue<string>().StartsWith("LayerRow", StringComparison.Ordinal));
        Assert.Equal(Layers(before) + 1, Layers(after));
    }

    [Fact]
    public void The_side_menu_shows_every_shortcut_whole_in_the_smallest_window_and_one_Escape_closes_it()
    {
        var app = new ScriptedApp(dir);
        string shown = Path.Combine(dir, "shown.json"), closed = Path.Combine(dir, "closed.json");
        var steps = new List<string> { WaitFrames(5) };
        steps.AddRange(Menu("MenuShortcuts"));
        steps.AddRange([WaitShown("BtnShortcutsClose"), Dump(shown), Screenshot(Path.Combine(dir, "shortcuts.png")),
            """{"op":"key","key":"Escape"}""", WaitFrames(3), Dump(closed), Quit]);
        var r = app.Run(steps, "--window", "640x480", "--scene", "DrawingScene");
        Assert.True(r.ExitCode == 0, r.StdErr);

        var nodes = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(shown))!.AsArray();
        foreach (var path in new[] { "ShortcutsPanel/Box", "ShortcutsPanel/Box/BtnShortcutsClose" })
        {
            // The rect is x, y, width, height: x 600 with width 50 ends at 650, past 640. First
            // throws if no node matches, so a missing panel fails too.
            var v = nodes.First(n => ((string)n!["path"]!).EndsWith(path, StringComparison.Ordinal))!["rect"]!.AsArray().Select(x => (float)x!.GetValue<double>()).ToArray();
            Assert.True(v[0] >= 0 && v[1] >= 0 && v[0] + v[2] <= 640 && v[1] + v[3] <= 480, $"{path} at [{string.Join(", ", v)}] leaves the 640 x 480 window");
        }
        var text = File.ReadAllText(shown);
        // The closing quote keeps row 1 from being matched by row 10.
        for (int i = 0; i < Dabble.tools.Shortcuts.All.Count; i++) Assert.Contains($"\"{Dabble.tools.ShortcutsPanel.RowName}-{i}\"", text);
        Assert.DoesNotContain("BtnShortcutsClose", File.ReadAllText(closed));
    }
}
