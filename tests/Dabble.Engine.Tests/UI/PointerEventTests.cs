/*
 * Checks which widget receives hover, press, click, drag and wheel events, and in what order. Most
 * tests place boxes in a WidgetScene, drive a simulated pointer through it, and compare a log
 * filled by recorder components with the exact expected sequence. Others ask UiSystem directly
 * what lies under a point. A nested input source stands in for the mouse in the touch test.
 */
using System.Numerics;
using Dabble.Testing;
using Xunit;

namespace Dabble.Engine.Tests.UI;

[Collection("GPU")]
public class PointerEventTests(GpuThread gpu)
{
    /// <summary>
    /// Clear of the box in the hover test, which spans 100 to 300 across and 100 to 200 down.
    /// </summary>
    static readonly Vector2 Outside = new(1000, 700);

    [Fact]
    public void Hover_press_and_release_send_enter_down_up_click_then_exit()
    {
        var log = gpu.Run(() =>
        {
            var w = new WidgetScene();
            var a = w.Box("A", 100, 100, 200, 100).AddComponent<EventRecorder>();
            // Starting off the box makes the following move a real crossing, so the enter event
            // has a definite cause.
            w.MoveTo(Outside);
            w.MoveTo(new Vector2(150, 150));
            w.Press(new Vector2(150, 150));
            w.Release();
            w.MoveTo(Outside);
            return a.Log;
        });
        Assert.Equal(["A:enter", "A:down", "A:up", "A:click", "A:exit"], log);
    }

    /// <summary>
    /// Both recorders write to one list, so the log also fixes the order between the two widgets. B
    /// is only hovered: up and the end of the drag go to A, where the press began, and neither
    /// widget is clicked. The single 200-pixel move is enough to start the drag, after the hover
    /// has changed over.
    /// </summary>
    [Fact]
    public void Release_over_another_widget_sends_up_and_end_of_drag_to_the_pressed_one_and_no_click()
    {
        var log = gpu.Run(() =>
        {
            var w = new WidgetScene();
            var shared = new List<string>();
            w.Box("A", 100, 100, 100, 100).AddComponent<EventRecorder>().Log = shared;
            w.Box("B", 300, 100, 100, 100).AddComponent<EventRecorder>().Log = shared;
            w.Press(new Vector2(150, 150));
            w.MoveTo(new Vector2(350, 150));
            w.Release();
            return shared;
        });
        Assert.Equal(["A:enter", "A:down", "A:exit", "B:enter", "A:begindrag", "A:drag", "A:up", "A:enddrag"], log);
    }

    [Fact]
    public void Press_goes_to_the_nearest_ancestor_with_a_handler()
    {
        gpu.Run(() =>
        {
            var w = new WidgetScene();
            var row = w.Box("Row", 100, 100, 300, 60);
            var rowHandler = row.AddComponent<DownOnly>();
            var icon = w.Box("Icon", 10, 10, 40, 40, row.SceneObject);
            var grip = w.Box("Grip", 250, 10, 40, 40, row.SceneObject);
            var gripHandler = grip.AddComponent<DownOnly>();
            // Sharing the row's list shows that the second press stops at the grip: had it climbed
            // further, Row:down would appear twice.
            gripHandler.Log = rowHandler.Log;

            // The icon has no handler of its own, so the press climbs to the row.
            w.Click(icon.SceneObject);
            w.Click(grip.SceneObject);
            Assert.Equal(["Row:down", "Grip:down"], rowHandler.Log);
        });
    }

    /// <summary>
    /// Bottom and Top both cover the probe point (200, 200). Each situation either leaves Top
    /// reachable or takes it out of the hit test, in which case the hit must fall through to
    /// Bottom.
    /// </summary>
    [Theory]
    [InlineData("later sibling draws on top", "Top")]
    [InlineData("hidden sibling is skipped", "Bottom")]
    [InlineData("group that lets the pointer through", "Bottom")]
    [InlineData("label is not a target", "Bottom")]
    [InlineData("masked child outside its viewport", "Bottom")]
    public void The_topmost_target_under_the_pointer_is_hit(string situation, string expected)
    {
        var hit = gpu.Run(() =>
        {
            var w = new WidgetScene();
            w.Box("Bottom", 100, 100, 200, 200);
            var holder = w.Box("Holder", 100, 100, 200, 200).SceneObject;
            // The holder covers the same area as Bottom, so as a target it would be hit itself
            // whenever Top is not.
            holder.GetComponent<Image>()!.RaycastTarget = false;
            var top = w.Box("Top", 0, 0, 200, 200, holder);
            switch (situation)
            {
                case "hidden sibling is skipped": holder.SetActive(false); break;
                case "group that lets the pointer through": holder.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
                case "label is not a target":
                    // Disabling the box's own component leaves the label as the only thing drawn
                    // on Top, so the case isolates the label.
                    top.Enabled = false;
                    top.AddComponent<Label>().Text = "caption";
                    break;
                case "masked child outside its viewport":
                    holder.AddComponent<RectMask>();
                    // The mask now spans 100 to 140 down, while Top still reaches 300. The probe
                    // at 200 is inside Top but outside the viewport.
                    holder.Rect.SetTopLeft(100, 100, 200, 40);
                    break;
            }
            WidgetScene.Frame();
            return UiSystem.WidgetAt(new Vector2(200, 200))?.Name;
        });
        Assert.Equal(expected, hit);
    }

    [Fact]
    public void Pointer_over_widget_is_true_only_over_a_target()
    {
        gpu.Run(() =>
        {
            var w = new WidgetScene();
            w.Box("A", 100, 100, 100, 100);
            WidgetScene.Frame();
            Assert.True(UiSystem.IsPointerOverWidget(new Vector2(150, 150)));
            Assert.False(UiSystem.IsPointerOverWidget(new Vector2(250, 150)));
            // No frame runs between hiding the canvas and asking again, so the answer must follow
            // the active state at once.
            w.Canvas.SetActive(false);
            Assert.False(UiSystem.IsPointerOverWidget(new Vector2(150, 150)));
        });
    }

    /// <summary>
    /// The marker in the log separates the two phases: 3 pixels from the press start nothing, while
    /// 20 pixels start the drag. The move that begins the drag also delivers a first drag event, so
    /// two further moves give one begin and two drags.
    /// </summary>
    [Fact]
    public void Drag_starts_after_a_few_pixels_goes_to_the_drag_handler_and_suppresses_the_click()
    {
        var log = gpu.Run(() =>
        {
            var w = new WidgetScene();
            var a = w.Box("A", 100, 100, 300, 300).AddComponent<EventRecorder>();
            w.Press(new Vector2(150, 150));
            w.MoveTo(new Vector2(153, 150));
            a.Log.Add("-- moved 3 px");
            w.MoveTo(new Vector2(170, 150));
            w.MoveTo(new Vector2(190, 150));
            w.Release();
            return a.Log;
        });
        Assert.Equal(["A:enter", "A:down", "-- moved 3 px", "A:begindrag", "A:drag", "A:drag", "A:up", "A:enddrag"], log);
    }

    [Fact]
    public void Dragging_from_a_button_in_a_scroll_list_scrolls_the_list_and_releases_the_button()
    {
        gpu.Run(() =>
        {
            var w = new WidgetScene();
            var list = WidgetFactory.CreateScrollList(w.Canvas, "List", 300, 300, spacing: 0);
            list.Rect.SetTopLeft(100, 100, 300, 300);
            var clicks = 0;
            // ToList builds the buttons once; a lazy sequence would create twenty more on each
            // enumeration.
            var buttons = Enumerable.Range(0, 20).Select(i =>
            {
                var b = WidgetFactory.CreateButton(list.Content!, "Row" + i, "Row " + i, 100, 50);
                b.Clicked += () => clicks++;
                return b;
            }).ToList();
            WidgetScene.Frame();

            // Read before the press, because the button moves with the content and later checks
            // need its starting place.
            var start = buttons[3].Rect.ScreenRect.Center;
            w.Press(start);
            Assert.True(buttons[3].IsPressed);
            // Ten steps of 10 pixels upwards. The step size matters: the one that starts the drag
            // scrolls nothing, so a different count would change the expected offset.
            w.DragTo(start - new Vector2(0, 100), steps: 10);
            w.Release();

            // The drag took over after its first 10-pixel step; the other 90 pixels scrolled.
            Assert.Equal(90, list.ContentOffset.Y, 3);
            Assert.Equal(start.Y - 90, buttons[3].Rect.ScreenRect.Center.Y, 3);
            Assert.False(buttons[3].IsPressed);
            Assert.Equal(0, clicks);
        });
    }

    /// <summary>
    /// Putting the finger down must send both enter and down within one frame. Lifting it must send
    /// up and click and then exit, since a lifted finger no longer hovers over anything; two frames
    /// are allowed for that.
    /// </summary>
    [Fact]
    public void One_finger_acts_as_the_mouse()
    {
        var log = gpu.Run(() =>
        {
            var w = new WidgetScene();
            var touch = new TouchInput();
            Input.Source = touch;
            var a = w.Box("A", 100, 100, 200, 100).AddComponent<EventRecorder>();
            touch.Finger = new Vector2(150, 150);
            WidgetScene.Frame();
            touch.Finger = null;
            WidgetScene.Frame(2);
            return a.Log;
        });
        Assert.Equal(["A:enter", "A:down", "A:up", "A:click", "A:exit"], log);
    }

    /// <summary>
    /// The pointer is over Child, which covers 110 to 160 both ways and has no handler, so the
    /// wheel climbs to A. A is entered too, because being over a child counts as being over its
    /// parent.
    /// </summary>
    [Fact]
    public void The_wheel_goes_to_the_nearest_scroll_handler_under_the_pointer()
    {
        var log = gpu.Run(() =>
        {
            var w = new WidgetScene();
            var a = w.Box("A", 100, 100, 200, 200).AddComponent<EventRecorder>();
            w.Box("Child", 10, 10, 50, 50, a.SceneObject);
            w.Input.Mouse = new Vector2(120, 120);
            w.Input.Wheel = 1;
            WidgetScene.Frame();
            return a.Log;
        });
        Assert.Equal(["A:enter", "A:scroll"], log);
    }

    /// <summary>A touch screen with at most one finger.</summary>
    sealed class TouchInput : IInputSource
    {
        public Vector2? Finger;

        public void Poll(InputFrame frame)
        {
            // Clearing first keeps an earlier poll's finger from lingering, so a null Finger
            // reports an empty screen.
            frame.Touches.Clear();
            if (Finger is { } p) frame.Touches.Add(new TouchPoint(0, p, Vector2.Zero));
        }
    }
}
