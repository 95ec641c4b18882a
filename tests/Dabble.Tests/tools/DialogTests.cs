/*
 * Checks the message strip, the confirmation box and the progress window by calling them and
 * reading back their texts, colours and visibility. Each test runs its body through gpu.Run and
 * creates a Painter first, because the dialogs are then fetched from Current.Parts. Time is moved
 * by writing the strip's Timer and stepping frames, not by waiting. Button presses go through
 * Click, which plays pointer and button states into the test input one frame at a time.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.UI;
using Dabble.Testing;
using Dabble.tools;
using Xunit;

namespace Dabble.Tests.tools;

[Collection("GPU")]
public class DialogTests(GpuThread gpu)
{
    static readonly Color black_bg = new(0, 0, 0, 0.9f);

    [Fact]
    public void A_red_background_carries_over_until_the_message_fades()
    {
        gpu.Run(() =>
        {
            _ = new Painter();
            var f = Current.Parts.Dialogs.Messages!;
            f.Open("Bad", false);
            // Only the alpha differs from the named colour: the strip's background is expected at
            // 0.9, so the test swaps A and keeps R, G and B.
            Assert.Equal(MessageStrip.ColorErr with { A = 0.9f }, f.Bg!.Color);
            f.Open("Plain");
            Assert.Equal(MessageStrip.ColorErr with { A = 0.9f }, f.Bg.Color);
            Assert.Equal("Plain", f.Message);
            // Past its time the message fades, and the strip returns to black for the next one.
            f.Timer = f.DisplayTime + 0.01f;
            Frames.Run(1);
            Assert.True(f.Text!.Color.A < 1);
            // This Open passes no success flag, just like "Plain" above, which stayed red. The
            // black seen next therefore comes from the fade, not from Open.
            f.Open("Next");
            Assert.Equal(black_bg, f.Bg.Color);
            Assert.Equal(1f, f.Text.Color.A);
        });
    }

    [Fact]
    public void A_custom_display_time_lasts_for_one_message_and_a_faded_strip_hides()
    {
        gpu.Run(() =>
        {
            _ = new Painter();
            var f = Current.Parts.Dialogs.Messages!;
            f.Open("Long", 10f);
            // 9.5 is still under the 10 given to Open, so the text must stay fully opaque; 10.01
            // below is just past it, and one frame then restores the default display time.
            f.Timer = 9.5f;
            Frames.Run(1);
            Assert.Equal(1f, f.Text!.Color.A);
            f.Timer = 10.01f;
            Frames.Run(1);
            Assert.Equal(MessageStrip.DisplayTimeDefault, f.DisplayTime);
            f.Open("Short", true);
            Assert.Equal(MessageStrip.DisplayTimeDefault, f.DisplayTime);
            Assert.Equal(MessageStrip.ColorSucc with { A = 0.9f }, f.Bg!.Color);
            f.Close();
            // Hiding takes some frames after Close. The loop ends as soon as the strip is hidden,
            // and the cap of 400 turns a strip that never hides into a failed assertion instead of
            // a hang.
            for (int i = 0; i < 400 && f.Visible; i++) Frames.Run(1);
            Assert.False(f.Visible);
            Assert.False(f.SceneObject.ActiveSelf);
        });
    }

    [Fact]
    public void A_short_message_fades_out_once_its_time_is_up_instead_of_waiting_for_the_default_time()
    {
        gpu.Run(() =>
        {
            _ = new Painter();
            var f = Current.Parts.Dialogs.Messages!;
            // Set before Open, which must leave it at 1 here; otherwise a Timer of 1.01 would not
            // start the fade.
            f.DisplayTime = 1;
            f.Open("Done Saving File", true);
            f.Timer = 1.01f;
            Frames.Run(1);
            float first = f.Text!.Color.A;
            Assert.True(first < 1);
            Frames.Run(1);
            // Still fading on the next frame, though its timer is far below the default time.
            Assert.True(f.Text.Color.A < first);
        });
    }

    [Fact]
    public void Yes_runs_its_action_before_the_box_closes_and_no_runs_its_own()
    {
        gpu.Run(() =>
        {
            _ = new Painter();
            var d = Current.Parts.Dialogs.Confirmation!;
            bool open_during_yes = false, no_ran = false;
            // The yes action records IsOpen at the moment it runs, so a true value proves that the
            // box closes only afterwards.
            d.Open("Save Project first?", () => open_during_yes = d.IsOpen, () => no_ran = true);
            Assert.Equal("Yes", d.BtnYesTxt!.Text);
            Assert.Equal("No", d.BtnNoTxt!.Text);
            Assert.True(d.BtnNo!.SceneObject.ActiveSelf);
            Click(ConfirmationDialog.BtnYesName);
            Assert.True(open_during_yes);
            Assert.False(d.IsOpen);

            d.Open("Again?", () => { }, () => no_ran = true);
            Click(ConfirmationDialog.BtnNoName);
            Assert.True(no_ran);
            Assert.False(d.IsOpen);
        });
    }

    [Fact]
    public void An_alert_replaces_a_question_and_ok_only_closes()
    {
        gpu.Run(() =>
        {
            _ = new Painter();
            var d = Current.Parts.Dialogs.Confirmation!;
            bool yes_ran = false;
            // This question is never answered. Ok is the same widget as Yes, so yes_ran would turn
            // true below if Alert kept the old action.
            d.Open("Delete?", () => yes_ran = true);
            d.Alert("You can't delete your last layer, you need to have at least one");
            Assert.Equal("Ok", d.BtnYesTxt!.Text);
            Assert.False(d.BtnNo!.SceneObject.ActiveSelf);
            // Gives the layout a frame to place the box and its button before their screen
            // rectangles are compared.
            Frames.Run(1);
            // The single Ok sits in the middle of the box.
            float middle = UiSystem.FindShown("Box")!.Rect.ScreenRect.Center.X;
            Assert.InRange(d.BtnYes!.Rect.ScreenRect.Center.X, middle - 1, middle + 1);
            Click(ConfirmationDialog.BtnYesName);
            Assert.False(yes_ran);
            Assert.False(d.IsOpen);
        });
    }

    [Fact]
    public void A_yes_action_that_asks_the_next_question_keeps_the_box_open_for_it()
    {
        gpu.Run(() =>
        {
            _ = new Painter();
            var d = Current.Parts.Dialogs.Confirmation!;
            // The second Open happens while Confirmed is still running the first action. Closing
            // the box unconditionally after the action would shut the new question too.
            d.Open("First?", () => d.Open("Second?", () => { }));
            d.Confirmed();
            Assert.True(d.IsOpen);
            Assert.Equal("Second?", d.Text!.Text);
        });
    }

    [Fact]
    public void Steps_show_dots_while_running_and_their_milliseconds_when_done()
    {
        gpu.Run(() =>
        {
            _ = new Painter();
            var p = Current.Parts.Dialogs.Progress!;
            p.IgnoreAll = false;
            p.Begin("Saving File");
            Assert.StartsWith("Saving File", p.Text!.Text);
            p.End("Saving File");
            Assert.Matches(@"^Saving File\(\d+\)$", p.Text.Text);
            // Beginning a finished step again reuses its entry: there is still one action, and it
            // counts as unfinished.
            p.Begin("Saving File");
            Assert.Single(p.Actions);
            Assert.False(p.Actions[0].Finished);

            var item = new ProgressWindow.ActionItem("x");
            var seen = new List<string>();
            // The bullets start empty and gain a dot per call up to three; the fourth call clears
            // them and the fifth starts over.
            for (int i = 0; i < 5; i++) { item.AddBullet(); seen.Add(item.Bullets); }
            Assert.Equal(new[] { ".", "..", "...", "", "." }, seen);
        });
    }

    /// <summary>
    /// The widget must be shown and Input.Source must be a TestInput, or this throws. Hover, press
    /// and release each get their own frame, so the UI sees the button go down and come up over the
    /// widget.
    /// </summary>
    static void Click(string name)
    {
        var widget = UiSystem.FindShown(name)!;
        var r = widget.Rect.ScreenRect;
        var input = (TestInput)Input.Source!;
        input.Mouse = r.Center;
        Frames.Run(1);
        input.Left = true;
        Frames.Run(1);
        input.Left = false;
        Frames.Run(1);
    }
}
