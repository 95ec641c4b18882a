/*
 * Checks how UiSystem finds shown widgets by name or path, how it dumps them as JSON, and how
 * Templates builds a widget from a registered name. The first two tests query the tree from Build,
 * which runs a frame before handing it over. Scene work happens inside gpu.Run, and only plain
 * values such as a path or JSON text come out of it to be asserted.
 */
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.Testing;
using Xunit;

namespace Dabble.Engine.Tests.UI;

[Collection("GPU")]
public class FindAndDumpTests(GpuThread gpu)
{
    /// <summary>Canvas/Panel/OK (hidden), Canvas/Dialog/OK, Canvas/Dialog/Name (a text field), and an "OK" outside any canvas.</summary>
    static WidgetScene Build()
    {
        var w = new WidgetScene();
        var panel = WidgetFactory.CreatePanel(w.Canvas, "Panel");
        panel.Rect.SetTopLeft(0, 0, 300, 200);
        WidgetFactory.CreateButton(panel.SceneObject, "OK", "<b>Hidden</b>");
        panel.SceneObject.SetActive(false);
        var dialog = WidgetFactory.CreatePanel(w.Canvas, "Dialog");
        dialog.Rect.SetTopLeft(400, 100, 300, 200);
        var ok = WidgetFactory.CreateButton(dialog.SceneObject, "OK", "<b>OK</b>");
        ok.Rect.SetTopLeft(20, 140, 120, 40);
        var name = WidgetFactory.CreateTextInput(dialog.SceneObject, "Name");
        name.Rect.SetTopLeft(20, 20, 260, 36);
        name.Text = "Sky";
        // With no parent its path is /OK. It shares the button's name, so a search or dump that
        // strayed outside the canvas would show it.
        _ = new SceneObject("OK");
        WidgetScene.Frame();
        return w;
    }

    /// <summary>
    /// A null path means nothing may match. Panel/OK exists but its panel is inactive, /Dialog/OK
    /// fails because a leading slash ties the query to the root, and log/OK fails because an ending
    /// must start at a whole name.
    /// </summary>
    [Theory]
    [InlineData("OK", "/Canvas/Dialog/OK")]
    [InlineData("Dialog/OK", "/Canvas/Dialog/OK")]
    [InlineData("/Canvas/Dialog/OK", "/Canvas/Dialog/OK")]
    [InlineData("OK/Text", "/Canvas/Dialog/OK/Text")]
    [InlineData("Panel/OK", null)]
    [InlineData("/Dialog/OK", null)]
    [InlineData("log/OK", null)]
    [InlineData("Missing", null)]
    public void Find_shown_matches_names_and_path_endings_of_shown_widgets_only(string query, string? expectedPath)
    {
        var path = gpu.Run(() =>
        {
            Build();
            return UiSystem.FindShown(query)?.Path;
        });
        Assert.Equal(expectedPath, path);
    }

    [Fact]
    public void The_dump_lists_shown_widgets_with_window_rectangles_and_their_texts()
    {
        var json = gpu.Run(() => UiSystem.DumpTree(Build().Canvas.Scene!).ToJsonString());
        var entries = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsArray();
        var paths = entries.Select(e => (string)e!["path"]!).ToList();
        Assert.DoesNotContain("/Canvas/Panel", paths);
        Assert.DoesNotContain("/OK", paths);
        Assert.Equal("/Canvas", paths[0]);

        var ok = entries.Single(e => (string)e!["path"]! == "/Canvas/Dialog/OK")!;
        Assert.Equal("OK", (string)ok["name"]!);
        // Window coordinates: the dialog's 400, 100 plus the button's own 20, 140 gives 420, 240.
        Assert.Equal([420.0, 240.0, 120.0, 40.0], ok["rect"]!.AsArray().Select(v => (double)v!));
        Assert.True((bool)ok["shown"]!);
        // The caption belongs to the button's Text child, so the button's own entry has no text;
        // the child's entry holds OK without the bold tags.
        Assert.Null(ok["text"]);
        Assert.Equal("OK", (string)entries.Single(e => (string)e!["path"]! == "/Canvas/Dialog/OK/Text")!["text"]!);
        Assert.Equal("Sky", (string)entries.Single(e => (string)e!["path"]! == "/Canvas/Dialog/Name")!["text"]!);
    }

    [Fact]
    public void Templates_build_widgets_by_name()
    {
        gpu.Run(() =>
        {
            var w = new WidgetScene();
            Templates.Register("Test/Row", parent => WidgetFactory.CreateButton(parent, "Row", "Row").SceneObject);
            var row = Templates.Instantiate("Test/Row", w.Canvas);
            Assert.Same(w.Canvas, row.Parent);
            Assert.NotNull(row.GetComponent<Button>());
            // Throws accepts this exact exception type only, not a subclass.
            Assert.Throws<ArgumentException>(() => Templates.Instantiate("Test/Missing", w.Canvas));
        });
    }
}
