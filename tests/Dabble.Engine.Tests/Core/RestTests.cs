/*
 * Checks which events make the frame loop draw and that it stays idle without them.
 * FrameLoop.RunFrameIfWanted returns true when it drew a frame, and the tests are built on that
 * result. The usual pattern is to set up a scene, call SettleToRest so that no earlier request is
 * pending, make one change, and see whether the next call draws. NextDrawnFrame serves the waits
 * that end later, polling until a frame comes. Scene, input, clock and frame requests are static,
 * so everything runs inside gpu.Run on the GPU thread.
 */
using System.Collections;
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.Hosting;
using Dabble.Engine.Script;
using Dabble.Testing;
using Raylib_cs;
using Xunit;

namespace Dabble.Engine.Tests.Core;

/// <summary>The frame loop draws when something changed and rests otherwise.</summary>
[Collection("GPU")]
public class RestTests(GpuThread gpu)
{
    sealed class Host : Component { }

    /// <summary>Draws frames until the loop rests, then checks that it keeps resting. GPU thread only.</summary>
    static void SettleToRest()
    {
        // The limit of 100 keeps a loop that never rests from hanging the test; the assertions on
        // the next line then fail instead.
        for (int i = 0; i < 100 && FrameLoop.RunFrameIfWanted(); i++) { }
        for (int i = 0; i < 10; i++) Assert.False(FrameLoop.RunFrameIfWanted(), "a frame was drawn with nothing changed");
    }

    /// <summary>Calls the loop until it draws; the frame count and clock of that frame, or null.</summary>
    static (long frame, double at)? NextDrawnFrame(double seconds = 5)
    {
        // Bounded by real time, since the frame clock may stand still while nothing is drawn. A
        // timeout gives null, which the caller reports as a missing frame.
        var until = Time.RealtimeSinceStartup + seconds;
        while (Time.RealtimeSinceStartup < until)
            if (FrameLoop.RunFrameIfWanted()) return (Time.FrameCount, Time.Seconds);
        return null;
    }

    [Theory]
    [InlineData("mouse moves")]
    [InlineData("left button goes down")]
    [InlineData("wheel turns")]
    [InlineData("key goes down")]
    [InlineData("text is typed")]
    public void Input_wakes_the_loop_and_the_frame_sees_it(string change)
    {
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            var input = TestInput.Install();
            _ = new SceneObject("host").AddComponent<Host>();
            // Building the scene asks for frames too. Using them up first means the frame below
            // can only come from the input.
            SettleToRest();
            switch (change)
            {
                case "mouse moves": input.Mouse = new Vector2(40, 30); break;
                case "left button goes down": input.Left = true; break;
                case "wheel turns": input.Wheel = 1; break;
                case "key goes down": input.Keys.Add(KeyboardKey.A); break;
                case "text is typed": input.Text = "a"; break;
            }
            Assert.True(FrameLoop.RunFrameIfWanted());
            // Read straight after the one frame, because button and key presses, wheel movement
            // and typed text are reported for the frame in which they arrive.
            bool seen = change switch
            {
                "mouse moves" => Input.MousePosition == new Vector2(40, 30),
                "left button goes down" => Input.GetMouseButtonDown(MouseButtonId.Left),
                "wheel turns" => Input.MouseWheelDelta == 1,
                "key goes down" => Input.GetKeyDown(KeyboardKey.A),
                _ => Input.TypedText == "a",
            };
            Assert.True(seen, $"the frame did not see the input ({change})");
        });
    }

    [Fact]
    public void A_held_button_keeps_frames_coming_and_the_loop_rests_again_after_its_release()
    {
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            var input = TestInput.Install();
            SettleToRest();
            input.Left = true;
            // Holding a button drags or paints, and repeats: every call draws.
            for (int i = 0; i < 20; i++) Assert.True(FrameLoop.RunFrameIfWanted());
            input.Left = false;
            // The release needs a frame of its own, or GetMouseButtonUp would never be seen as
            // true.
            Assert.True(FrameLoop.RunFrameIfWanted());
            Assert.True(Input.GetMouseButtonUp(MouseButtonId.Left));
            SettleToRest();
        });
    }

    /// <summary>
    /// These strings select the case in the test's switch. One without a case of its own falls to
    /// the default, the request from another thread, and the prefix "routine" decides whether the
    /// resumed frame is checked.
    /// </summary>
    public static TheoryData<string> Waits() =>
    [
        "routine waits real seconds",
        "routine waits game seconds",
        "routine waits for a task",
        "frame asked for in 0.3 s",
        "frame asked for from another thread",
    ];

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_gets_its_frame_when_it_is_over_and_none_before(string wait)
    {
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            TestInput.Install();
            var host = new SceneObject("host").AddComponent<Host>();
            SettleToRest();
            // Game time stands still between frames: a wait in game seconds counts from the last frame.
            double due = (wait == "routine waits game seconds" ? Time.Seconds : Time.RealtimeSinceStartup) + 0.3;
            long resumedIn = -1;
            IEnumerator Body(object instruction)
            {
                yield return instruction;
                // Keeps the number of the frame that resumed the routine; -1 remains if none did.
                resumedIn = Time.FrameCount;
            }
            // Keeps continuations from running inline on the pool thread that calls SetResult.
            var task = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            switch (wait)
            {
                case "routine waits real seconds": host.StartRoutine(Body(new WaitForSecondsRealtime(0.3f))); break;
                case "routine waits game seconds": host.StartRoutine(Body(new WaitForSeconds(0.3f))); break;
                case "routine waits for a task":
                    host.StartRoutine(Body(task.Task));
                    // The task is completed on a pool thread while the loop is at rest, so its
                    // completion has to bring the frame.
                    _ = Task.Delay(300).ContinueWith(_ => task.SetResult(), TaskScheduler.Default);
                    break;
                case "frame asked for in 0.3 s": FrameRequests.RequestIn(0.3); break;
                default: _ = Task.Delay(300).ContinueWith(_ => FrameRequests.Request(), TaskScheduler.Default); break;
            }
            var drawn = NextDrawnFrame();
            Assert.NotNull(drawn);
            // Allows 0.01 s for clock differences: a frame 0.05 s early fails. No upper limit is
            // checked beyond the 5 s after which NextDrawnFrame gives up.
            Assert.True(drawn.Value.at >= due - 0.01, $"a frame came {due - drawn.Value.at:0.000} s before its wait was over");
            // The first frame drawn must be the very one that resumed the routine. The other two
            // cases start no routine, so resumedIn stays -1.
            if (wait.StartsWith("routine", StringComparison.Ordinal)) Assert.Equal(drawn.Value.frame, resumedIn);
        });
    }

    [Fact]
    public void A_routine_waiting_one_frame_gets_it_at_once_and_one_waiting_for_a_condition_asks_for_none()
    {
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            TestInput.Install();
            var host = new SceneObject("host").AddComponent<Host>();
            SettleToRest();
            int nextFrames = 0;
            IEnumerator EveryFrame()
            {
                for (int i = 0; i < 3; i++) { nextFrames++; yield return null; }
            }
            // The first step runs at once and makes the count 1. Frames one and two raise it to 3,
            // and the third lets the loop finish, so three frames are drawn in all.
            host.StartRoutine(EveryFrame());
            for (int i = 0; i < 3; i++) Assert.True(FrameLoop.RunFrameIfWanted());
            Assert.Equal(3, nextFrames);
            SettleToRest();

            bool condition = false, resumed = false;
            IEnumerator Watch()
            {
                yield return new WaitUntil(() => condition);
                resumed = true;
            }
            host.StartRoutine(Watch());
            condition = true;
            // The condition is looked at in frames that run anyway; it brings none of its own.
            SettleToRest();
            Assert.False(resumed);
            // Stands in for any unrelated reason to draw; the routine finds its condition true in
            // that frame.
            FrameRequests.Request();
            Assert.True(FrameLoop.RunFrameIfWanted());
            Assert.True(resumed);
        });
    }

    [Fact]
    public void Shown_hidden_and_new_objects_and_a_scene_load_each_get_a_frame()
    {
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            TestInput.Install();
            var panel = new SceneObject("panel");
            // Resting between the steps ties each frame below to the single change just before it.
            SettleToRest();
            panel.SetActive(false);
            Assert.True(FrameLoop.RunFrameIfWanted());
            SettleToRest();
            panel.SetActive(true);
            Assert.True(FrameLoop.RunFrameIfWanted());
            SettleToRest();
            var added = new SceneObject("added").AddComponent<Host>();
            Assert.True(FrameLoop.RunFrameIfWanted());
            // Start has run within the one frame that adding the object brought.
            Assert.True(added.Started);
            SettleToRest();
            SceneManager.Register("Rested", scene => _ = new SceneObject("fresh"));
            SceneManager.LoadScene("Rested");
            Assert.True(FrameLoop.RunFrameIfWanted());
            // A single frame is enough to carry out the load and make the new scene active.
            Assert.Equal("Rested", SceneManager.Active!.Name);
        });
    }

    [Fact]
    public void A_script_and_a_frame_count_get_every_frame_with_nothing_changing()
    {
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            Input.Reset();
            // The script waits 100 frames, so it is still running throughout the 20 calls below.
            var script = new ScriptInputSource(ScriptParser.Parse(["{\"op\":\"wait\",\"frames\":100}"]));
            Input.Source = script;
            try
            {
                for (int i = 0; i < 20; i++) Assert.True(FrameLoop.RunFrameIfWanted());
            }
            finally { script.Detach(); }

            TestInput.Install();
            SettleToRest();
            long before = Time.FrameCount;
            // Starting from rest, a run with a frame limit still has to draw all 10 frames, or it
            // would never reach its end.
            FrameLoop.Run(maxFrames: 10);
            Assert.Equal(before + 10, Time.FrameCount);
        });
    }
}
