/*
 * Checks that scroll views and scroll lists keep their content offset in range under the wheel,
 * dragging, direct positioning and removal of rows. The first two tests share TallView, whose
 * content is 700 pixels taller than its view, so 700 is the largest offset. The last test uses a
 * list whose content height follows its rows.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.Testing;
using Xunit;

namespace Dabble.Engine.Tests.UI;

[Collection("GPU")]
public class ScrollViewTests(GpuThread gpu)
{
    /// <summary>A 300-pixel-high view onto 1000 pixels of content.</summary>
    static (WidgetScene w, ScrollView view) TallView()
    {
        var w = new WidgetScene();
        var view = WidgetFactory.CreateScrollView(w.Canvas, "List", 300, 300);
        view.Rect.SetTopLeft(100, 100, 300, 300);
        view.Content!.Rect.SizeDelta = new Vector2(0, 1000);
        WidgetScene.Frame();
        return (w, view);
    }

    /// <summary>
    /// One wheel unit is 40 pixels and a negative wheel scrolls down, so -3 gives 120. Results are
    /// clamped to the range: 2 would give -80 and becomes 0, and -100 would give 4000 and becomes
    /// 700.
    /// </summary>
    [Theory]
    [InlineData(-1, 40)]
    [InlineData(-3, 120)]
    [InlineData(2, 0)]
    [InlineData(-100, 700)]
    public void The_wheel_scrolls_by_steps_within_the_content(float wheel, float expectedOffset)
    {
        var (offset, contentTop) = gpu.Run(() =>
        {
            var (w, view) = TallView();
            w.Input.Mouse = new Vector2(250, 250);
            w.Input.Wheel = wheel;
            WidgetScene.Frame();
            return (view.ContentOffset.Y, view.Content!.Rect.ScreenRect.Y);
        });
        Assert.Equal(expectedOffset, offset, 3);
        // The view's top is at 100, and the content moves up by as much as the offset grows.
        Assert.Equal(100 - expectedOffset, contentTop, 3);
    }

    [Fact]
    public void Dragging_the_content_scrolls_it_and_the_position_runs_from_0_at_the_top_to_1()
    {
        gpu.Run(() =>
        {
            var (w, view) = TallView();
            w.Press(new Vector2(250, 350));
            // 200 pixels in 20 steps, so each step is 10 pixels.
            w.DragTo(new Vector2(250, 150), steps: 20);
            w.Release();
            // The drag takes over after its first 10-pixel step.
            Assert.Equal(190, view.ContentOffset.Y, 3);
            Assert.Equal(190f / 700, view.VerticalNormalizedPosition, 4);

            view.VerticalNormalizedPosition = 1;
            Assert.Equal(700, view.ContentOffset.Y, 3);
            view.ScrollToTop();
            Assert.Equal(0, view.ContentOffset.Y);
        });
    }

    [Fact]
    public void A_scroll_list_grows_with_its_rows_and_stays_in_range_when_rows_go()
    {
        gpu.Run(() =>
        {
            var w = new WidgetScene();
            var list = WidgetFactory.CreateScrollList(w.Canvas, "List", 300, 300, spacing: 4);
            list.Rect.SetTopLeft(100, 100, 300, 300);
            var rows = Enumerable.Range(0, 10).Select(i => WidgetFactory.CreateButton(list.Content!, "Row" + i, "Row", 10, 50)).ToList();
            WidgetScene.Frame();
            // Ten rows of 50, nine gaps of 4, padding 4 above and below.
            Assert.Equal(10 * 50 + 9 * 4 + 8, list.Content!.Rect.ScreenRect.Height, 3);
            // The rows were created 10 wide; the list stretches them to its own width less these
            // margins.
            Assert.Equal(300 - 4 - 10, rows[0].Rect.ScreenRect.Width, 3);

            list.VerticalNormalizedPosition = 1;
            // Scrolling to the end first leaves an offset that the remaining content can't
            // support. Three rows need 3 * 50 + 2 * 4 + 8 = 166 of the 300 pixels, so after the
            // next frame the offset must be 0 and the scrollbar handle hidden.
            foreach (var row in rows.Skip(3)) SceneObject.Destroy(row.SceneObject);
            WidgetScene.Frame();
            Assert.Equal(0, list.ContentOffset.Y);
            Assert.False(list.VerticalScrollbar!.Handle!.ActiveSelf);
        });
    }
}
