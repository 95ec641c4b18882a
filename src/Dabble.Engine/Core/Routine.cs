using System.Collections;

namespace Dabble.Engine.Core;

/// <summary>Resume on the next frame after this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of the current frame, after everything has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// Resume on the first later frame in which the condition holds. It is checked in the frames that
/// run anyway and asks for none itself: a routine that only watches the input rests with the loop.
/// </summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A routine: an iterator resumed by the frame loop. Yield null to wait one frame (the loop draws
/// the next one for it), a <see cref="Task"/> to wait until it completes in a later frame, or one
/// of the wait objects above.
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    internal double ResumeAtGameTime { get; set; } = double.NegativeInfinity;
    internal double ResumeAtRealTime { get; set; } = double.NegativeInfinity;
    internal bool WaitingForEndOfFrame { get; set; }
    internal long EndOfFrameDue { get; set; }
    internal long LastStepFrame { get; set; } = -1;
    internal Task? AwaitedTask { get; set; }
    internal Func<bool>? Condition { get; set; }

    public Component? Owner { get; }
    public string? Name { get; }
    public bool Done { get; private set; }

    internal Routine(Component? owner, string? name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        stack.Push(body);
    }

    public void Stop() => Done = true;

    internal void Step(bool inEndOfFrame)
    {
        LastStepFrame = Time.FrameCount;
        WaitingForEndOfFrame = false;
        while (!Done)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine {Name ?? "(unnamed)"} of {Owner?.GetType().Name} failed: {e}");
                Done = true;
                return;
            }
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { Done = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    ResumeAtGameTime = Time.Seconds + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    ResumeAtRealTime = Time.RealtimeSinceStartup + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    WaitingForEndOfFrame = true;
                    EndOfFrameDue = inEndOfFrame ? Time.FrameCount + 1 : Time.FrameCount;
                    return;
                case Task task:
                    AwaitedTask = task;
                    return;
                case WaitUntil w:
                    Condition = w.Condition;
                    return;
                default:
                    return;
            }
        }
    }
}

/// <summary>Keeps every running routine and resumes them at the two points of the frame.</summary>
public static class Routines
{
    static readonly List<Routine> running = new();

    public static int Count => running.Count(r => !r.Done);

    /// <summary>
    /// True while some routine has work under way: one that steps every frame, waits for a time, the
    /// frame's end or a task. A routine parked on a condition (a key to be held) waits for the user.
    /// </summary>
    public static bool AnyBusy => running.Any(r => !r.Done && r.Condition == null);

    /// <summary>Starts a routine and runs it up to its first wait, as the caller would expect.</summary>
    public static Routine Start(Component? owner, string? name, IEnumerator body)
    {
        var routine = new Routine(owner, name, body);
        running.Add(routine);
        routine.Step(inEndOfFrame: inEndOfFramePhase);
        return routine;
    }

    public static void Stop(Component owner, string name)
    {
        foreach (var r in running)
            if (r.Owner == owner && r.Name == name) r.Stop();
    }

    public static void StopAll(Component owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.Stop();
    }

    public static bool IsRunning(Component owner, string name) =>
        running.Any(r => !r.Done && r.Owner == owner && r.Name == name);

    static bool inEndOfFramePhase;

    static bool OwnerGone(Routine r) => r.Owner != null && r.Owner.DestroyedComponent;

    /// <summary>Resumes routines whose wait is over; runs after the per-frame steps.</summary>
    internal static void RunFrame()
    {
        foreach (var r in running.ToArray())
        {
            if (r.Done || OwnerGone(r)) { r.Stop(); continue; }
            if (r.WaitingForEndOfFrame || r.LastStepFrame == Time.FrameCount) continue;
            if (Time.Seconds < r.ResumeAtGameTime || Time.RealtimeSinceStartup < r.ResumeAtRealTime) continue;
            if (r.AwaitedTask is { IsCompleted: false } || r.Condition != null && !ConditionHolds(r)) continue;
            r.ResumeAtGameTime = r.ResumeAtRealTime = double.NegativeInfinity;
            r.AwaitedTask = null;
            r.Condition = null;
            r.Step(inEndOfFrame: false);
        }
        running.RemoveAll(r => r.Done);
    }

    static bool ConditionHolds(Routine r)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            Log.Error($"Routine {r.Name ?? "(unnamed)"} of {r.Owner?.GetType().Name} failed in its condition: {e}");
            r.Stop();
            return false;
        }
    }

    /// <summary>
    /// Whether a routine wants the next frame at <paramref name="now"/> (real-time seconds): it
    /// waits one frame or for the end of a frame, its time has come, or its task has completed.
    /// One that waits for a condition does not, see <see cref="WaitUntil"/>.
    /// </summary>
    internal static bool AnyDue(double now) => running.Any(r =>
        !r.Done && (r.WaitingForEndOfFrame
            || (r.Condition == null && (r.AwaitedTask is null or { IsCompleted: true })
                && now >= r.ResumeAtGameTime && now >= r.ResumeAtRealTime)));

    /// <summary>Resumes routines waiting for the end of this frame (after the frame was drawn).</summary>
    internal static void RunEndOfFrame()
    {
        inEndOfFramePhase = true;
        try
        {
            bool any = true;
            while (any)
            {
                any = false;
                foreach (var r in running.ToArray())
                {
                    if (r.Done || !r.WaitingForEndOfFrame || r.EndOfFrameDue > Time.FrameCount) continue;
                    if (OwnerGone(r)) { r.Stop(); continue; }
                    any = true;
                    r.Step(inEndOfFrame: true);
                }
            }
            running.RemoveAll(r => r.Done);
        }
        finally { inEndOfFramePhase = false; }
    }

    internal static void Clear() => running.Clear();
}
