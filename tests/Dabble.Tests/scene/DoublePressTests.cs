using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.game;
using Dabble.Testing;
using Dabble.Tests.storage;
using Dabble.Tests.tools;
using Xunit;

namespace Dabble.Tests.scene;

/// <summary>
/// A press belongs to what it went down on: the second press of a double press on a button that
/// starts work is the button's, even once the first has closed its dialog, and starts nothing more.
/// The frames run on a clock the test moves, so "soon after" means the same on any machine.
/// </summary>
[Collection("GPU")]
public class DoublePressTests(GpuThread gpu)
{

    static void Press(TestInput input, Vector2 at)
    {
        input.Mouse = at;
        input.Left = true;
        Frames.Run(1);
        input.Left = false;
        Frames.Run(1);
    }

    // The app tests' frame clock: the time between two presses is exactly what the test lets pass.
    static void Wait(double seconds) => GpuThread.Clock!.Advance(seconds);

    static int Strokes(Painter p) => p.Scene.Layers.GetLayers().Sum(l => l.NumDraws);

    [Fact]
    public void A_double_press_on_Save_saves_once_and_paints_nothing_where_the_dialog_was()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            p.StrokeAt(100);
            p.Scene.Projects.SideMenu!.OnSave();
            var dialog = Current.Parts.Projects.Save!;
            dialog.ImageName!.Text = "Twice";
            var at = ToolDriver.At("BtnSaveProject");
            p.Input.Mouse = at;
            Frames.Run(1);
            int strokes = Strokes(p), steps = p.Scene.History!.StepCount;

            Press(p.Input, at);
            Assert.False(dialog.IsOpen);
            // A small save is on the disk before the second press of a double press comes.
            ProjectTestData.WaitForSave(p);
            Wait(UiSystem.DoubleClickSeconds / 2);
            Press(p.Input, at);
            Frames.Run(4);
            Assert.Equal((strokes, steps), (Strokes(p), p.Scene.History.StepCount));
            Assert.Single(Directory.GetDirectories(data.Dir));

            // A press there once the double press is over paints: the canvas lies under the button.
            Wait(UiSystem.DoubleClickSeconds * 2);
            Press(p.Input, at);
            Frames.Run(4);
            Assert.Equal(strokes + 1, Strokes(p));
        });
    }

    [Fact]
    public void A_double_press_on_Spin_spends_one_spin()
    {
        using var server = new Dabble.Tests.online.RealServer();
        var token = server.SignUp("spinner");
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            Dabble.Engine.Storage.Preferences.SetString(Dabble.online.Account.KeyAuthToken, token);
            Dabble.online.ServerClient.Configure(server.BaseUrl);
            var input = TestInput.Install();
            Scenes.RegisterAll(new Dabble.online.Account(Standing.Client));
            SceneManager.LoadNow(Scenes.Game);
            Frames.Run(2);
            var panel = SceneManager.Active!.FindFirst<TopicPanel>(includeInactive: true)!;
            panel.Open();
            Dabble.Tests.online.ClientScene.RunUntil(() => panel.SpinsLeft == Spins.Initial && Rolls(server) == 0);
            var at = ToolDriver.At("BtnRollForTopic");

            Press(input, at);
            Wait(UiSystem.DoubleClickSeconds / 2);
            Press(input, at);
            Dabble.Tests.online.ClientScene.RunUntil(() => !panel.Busy);
            Assert.Equal((1, Spins.Initial - 1), (Rolls(server), panel.SpinsLeft));

            // Pressed again later, it spins again.
            Wait(UiSystem.DoubleClickSeconds * 2);
            Press(input, at);
            Dabble.Tests.online.ClientScene.RunUntil(() => !panel.Busy);
            Assert.Equal((2, Spins.Initial - 2), (Rolls(server), panel.SpinsLeft));
            Dabble.Engine.Storage.Preferences.DeleteAll();
        });
    }

    static int Rolls(Dabble.Tests.online.RealServer server) =>
        server.Requests.Count(r => r.StartsWith("POST /games/game1/roll", StringComparison.Ordinal));
}
