/*
 * Checks the rectangles that the vertical, horizontal and grid layout groups and the content size
 * fitter give to children. Each test builds boxes of known size, runs a frame or an immediate
 * layout, and compares the outcome with sums worked out by hand. Local turns window rectangles
 * into parent-relative ones, so the expected numbers don't depend on where the container stands.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.Testing;
using Xunit;

namespace Dabble.Engine.Tests.UI;

[Collection("GPU")]
public class LayoutTests(GpuThread gpu)
{
    /// <summary>
    /// Only the position is shifted by the parent's corner; width and height stay as they are. The
    /// child must have a parent.
    /// </summary>
    static Rect Local(SceneObject child) =>
        child.Rect.ScreenRect with { X = child.Rect.ScreenRect.X - child.Parent!.Rect.ScreenRect.X, Y = child.Rect.ScreenRect.Y - child.Parent.Rect.ScreenRect.Y };

    [Fact]
    public void A_column_stacks_children_with_padding_and_spacing_and_can_stretch_their_width()
    {
        var rects = gpu.Run(() =>
        {
            var w = new WidgetScene();
            var column = w.Box("Column", 50, 50, 300, 400);
            var group = column.AddComponent<VerticalLayoutGroup>();
            // The arguments are left, right, top, bottom: the expected x of 10, y of 5 and width
            // of 300 - 10 - 20 = 270 depend on that order.
            group.Padding = new Padding(10, 20, 5, 5);
            group.Spacing = 4;
            group.ChildControlWidth = true;
            group.ChildForceExpandWidth = true;
            foreach (var h in new[] { 30, 40, 50 }) w.Box("Child" + h, 0, 0, 80, h, column.SceneObject);
            w.Box("Hidden", 0, 0, 80, 99, column.SceneObject).SceneObject.SetActive(false);
            WidgetScene.Frame();
            return column.SceneObject.Children.Where(c => c.ActiveSelf).Select(Local).ToArray();
        });
        // Each top is the previous top plus its height and the spacing: 5, then 5 + 30 + 4 = 39,
        // then 39 + 40 + 4 = 83. Heights stay 30, 40 and 50 because the group controls only the
        // width.
        Assert.Equal([new Rect(10, 5, 270, 30), new Rect(10, 39, 270, 40), new Rect(10, 83, 270, 50)], rects);
    }

    [Fact]
    public void A_row_centres_its_children_and_flexible_children_share_the_spare_room()
    {
        gpu.Run(() =>
        {
            var w = new WidgetScene();
            var row = w.Box("Row", 0, 0, 300, 60);
            var group = row.AddComponent<HorizontalLayoutGroup>();
            group.Spacing = 10;
            group.ChildAlignment = TextAnchor.MiddleCenter;
            var a = w.Box("A", 0, 0, 50, 20, row.SceneObject).SceneObject;
            var b = w.Box("B", 0, 0, 50, 40, row.SceneObject).SceneObject;
            WidgetScene.Frame();
            // The children and gap take 50 + 10 + 50 = 110 of 300, so the row starts at (300 -
            // 110) / 2 = 95 and B at 95 + 60 = 155. Vertically each child is centred by itself:
            // (60 - 20) / 2 = 20 and (60 - 40) / 2 = 10.
            Assert.Equal(new Rect(95, 20, 50, 20), Local(a));
            Assert.Equal(new Rect(155, 10, 50, 40), Local(b));

            group.ChildControlWidth = true;
            a.AddComponent<LayoutElement>().PreferredWidth = 100;
            b.AddComponent<LayoutElement>().FlexibleWidth = 1;
            WidgetScene.Frame(2);
            Assert.Equal(new Rect(0, 20, 100, 20), Local(a));
            // A takes its preferred 100 and B, the only flexible child, takes what is left: 300 -
            // 100 - 10 = 190. With no spare room, centring no longer moves the row.
            Assert.Equal(new Rect(110, 10, 190, 40), Local(b));
        });
    }

    [Fact]
    public void A_grid_fills_rows_of_as_many_cells_as_fit()
    {
        var rects = gpu.Run(() =>
        {
            var w = new WidgetScene();
            var grid = w.Box("Grid", 0, 0, 180, 300).AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(50, 40);
            grid.Spacing = new Vector2(10, 5);
            for (int i = 0; i < 5; i++) w.Box("Cell" + i, 0, 0, 1, 1, grid.SceneObject);
            WidgetScene.Frame();
            return grid.SceneObject.Children.Select(Local).ToArray();
        });
        // Three cells need 3 * 50 + 2 * 10 = 170, which fits in 180; a fourth would need 230. The
        // second row starts at 40 + 5 = 45, and the boxes' own 1 by 1 size gives way to the cell
        // size.
        Assert.Equal([new Rect(0, 0, 50, 40), new Rect(60, 0, 50, 40), new Rect(120, 0, 50, 40),
            new Rect(0, 45, 50, 40), new Rect(60, 45, 50, 40)], rects);
    }

    [Fact]
    public void Wrapped_text_in_a_fitted_column_gets_its_height_from_its_width()
    {
        gpu.Run(() =>
        {
            var w = new WidgetScene();
            var column = w.Box("Column", 0, 0, 200, 10);
            var group = column.AddComponent<VerticalLayoutGroup>();
            group.ChildControlWidth = group.ChildForceExpandWidth = group.ChildControlHeight = true;
            column.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            // The label starts at 5 by 5, so its final size can only come from the layout: width
            // from the column first, then height from the text wrapped at that width.
            var label = WidgetFactory.CreateLabel(column.SceneObject, "Text",
                "A description long enough to need several lines at this width.", 18, TextAnchor.UpperLeft, 5, 5);
            var footer = w.Box("Footer", 0, 0, 10, 30, column.SceneObject);
            // Laid out once, before any frame has drawn it.
            UiSystem.LayoutNow(w.Canvas);

            float textHeight = label.GetPreferredHeight(200);
            Assert.True(textHeight > 2 * 18 * TextLayout.LineHeightFactor, $"text height {textHeight}");
            Assert.Equal(200, label.Rect.ScreenRect.Width, 3);
            Assert.Equal(textHeight, label.Rect.ScreenRect.Height, 3);
            Assert.Equal(textHeight, footer.Rect.ScreenRect.Y, 3);
            // The column began 10 high; the fitter makes it the wrapped text plus the 30-pixel
            // footer, with no spacing or padding.
            Assert.Equal(textHeight + 30, column.Rect.ScreenRect.Height, 3);
        });
    }
}
