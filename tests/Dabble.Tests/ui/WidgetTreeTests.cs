/*
 * Pins down how WidgetHelper finds widgets, names them by path and measures them. Each test builds
 * a small tree of scene objects on the GPU thread, passing the parent to the constructor, and then
 * asks the helper about it. No frames are run, so the answers must be right as soon as the tree is
 * built.
 */
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.Testing;
using Dabble.ui;
using Xunit;

namespace Dabble.Tests.ui;

/// <summary>Widget lookups and geometry; in the GPU collection because they build scene objects.</summary>
[Collection("GPU")]
public class WidgetTreeTests(GpuThread gpu)
{
    [Fact]
    public void The_path_of_a_widget_names_every_ancestor_from_the_root()
    {
        var path = gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            var canvas = new SceneObject("Canvas");
            var button = new SceneObject("Button", new SceneObject("Panel", canvas));
            return WidgetHelper.GetObjectPath(button);
        });
        Assert.Equal("/Canvas/Panel/Button", path);
    }

    [Theory]
    [InlineData(101, false)]
    [InlineData(105, true)]
    public void A_path_stops_after_101_ancestors_with_an_error(int ancestors, bool cut)
    {
        // With 105 ancestors, A0 to A104, the path keeps the nearest 101, A4 to A104, and the
        // error names A3, the first one left out. With 101 ancestors the path is whole and nothing
        // is logged. Either way it has 102 names, the widget's own included.
        var (path, errors) = gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            var errors = new List<string>();
            // Keeps only errors that begin with the helper's name, so other lines logged meanwhile
            // do not upset the count.
            void Collect(string line, bool isError) { if (isError && line.StartsWith("GetObjectPath", StringComparison.Ordinal)) errors.Add(line); }
            SceneObject? parent = null;
            // Each object is the child of the one before: A0 is the root and the highest number is
            // the widget's direct parent.
            for (int i = 0; i < ancestors; i++) parent = new SceneObject("A" + i, parent);
            // The event is static and outlives the test, so the handler is taken off in a finally
            // block even if the lookup throws.
            Log.LineLogged += Collect;
            try { return (WidgetHelper.GetObjectPath(new SceneObject("W", parent)), errors); }
            finally { Log.LineLogged -= Collect; }
        });
        Assert.Equal(102, path.Split('/', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.EndsWith($"/A{ancestors - 1}/W", path);
        if (cut)
        {
            Assert.StartsWith("/A4/A5/", path);
            Assert.Contains("\"A3\"", Assert.Single(errors));
        }
        else
        {
            Assert.StartsWith("/A0/", path);
            Assert.Empty(errors);
        }
    }

    [Fact]
    public void Lookups_find_hidden_widgets_by_exact_name_and_parts_on_the_first_shown_child()
    {
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            var panel = new SceneObject("Panel");
            var scroll = new SceneObject("Scroll", panel);
            var content = new SceneObject("Content", new SceneObject("Viewport", scroll));
            // Content itself stays switched on but is hidden through its ancestor, and the lookup
            // must still reach it. The next checks show that case matters and that the search
            // includes the starting object.
            scroll.SetActive(false);
            Assert.Same(content, WidgetHelper.FindObjectEvenInactive(panel, "Content"));
            Assert.Null(WidgetHelper.FindObjectEvenInactive(panel, "content"));
            Assert.Same(panel, WidgetHelper.FindObjectEvenInactive(panel, "Panel"));

            var button = new SceneObject("Button");
            // The hidden image comes first among the children and must be passed over for the
            // shown one; once that is hidden too, the answer is null.
            var hiddenIcon = new SceneObject("Old", button).AddComponent<Image>();
            hiddenIcon.SceneObject.SetActive(false);
            var icon = new SceneObject("Icon", button).AddComponent<Image>();
            Assert.Same(icon, WidgetHelper.GetComponentInFirstChildren<Image>(button));
            icon.SceneObject.SetActive(false);
            Assert.Null(WidgetHelper.GetComponentInFirstChildren<Image>(button));
            new SceneObject("Label", button).SetAsFirstSibling();
            Assert.Null(WidgetHelper.GetComponentInFirstChildren<Image>(button));
        });
    }

    [Theory]
    [InlineData(50, 0, true)]
    [InlineData(100, 0, false)]
    [InlineData(0, 40, true)]
    [InlineData(0, 50, false)]
    public void Overlap_needs_a_shared_area_and_touching_edges_do_not_count(float dx, float dy, bool expected)
    {
        var overlaps = gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            var canvas = new SceneObject("Canvas");
            var a = new SceneObject("A", canvas);
            // A spans x 100 to 200 and y 100 to 150. Moved by 50 across, B shares a strip 50 wide;
            // moved by 100, it starts at 200, where A ends, and shares only an edge. Downwards, 40
            // leaves 10 in common and 50 leaves none.
            a.Rect.SetTopLeft(100, 100, 100, 50);
            var b = new SceneObject("B", canvas);
            b.Rect.SetTopLeft(100 + dx, 100 + dy, 100, 50);
            return WidgetHelper.Overlaps(a, b);
        });
        Assert.Equal(expected, overlaps);
    }

    [Fact]
    public void The_world_rectangle_is_centred_on_the_pivot_and_the_pixel_rectangle_is_whole_pixels()
    {
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            var canvas = WidgetFactory.CreateCanvas("Canvas");
            var row = new SceneObject("Row", canvas);
            // Position (100, 200) and size 80 by 40. At scale 2 it measures 160 by 80 about that
            // point, so its corner is at 100 - 80 = 20 and 200 - 40 = 160.
            row.Rect.SetAnchored(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(100, 200), new(80, 40));
            row.Rect.Scale = 2;
            Assert.Equal(new Rect(20, 160, 160, 80), WidgetHelper.WorldRect(row));

            row.Rect.SetTopLeft(10.4f, 20.6f, 30.3f, 40.2f);
            row.Rect.Scale = 1;
            // The edges are rounded, not the size: 10.4 and 40.7 become 10 and 41, which makes the
            // width 31, while 20.6 and 60.8 become 21 and 61, which makes the height 40.
            Assert.Equal(new Rect(10, 21, 31, 40), WidgetHelper.GetActualPixelSize(row));
        });
    }
}
