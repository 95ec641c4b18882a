/*
 * Drives small scenes on the GPU thread and checks when component callbacks and routines run. Each
 * test hands its body to gpu.Run, begins with an empty scene and installed test input, builds its
 * objects, then advances with Frames.Run. What happened is read back from string logs, a tick
 * counter or the state of the scene. Because the scene and input are static, those two set-up
 * calls must come before any object is made.
 */
using System.Collections;
using Dabble.Engine.Core;
using Dabble.Testing;
using Xunit;

namespace Dabble.Engine.Tests.Core;

/// <summary>
/// Tests in one xUnit collection don't run in parallel, which the static scene, input and clock
/// depend on.
/// </summary>
[Collection("GPU")]
public class FrameAndRoutineTests(GpuThread gpu)
{
    sealed class Recorder : Component, IGuiPass
    {
        public readonly List<string> Events = new();
        public string Tag = "";
        public int Order;
        public override int ExecutionOrder => Order;
        /// <summary>
        /// Runs inside AddComponent, before the caller can set Tag, so this entry carries no tag.
        /// </summary>
        protected override void Awake() => Events.Add("awake");
        protected override void Start() => Events.Add("start " + Tag);
        protected internal override void Update() => Events.Add("update " + Tag);
        public void OnGUI() => Events.Add("gui " + Tag);
    }

    [Fact]
    public void Components_awake_at_attach_start_before_first_update_and_follow_execution_order()
    {
        var events = gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            TestInput.Install();
            var log = new List<string>();
            var late = new SceneObject("late").AddComponent<Recorder>();
            late.Tag = "late";
            var early = new SceneObject("early").AddComponent<Recorder>();
            early.Tag = "early";
            early.Order = -10;
            Frames.Run(2);
            return (late.Events, early.Events);
        });
        // Two frames give two update and gui pairs, while start appears only once, ahead of the
        // first update. Tag was set after attaching but before the first frame, so start already
        // shows it.
        Assert.Equal(new[] { "awake", "start late", "update late", "gui late", "update late", "gui late" }, events.Item1);
        Assert.Equal(new[] { "awake", "start early", "update early", "gui early", "update early", "gui early" }, events.Item2);
    }

    sealed class Host : Component { }

    [Fact]
    public void Routines_wait_for_frames_end_of_frame_and_seconds_and_stop_by_name()
    {
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            TestInput.Install();
            var host = new SceneObject("host").AddComponent<Host>();
            var log = new List<string>();
            IEnumerator Body()
            {
                log.Add("first");
                yield return null;
                log.Add("next frame");
                yield return WaitForEndOfFrame.Instance;
                log.Add("end of frame");
                yield return new WaitForSecondsRealtime(0.05f);
                log.Add("after wait");
            }
            IEnumerator Forever()
            {
                while (true) { log.Add("tick"); yield return null; }
            }
            host.StartRoutine(Body());
            // StartRoutine runs the body up to its first yield before returning, so no frame is
            // needed for this entry.
            Assert.Equal(new[] { "first" }, log);
            host.StartRoutine("ticker", Forever());
            log.Clear();
            Frames.Run(1);
            // Clearing the log dropped the ticker's first tick, made when it started. One frame
            // then resumes both routines in the order they were started, and the end-of-frame wait
            // is over within that same frame.
            Assert.Equal(new[] { "next frame", "tick", "end of frame" }, log);
            host.StopRoutine("ticker");
            log.Clear();
            // The wait is 0.05 s, and 0.2 s bounds the loop if the routine never resumes. A ticker
            // still alive would add ticks and break the exact match below.
            var until = Time.RealtimeSinceStartup + 0.2;
            while (Time.RealtimeSinceStartup < until && !log.Contains("after wait")) Frames.Run(1);
            Assert.Equal(new[] { "after wait" }, log);
        });
    }

    [Fact]
    public void Deactivating_an_object_stops_its_routines_and_scene_load_destroys_the_tree()
    {
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            TestInput.Install();
            var obj = new SceneObject("host");
            var host = obj.AddComponent<Host>();
            int ticks = 0;
            IEnumerator Forever() { while (true) { ticks++; yield return null; } }
            host.StartRoutine(Forever());
            Frames.Run(2);
            obj.SetActive(false);
            // Compared with itself two frames later, so the test doesn't depend on how many ticks
            // came before deactivation.
            int seen = ticks;
            Frames.Run(2);
            Assert.Equal(seen, ticks);

            SceneManager.Register("Empty", scene => _ = new SceneObject("fresh"));
            SceneManager.LoadScene("Empty");
            Frames.Run(1);
            Assert.True(obj.Destroyed);
            Assert.NotNull(SceneManager.Active!.FindObject("fresh"));
        });
    }
}
