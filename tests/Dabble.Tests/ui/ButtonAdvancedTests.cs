/*
 * Drives ButtonAdvanced and ButtonGroup with a simulated mouse and checks selection, background
 * colours, callbacks and log lines. Most tests start from Tabs, which sets up the test input, an
 * empty scene, a canvas, a group and a row of buttons. Mouse changes count only once a frame has
 * run, so each move, press and release is followed by Frames.Run. Everything that touches widgets
 * happens inside gpu.Run, and some tests return plain values from it to assert on afterwards.
 */
using System.Numerics;
using Dabble.Engine;
using Dabble.Testing;
using Dabble.ui;
using Xunit;

namespace Dabble.Tests.ui;

[Collection("GPU")]
public class ButtonAdvancedTests(GpuThread gpu)
{
    /// <summary>
    /// Compared with the whole logged line, so it must match the button's message to the letter.
    /// </summary>
    const string NO_GROUP_ERROR = "Button Advanced: Set to button group, but this button doesn't have the button group set!";
    /// <summary>
    /// A point off the buttons. Moving here ends any hover, so the backgrounds show their resting
    /// colours.
    /// </summary>
    static readonly Vector2 Away = new(1200, 750);

    sealed class Tabs
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the test input is installed
        /// before the scene and its widgets exist.
        /// </summary>
        public readonly TestInput Input = TestInput.Install();
        public readonly SceneObject Canvas;
        public readonly ButtonGroup Group;
        public readonly List<ButtonAdvanced> Buttons;

        public Tabs(int count = 3, bool grouped = true)
        {
            SceneManager.CreateEmpty("Tabs");
            Canvas = WidgetFactory.CreateCanvas();
            Group = Canvas.AddComponent<ButtonGroup>();
            Buttons = Enumerable.Range(0, count).Select(i =>
            {
                var b = ButtonAdvanced.Create(Canvas, "Tab" + i, "Tab " + i);
                // Buttons 180 wide at steps of 200: tab 0 covers 100 to 280 and tab 1 starts at
                // 300, so the pointer is never over two at once.
                b.Rect.SetTopLeft(100 + i * 200, 100, 180, 40);
                b.BtnType = ButtonType.ButtonGroup;
                return b;
            }).ToList();
            // The test sets only the group's list; the buttons are expected to have their BtnGroup
            // and Index from it once the constructor is done. Without this step they are group
            // buttons with no group.
            if (grouped) Group.Buttons = Buttons.Cast<ButtonAdvanced?>().ToList();
            Frames.Run(1);
        }

        public Vector2 Centre(int i) => Buttons[i].Rect.ScreenRect.Center;

        public void Move(Vector2 p) { Input.Mouse = p; Frames.Run(1); }

        /// <summary>
        /// The pointer arrives and presses in the same frame, and it stays on the button after the
        /// release. A test that wants the resting colour must move it away first.
        /// </summary>
        public void Click(int i)
        {
            Input.Mouse = Centre(i);
            Input.Left = true;
            Frames.Run(1);
            Input.Left = false;
            Frames.Run(1);
        }

        public Color Background(int i) => Buttons[i].Image!.Color;
    }

    [Fact]
    public void Clicking_button_2_after_button_0_leaves_only_button_2_selected_and_coloured()
    {
        gpu.Run(() =>
        {
            var tabs = new Tabs();
            var b = tabs.Buttons;
            Assert.All(b, x => Assert.Same(tabs.Group, x.BtnGroup));
            Assert.Equal([0, 1, 2], b.Select(x => x.Index));

            tabs.Click(0);
            tabs.Click(2);
            tabs.Move(Away);
            Assert.Equal([false, false, true], b.Select(x => x.Selected));
            Assert.Equal(2, tabs.Group.ButtonSelected);
            Assert.Equal(b[0].ColorDefault, tabs.Background(0));
            Assert.Equal(b[1].ColorDefault, tabs.Background(1));
            Assert.Equal(b[2].ColorDown, tabs.Background(2));
        });
    }

    [Fact]
    public void Leaving_a_selected_button_keeps_the_down_colour_and_leaving_another_restores_its_default()
    {
        gpu.Run(() =>
        {
            var tabs = new Tabs();
            tabs.Click(1);
            tabs.Move(tabs.Centre(0));
            // Hovering uses the same ColorDown as being selected, so the colour tells the two
            // apart only after the pointer has left.
            Assert.Equal(tabs.Buttons[0].ColorDown, tabs.Background(0));
            tabs.Move(tabs.Centre(1));
            Assert.Equal(tabs.Buttons[0].ColorDefault, tabs.Background(0));
            tabs.Move(Away);
            Assert.Equal(tabs.Buttons[1].ColorDown, tabs.Background(1));
        });
    }

    [Fact]
    public void A_click_runs_layout_actions_then_id_then_index_then_button_callbacks()
    {
        var calls = gpu.Run(() =>
        {
            var tabs = new Tabs(count: 1);
            var b = tabs.Buttons[0];
            b.BtnType = ButtonType.Standard;
            var calls = new List<string>();
            // The handlers are attached in the reverse of the expected order, so the result shows
            // the order in which the button raises its events, not the order of subscribing.
            b.ClickedButton += button => calls.Add("button " + button.SceneObject.Name);
            b.ClickedIndex += index => calls.Add("index " + index);
            b.ClickedId += id => calls.Add("id " + id);
            b.Clicked += () => calls.Add("layout");
            b.SetIndex(7);
            tabs.Click(0);
            return calls;
        });
        // No id was set, so it is reported as -1, while the index is the 7 from SetIndex.
        Assert.Equal(["layout", "id -1", "index 7", "button Tab0"], calls);
    }

    /// <summary>
    /// Three buttons make 0 to 2 the valid positions; these are the first values past either end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Selecting_outside_the_group_changes_nothing(int position)
    {
        gpu.Run(() =>
        {
            var tabs = new Tabs();
            tabs.Group.SelectButton(1);
            tabs.Group.SelectButton(position);
            Assert.Equal(1, tabs.Group.ButtonSelected);
            Assert.Equal([false, true, false], tabs.Buttons.Select(x => x.Selected));
        });
    }

    [Fact]
    public void Selecting_the_selected_button_again_leaves_it_selected_and_missing_entries_keep_their_place()
    {
        gpu.Run(() =>
        {
            var tabs = new Tabs();
            // The null keeps its slot, so the last button gets index 2 and not 1. Tab 1 is not in
            // this list and stays with its first group.
            var list = new List<ButtonAdvanced?> { tabs.Buttons[0], null, tabs.Buttons[2] };
            var other = tabs.Canvas.AddComponent<ButtonGroup>();
            other.SetButtons(list);
            Assert.Equal(2, tabs.Buttons[2].Index);
            Assert.Same(other, tabs.Buttons[2].BtnGroup);
            Assert.Same(tabs.Group, tabs.Buttons[1].BtnGroup);

            other.SelectButton(2);
            // A second selection does not toggle the button off.
            other.SelectButton(2);
            Assert.True(tabs.Buttons[2].Selected);
            // Position 1 holds the null entry but is within range: the selection moves there and
            // button 2 is released, unlike a position outside the list, which changes nothing.
            other.SelectButton(1);
            Assert.Equal(1, other.ButtonSelected);
            Assert.False(tabs.Buttons[2].Selected);
            // Passing null is ignored, and the group still holds the same list instance.
            other.SetButtons(null);
            Assert.Same(list, other.Buttons);
        });
    }

    [Fact]
    public void A_group_type_button_without_a_group_logs_the_error_on_release_and_on_click()
    {
        var (errors, selected, hoverColourIsDown) = gpu.Run(() =>
        {
            var tabs = new Tabs(count: 1, grouped: false);
            var errors = 0;
            void Count(string line, bool isError) { if (isError && line == NO_GROUP_ERROR) errors++; }
            // LineLogged is a static event, so the handler is removed in the finally block;
            // otherwise it would go on counting after the test.
            Log.LineLogged += Count;
            try
            {
                tabs.Move(tabs.Centre(0));
                // Read before the click, to show that hovering still colours a button that has no
                // group.
                bool hover = tabs.Background(0) == tabs.Buttons[0].ColorDown;
                tabs.Click(0);
                return (errors, tabs.Buttons[0].Selected, hover);
            }
            finally { Log.LineLogged -= Count; }
        });
        Assert.Equal(2, errors);
        Assert.False(selected);
        Assert.True(hoverColourIsDown);
    }

    [Fact]
    public void Scrolling_a_list_of_group_buttons_selects_none_of_them()
    {
        gpu.Run(() =>
        {
            var input = TestInput.Install();
            SceneManager.CreateEmpty("List");
            var list = WidgetFactory.CreateScrollList(WidgetFactory.CreateCanvas(), "List", 300, 200, spacing: 0);
            list.Rect.SetTopLeft(100, 100, 300, 200);
            var group = list.AddComponent<ButtonGroup>();
            var rows = Enumerable.Range(0, 10).Select(i =>
            {
                var b = ButtonAdvanced.Create(list.Content!, "Row" + i, "Row " + i, 100, 50);
                b.BtnType = ButtonType.ButtonGroup;
                return (ButtonAdvanced?)b;
            }).ToList();
            group.Buttons = rows;
            Frames.Run(1);

            var start = rows[1]!.Rect.ScreenRect.Center;
            input.Mouse = start;
            input.Left = true;
            Frames.Run(1);
            // Drags upwards by 80 in ten steps with a frame each, so the list sees a continuous
            // drag. It starts on row 1, a group button that would be selected if the release
            // counted as a click.
            for (int i = 1; i <= 10; i++) { input.Mouse = start - new Vector2(0, 8 * i); Frames.Run(1); }
            input.Left = false;
            Frames.Run(1);

            Assert.True(list.ContentOffset.Y > 50);
            // -1 means that nothing is selected in the group.
            Assert.Equal(-1, group.ButtonSelected);
            Assert.DoesNotContain(rows, r => r!.Selected);
        });
    }

    [Fact]
    public void Setting_the_type_logs_its_name()
    {
        var lines = gpu.Run(() =>
        {
            var tabs = new Tabs(count: 1);
            var lines = new List<string>();
            // Collects only lines with this prefix, so other log output cannot upset the
            // comparison below.
            void Collect(string line, bool isError) { if (line.StartsWith("btn type set to", StringComparison.Ordinal)) lines.Add(line); }
            Log.LineLogged += Collect;
            try { tabs.Buttons[0].SetButtonType(2); }
            finally { Log.LineLogged -= Collect; }
            Assert.Equal(ButtonType.Toggleable, tabs.Buttons[0].BtnType);
            return lines;
        });
        Assert.Equal(["btn type set to: Toggleable"], lines);
    }
}
