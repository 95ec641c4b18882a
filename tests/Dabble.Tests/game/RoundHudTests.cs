/*
 * Opens a drawing scene with a timed round and watches its bar and clock from outside. OpenRound
 * sets up the input, the scenes and the round, and returns the control that holds the Hud; the
 * tests then run frames by hand and read the bar between them. The clock moves with the frames, so
 * the number of frames run decides what has been counted.
 */
using Dabble.Engine.Core;
using Dabble.game;
using Dabble.scene;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.game;

/// <summary>The round's bar in a real drawing scene: its first frames, and the clock under panels.</summary>
[Collection("GPU")]
public sealed class RoundHudTests(GpuThread gpu)
{
    static GameRoundControl OpenRound(string limit)
    {
        TestInput.Install();
        var account = new Dabble.online.Account(Standing.Client);
        Scenes.RegisterAll(account);
        // The limit is passed as a topic whose name gives the time: "0.5 mins" becomes 00:30 on
        // the bar.
        var round = new GameRound([new Topic("Dog", 1, null, 2)], new Topic(limit, 2, null, 5));
        DrawingSceneRoot.OpenNow(new DrawingRequest(256, 256, Round: round), account);
        return SceneManager.Active!.FindFirst<GameRoundControl>()!;
    }

    [Theory]
    [InlineData("0.5 mins", "00:30")]
    [InlineData("2 mins", "02:00")]
    public void The_bar_shows_no_warning_before_the_clock_has_counted_then_the_one_it_has(string limit, string firstText)
    {
        var (before, after) = gpu.Run(() =>
        {
            var hud = OpenRound(limit).Hud;
            // Read before any frame has run, when the timer text is still empty and the colour is
            // the plain one.
            var before = (hud.TimerText.Text, hud.Background.Color, hud.Blinking);
            Frames.Run(1);
            return (before, (hud.TimerText.Text, hud.Background.Color, hud.Blinking));
        });
        Assert.Equal(("", RoundHud.ColorTime, false), before);
        // Thirty seconds left is under a minute but not under thirty: orange, not yet blinking.
        Assert.Equal((firstText, limit == "0.5 mins" ? RoundHud.ColorWarning2 : RoundHud.ColorWarning1, false), after);
    }

    [Fact]
    public void The_clock_waits_while_a_panel_a_question_or_a_dialog_covers_the_canvas_and_goes_on_when_it_closes()
    {
        var seen = gpu.Run(() =>
        {
            var control = OpenRound("2 mins");
            var parts = Current.Scene!.Parts;
            Frames.Run(3);
            // Each cover comes with the call that takes it away again, so the next one opens over
            // a free canvas.
            var covers = new (Action Open, Action Close)[]
            {
                (parts.Layers.Panel.Toggle, parts.Layers.Panel.Toggle),
                (parts.Tools.SizePanel.Toggle, parts.Tools.SizePanel.Toggle),
                (parts.Projects.Menu.Toggle, parts.Projects.Menu.CloseNow),
                (() => parts.Dialogs.Confirmation.Open("Save Project first?", () => { }), parts.Dialogs.Confirmation.Close),
                (parts.Projects.Export.Open, parts.Projects.Export.Close),
            };
            var paused = new List<bool>();
            foreach (var (open, close) in covers)
            {
                open();
                Frames.Run(2);
                // Two frames after opening the pause is in force, so the elapsed time must be
                // exactly the same five frames later.
                float at = control.Hud.Clock.ElapsedS;
                Frames.Run(5);
                paused.Add(control.Hud.Clock.Paused && control.Hud.Clock.ElapsedS == at);
                close();
                Frames.Run(2);
                paused.Add(control.Hud.Clock.Paused);
            }
            return (paused.ToArray(), control.Hud.Ended);
        });
        // Five covers give two values each: paused while open, then running again after closing.
        Assert.Equal([true, false, true, false, true, false, true, false, true, false], seen.Item1);
        Assert.False(seen.Ended);
    }
}
