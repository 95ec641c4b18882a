/*
 * Drives buttons, toggles and a slider with a simulated pointer and checks their values, events
 * and tints. Each test builds its own WidgetScene inside gpu.Run, places its widgets at fixed
 * positions and acts through the scene's pointer methods. Where a property is set directly, a
 * frame is run before the pointer is used or the tint is read.
 */
using System.Numerics;
using Dabble.Testing;
using Xunit;

namespace Dabble.Engine.Tests.UI;

[Collection("GPU")]
public class ControlTests(GpuThread gpu)
{
    [Theory]
    [InlineData("interactable", 1)]
    [InlineData("not interactable", 0)]
    [InlineData("in a group that is not interactable", 0)]
    public void A_button_runs_its_click_actions_only_when_interactable(string situation, int expectedClicks)
    {
        // The count is returned from gpu.Run so that the comparison happens outside it.
        int clicks = gpu.Run(() =>
        {
            var w = new WidgetScene();
            var button = WidgetFactory.CreateButton(w.Canvas, "OK", "OK");
            button.Rect.SetTopLeft(100, 100, 160, 40);
            int count = 0;
            button.Clicked += () => count++;
            if (situation == "not interactable") button.Interactable = false;
            // The group sits on the canvas and has to disable the button below it, whose own
            // Interactable is left as created.
            if (situation.StartsWith("in a group", StringComparison.Ordinal)) w.Canvas.AddComponent<CanvasGroup>().Interactable = false;
            WidgetScene.Frame();
            w.Click(button.SceneObject);
            return count;
        });
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void A_button_is_tinted_for_hover_press_and_disabled()
    {
        gpu.Run(() =>
        {
            var w = new WidgetScene();
            var button = WidgetFactory.CreateButton(w.Canvas, "OK", "OK");
            button.Rect.SetTopLeft(100, 100, 160, 40);
            var graphic = button.TargetGraphic!;
            // The button spans x 100 to 260 and y 100 to 140, so this point is off it and (150,
            // 120) is on it.
            w.MoveTo(new Vector2(600, 600));
            Assert.Equal(button.Colors.Normal, graphic.StateTint);
            w.MoveTo(new Vector2(150, 120));
            Assert.Equal(button.Colors.Highlighted, graphic.StateTint);
            w.Press(new Vector2(150, 120));
            Assert.Equal(button.Colors.Pressed, graphic.StateTint);
            w.Release();
            // The pointer still rests on the button, so the disabled tint has to win over the
            // highlighted one.
            button.Interactable = false;
            WidgetScene.Frame();
            Assert.Equal(button.Colors.Disabled, graphic.StateTint);
        });
    }

    [Fact]
    public void Toggles_in_a_group_behave_like_radio_buttons()
    {
        gpu.Run(() =>
        {
            var w = new WidgetScene();
            var group = w.Canvas.AddComponent<ToggleGroup>();
            var changes = new List<string>();
            var toggles = Enumerable.Range(0, 3).Select(i =>
            {
                var t = WidgetFactory.CreateToggle(w.Canvas, "T" + i, "Option " + i);
                t.Rect.SetTopLeft(100, 100 + i * 40, 200, 28);
                t.Group = group;
                t.ValueChanged += on => changes.Add($"T{i}:{on}");
                return t;
            }).ToArray();
            // Starting the group silently keeps this first choice out of the list of changes.
            toggles[0].SetIsOnWithoutNotify(true);
            WidgetScene.Frame();

            w.Click(toggles[2].SceneObject);
            Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
            // The old choice reports that it is off before the new one reports that it is on.
            Assert.Equal(["T0:False", "T2:True"], changes);
            Assert.False(toggles[0].Checkmark!.Enabled);
            Assert.True(toggles[2].Checkmark!.Enabled);

            // The chosen one stays on when clicked again.
            w.Click(toggles[2].SceneObject);
            Assert.True(toggles[2].IsOn);

            // With this set, clicking the chosen toggle turns it off and the group may have none
            // on.
            group.AllowSwitchOff = true;
            w.Click(toggles[2].SceneObject);
            Assert.False(group.AnyTogglesOn);
        });
    }

    [Fact]
    public void A_slider_follows_presses_on_its_track_and_drags_of_its_handle()
    {
        gpu.Run(() =>
        {
            var w = new WidgetScene();
            var slider = WidgetFactory.CreateSlider(w.Canvas, "Opacity", 0, 100, 50);
            slider.WholeNumbers = true;
            slider.Rect.SetTopLeft(100, 100, 218, 24);
            var values = new List<float>();
            slider.ValueChanged += values.Add;
            WidgetScene.Frame();
            // The handle travels over the 200 pixels between x = 109 and x = 309.
            var track = slider.HandleRect!.Parent!.Rect.ScreenRect;
            Assert.Equal(200, track.Width, 3);
            Assert.Equal(track.X + 100, slider.HandleRect.Rect.ScreenRect.Center.X, 3);

            // 50 of 200 pixels is a quarter of the range from 0 to 100, hence 25.
            w.Press(new Vector2(track.X + 50, 112));
            Assert.Equal(25, slider.Value);
            // The first of the two steps ends at 100.3 pixels, which gives 50.15 and rounds to 50.
            // The second gives 75.3 and rounds to 75, so both values appear in the list below.
            w.DragTo(new Vector2(track.X + 150.6f, 112), steps: 2);
            Assert.Equal(75, slider.Value);
            // This point is 200 pixels past the track's end, so the value stops at 100 and the
            // handle at the edge.
            w.DragTo(new Vector2(track.X + 400, 112), steps: 1);
            w.Release();
            Assert.Equal(100, slider.Value);
            Assert.Equal(track.XMax, slider.HandleRect.Rect.ScreenRect.Center.X, 3);
            Assert.Equal([25, 50, 75, 100], values);

            // Grabbing the handle off-centre does not make the value jump.
            var handle = slider.HandleRect.Rect.ScreenRect.Center;
            // Taken as a press on the track, this point would give 97.5 before rounding. The
            // handle must keep the distance to the pointer instead.
            w.Press(handle - new Vector2(5, 0));
            Assert.Equal(100, slider.Value);
            w.Release();
        });
    }
}
