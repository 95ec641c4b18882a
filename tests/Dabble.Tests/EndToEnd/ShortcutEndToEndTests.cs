using Dabble.Tests.storage;
using Xunit;
using static Dabble.Tests.storage.ScriptedApp;

namespace Dabble.Tests.EndToEnd;

/// <summary>The Shift variants of the project shortcuts, as in other painting programs.</summary>
public sealed class ShortcutEndToEndTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-shortcuts").FullName;

    public void Dispose() => Directory.Delete(dir, true);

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
        Assert.Contains(titles, t => t.Contains("\"First\"", StringComparison.Ordinal));
        Assert.Contains(titles, t => t.Contains("\"Second\"", StringComparison.Ordinal));
        static int Layers(string dump) => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(dump))!.AsArray()
            .Count(n => n!["name"]!.GetValue<string>().StartsWith("LayerRow", StringComparison.Ordinal));
        Assert.Equal(Layers(before) + 1, Layers(after));
    }
}
