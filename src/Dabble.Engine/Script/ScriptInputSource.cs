using System.Numerics;
using System.Text.Json;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.Hosting;
using Dabble.Engine.UI;
using Raylib_cs;

namespace Dabble.Engine.Script;

/// <summary>
/// Feeds a checked script into the input of each frame, one step per frame unless the step waits.
/// Screenshots and widget dumps are taken after the frame has been drawn.
/// </summary>
public sealed class ScriptInputSource : IInputSource
{
    readonly List<ScriptStep> steps;
    readonly InputFrame state = new();
    readonly List<KeyboardKey> releaseNextFrame = new();
    bool releaseButtonNextFrame;
    int next;
    int waitFrames;
    double waitUntil = double.NegativeInfinity;
    // A wait for a widget to be shown (or gone), until its bound.
    ScriptStep? waitWidget;
    double waitWidgetUntil;
    // A click whose widget is not shown yet waits for it, as long as a widget wait would.
    ScriptStep? pendingClick;
    // A wait for the app to have no work under way, and the frames it has had none.
    ScriptStep? waitIdle;
    int idleFrames;
    // A wait for the window to reach a size.
    ScriptStep? waitWindow;
    const int IdleFramesNeeded = 3;
    const double ClickWaitSeconds = 30;

    /// <summary>Set when a step could not be carried out; the run stops.</summary>
    public string? Failure { get; private set; }
    public bool Finished => next >= steps.Count && waitFrames <= 0 && Time.RealtimeSinceStartup >= waitUntil && waitWidget == null && pendingClick == null && waitIdle == null && waitWindow == null;

    public ScriptInputSource(List<ScriptStep> steps)
    {
        this.steps = steps;
        FrameLoop.AfterDraw += OnAfterDraw;
    }

    readonly List<ScriptStep> afterDraw = new();

    public void Poll(InputFrame frame)
    {
        foreach (var k in releaseNextFrame) state.KeysDown.Remove(k);
        releaseNextFrame.Clear();
        if (releaseButtonNextFrame) { state.Buttons[0] = false; releaseButtonNextFrame = false; }
        state.WheelDelta = 0;
        state.TypedText = "";
        state.DroppedFiles.Clear();
        UpdateTouchDeltas(null);

        if (waitFrames > 0) waitFrames--;
        else if (Time.RealtimeSinceStartup < waitUntil) { }
        else if (waitWidget != null) CheckWidgetWait(waitWidget);
        else if (pendingClick != null) TryClick(pendingClick);
        else if (waitIdle != null) CheckIdle(waitIdle);
        else if (waitWindow != null) CheckWindowWait(waitWindow);
        else if (next < steps.Count) Apply(steps[next++]);

        frame.CopyFrom(state);
    }

    void Apply(ScriptStep s)
    {
        switch (s.Op)
        {
            case "move": state.MousePosition = s.Position; state.Pressure = s.Pressure; break;
            case "down": state.MousePosition = s.Position; state.Pressure = s.Pressure; state.Buttons[(int)s.Button] = true; break;
            case "up": state.MousePosition = s.Position; state.Pressure = s.Pressure; state.Buttons[(int)s.Button] = false; break;
            case "wheel":
                if (s.HasPosition) state.MousePosition = s.Position;
                state.WheelDelta = s.WheelDy;
                break;
            case "key":
                var keys = s.Mods.Append(s.Key).ToArray();
                if (s.KeyAction == "up") foreach (var k in keys) state.KeysDown.Remove(k);
                else
                {
                    foreach (var k in keys) state.KeysDown.Add(k);
                    if (s.KeyAction == "tap") releaseNextFrame.AddRange(keys);
                }
                break;
            case "text": state.TypedText = s.Text; break;
            case "touch": UpdateTouchDeltas(s.Touches); break;
            case "wait":
                // This frame is the first of the wait.
                if (s.WaitIdle)
                {
                    waitIdle = s;
                    idleFrames = 0;
                    waitWidgetUntil = Time.RealtimeSinceStartup + s.WaitSeconds;
                }
                else if (s.WindowSize.Width > 0)
                {
                    waitWindow = s;
                    waitWidgetUntil = Time.RealtimeSinceStartup + s.WaitSeconds;
                    CheckWindowWait(s);
                }
                else if (s.Widget.Length > 0)
                {
                    waitWidget = s;
                    waitWidgetUntil = Time.RealtimeSinceStartup + s.WaitSeconds;
                    CheckWidgetWait(s);
                }
                else if (s.WaitFrames > 0) waitFrames = s.WaitFrames - 1;
                else waitUntil = Time.RealtimeSinceStartup + s.WaitSeconds;
                break;
            case "click":
                waitWidgetUntil = Time.RealtimeSinceStartup + ClickWaitSeconds;
                TryClick(s);
                break;
            case "drop": state.DroppedFiles.AddRange(s.Paths); break;
            case "dump":
            case "screenshot":
                afterDraw.Add(s);
                break;
            case "quit": FrameLoop.Quit(); break;
            case "fault": Fault(s.Text); break;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern nuint strlen(nint text);

    /// <summary>A crash on purpose: an exception out of the frame, one on a worker thread, or a native fault (SIGSEGV).</summary>
    static void Fault(string kind)
    {
        Log.Info("Script: fault " + kind);
        switch (kind)
        {
            case "exception": throw new InvalidOperationException("A fault the script asked for");
            case "worker": new Thread(() => throw new InvalidOperationException("A fault the script asked for, on a worker thread")).Start(); break;
            case "native": strlen(1); break;
        }
    }

    /// <summary>Presses the widget once it is shown: on a busy machine a panel may still be on its way.</summary>
    void TryClick(ScriptStep s)
    {
        var widget = UiSystem.FindShown(s.Widget);
        if (widget == null)
        {
            pendingClick = s;
            if (Time.RealtimeSinceStartup <= waitWidgetUntil) return;
            pendingClick = null;
            Fail(s, $"no shown widget named \"{s.Widget}\" within {ClickWaitSeconds:0} s");
            return;
        }
        pendingClick = null;
        state.MousePosition = widget.Rect.ScreenRect.Center;
        state.Buttons[0] = true;
        releaseButtonNextFrame = true;
    }

    /// <summary>Over once no routine has had work under way (a save, a load, a reply awaited, a composite) for a few frames.</summary>
    void CheckIdle(ScriptStep s)
    {
        idleFrames = !Routines.AnyBusy && !SceneManager.HasPendingLoad ? idleFrames + 1 : 0;
        if (idleFrames >= IdleFramesNeeded) waitIdle = null;
        else if (Time.RealtimeSinceStartup > waitWidgetUntil)
        {
            waitIdle = null;
            Fail(s, $"waited {s.WaitSeconds:0.#} s for the app to be idle");
        }
    }

    void CheckWindowWait(ScriptStep s)
    {
        if ((Screen.Width, Screen.Height) == s.WindowSize) waitWindow = null;
        else if (Time.RealtimeSinceStartup > waitWidgetUntil)
        {
            waitWindow = null;
            Fail(s, $"waited {s.WaitSeconds:0.#} s for the window to be {s.WindowSize.Width}x{s.WindowSize.Height}, it is {Screen.Width}x{Screen.Height}");
        }
    }

    void CheckWidgetWait(ScriptStep s)
    {
        // The left side is true when the widget is absent. Waiting for it to show (WaitHidden
        // false) therefore ends when it is found, and waiting for it to hide ends when it is not.
        if ((UiSystem.FindShown(s.Widget) == null) == s.WaitHidden) waitWidget = null;
        else if (Time.RealtimeSinceStartup > waitWidgetUntil)
        {
            waitWidget = null;
            Fail(s, $"waited {s.WaitSeconds:0.#} s for \"{s.Widget}\" to be {(s.WaitHidden ? "hidden" : "shown")}");
        }
    }

    /// <summary>
    /// Fingers are matched by their index in the list, which is also their Id. A finger going from
    /// (10, 10) to (14, 10) gets delta (4, 0), one without an earlier entry gets zero, and an empty
    /// array lifts all of them.
    /// </summary>
    void UpdateTouchDeltas(Vector2[]? now)
    {
        var positions = now ?? state.Touches.Select(t => t.Position).ToArray();
        var old = state.Touches.ToArray();
        state.Touches.Clear();
        for (int i = 0; i < positions.Length; i++)
        {
            var delta = i < old.Length && now != null ? positions[i] - old[i].Position : Vector2.Zero;
            state.Touches.Add(new TouchPoint(i, positions[i], delta));
        }
    }

    void OnAfterDraw()
    {
        // A failed write is recorded and quits the loop, but the remaining queued steps are still
        // tried.
        foreach (var s in afterDraw)
        {
            try
            {
                var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(s.Path));
                if (dir != null) Directory.CreateDirectory(dir);
                if (s.Op == "screenshot") File.WriteAllBytes(s.Path, FrameLoop.CaptureWindow().EncodePng());
                else if (SceneManager.Active != null)
                    File.WriteAllText(s.Path, UiSystem.DumpTree(SceneManager.Active).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                Log.Info($"Script: wrote {s.Path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(s, $"could not write {s.Path}: {e.Message}"); }
        }
        afterDraw.Clear();
    }

    void Fail(ScriptStep s, string message)
    {
        Failure = $"line {s.Line}: {message}";
        FrameLoop.Quit();
    }

    public void Detach() => FrameLoop.AfterDraw -= OnAfterDraw;
}
