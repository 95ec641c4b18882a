/*
 * Checks the layout arithmetic of RectTransform, from anchors, margins and scale to final screen
 * rectangles, and the order of siblings under a parent.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Xunit;

namespace Dabble.Engine.Tests.Core;

// Shares the screen size and scene with the GPU tests, so it runs in their collection.
[Collection("GPU")]
public class RectTransformTests
{
    [Fact]
    public void Anchors_and_pivot_place_children_inside_their_parent()
    {
        Screen.SetSizeForTests(1000, 500);
        SceneManager.CreateEmpty();
        var panel = new SceneObject("Panel");
        panel.Rect.SetAnchored(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 10), new Vector2(200, 100));
        // The right edge sits 10 inside the 1000-wide screen: x = 1000 - 10 - 200 = 790.
        Assert.Equal(new Rect(790, 10, 200, 100), panel.Rect.ScreenRect);

        var fill = new SceneObject("Fill", panel);
        fill.Rect.Stretch(5, 10, 15, 20);
        // The margins are left, top, right, bottom: x = 790 + 5, y = 10 + 10, width = 200 - 5 -
        // 15, height = 100 - 10 - 20.
        Assert.Equal(new Rect(795, 20, 180, 70), fill.Rect.ScreenRect);

        var centred = new SceneObject("Centre", panel);
        centred.Rect.SizeDelta = new Vector2(20, 10);
        // Only the size was set, so the defaults centre it: x = 790 + 100 - 10, y = 10 + 50 - 5.
        Assert.Equal(new Rect(880, 55, 20, 10), centred.Rect.ScreenRect);
        Assert.Equal("/Panel/Centre", centred.Path);
    }

    [Fact]
    public void A_scaled_panel_scales_its_stretched_and_fixed_children_once()
    {
        Screen.SetSizeForTests(1000, 500);
        SceneManager.CreateEmpty();
        var panel = new SceneObject("Panel");
        panel.Rect.SetTopLeft(100, 50, 200, 100);
        panel.Rect.Scale = 0.5f;
        Assert.Equal(new Rect(100, 50, 100, 50), panel.Rect.ScreenRect);

        var fill = new SceneObject("Fill", panel);
        fill.Rect.Stretch(10, 10, 10, 10);
        // Margins shrink with the panel: x = 100 + 10 × 0.5, width = (200 - 20) × 0.5 = 90.
        Assert.Equal(new Rect(105, 55, 90, 40), fill.Rect.ScreenRect);

        var button = new SceneObject("Button", panel);
        button.Rect.SetTopLeft(20, 40, 60, 20);
        // Offset and size are both halved: x = 100 + 20 × 0.5, y = 50 + 40 × 0.5.
        Assert.Equal(new Rect(110, 70, 30, 10), button.Rect.ScreenRect);
    }

    [Fact]
    public void Sibling_order_moves_with_set_as_last_sibling()
    {
        SceneManager.CreateEmpty();
        var parent = new SceneObject("P");
        var a = new SceneObject("A", parent);
        var b = new SceneObject("B", parent);
        a.SetAsLastSibling();
        Assert.Equal(new[] { "B", "A" }, parent.Children.Select(c => c.Name));
        Assert.Equal(1, a.GetSiblingIndex());
    }
}
