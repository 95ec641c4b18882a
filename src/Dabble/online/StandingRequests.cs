using System.Collections;
using Dabble.Engine.Core;
using Dabble.Engine.Hosting;

namespace Dabble.online;

/// <summary>
/// A server client for what outlives a scene (the account, the topic catalogue): made once at
/// start-up, its requests run here, stepped after each frame's draw, instead of as a scene's
/// routines, which a scene load ends. Callbacks run on the frame thread.
/// </summary>
public sealed class StandingRequests : IDisposable
{
    readonly List<Running> running = new();

    /// <summary>The client whose requests run here.</summary>
    public ServerClient Client { get; }

    public StandingRequests()
    {
        Client = ServerClient.RunningOn(Start);
        FrameLoop.AfterDraw += StepAll;
    }

    public void Dispose() => FrameLoop.AfterDraw -= StepAll;

    /// <summary>Whether a request is still waiting for its reply.</summary>
    public bool Busy => running.Count > 0;

    void Start(IEnumerator body)
    {
        var request = new Running(body);
        running.Add(request);
        request.Step();
        running.RemoveAll(r => r.Done);
    }

    void StepAll()
    {
        foreach (var request in running.ToArray()) request.Step();
        running.RemoveAll(r => r.Done);
    }

    /// <summary>One request routine: nested routines, a frame's wait (null) or a task's.</summary>
    sealed class Running(IEnumerator body)
    {
        readonly Stack<IEnumerator> stack = new([body]);
        Task? awaited;

        public bool Done => stack.Count == 0;

        public void Step()
        {
            if (awaited is { IsCompleted: false }) return;
            awaited = null;
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    Log.Error("A server request failed: " + e);
                    stack.Clear();
                    return;
                }
                if (!more)
                {
                    stack.Pop();
                    continue;
                }
                switch (top.Current)
                {
                    case IEnumerator nested:
                        stack.Push(nested);
                        continue;
                    case Task task:
                        awaited = task;
                        // The loop rests until something asks for a frame; the reply does.
                        task.ContinueWith(_ => FrameRequests.Request(), TaskScheduler.Default);
                        return;
                    default:
                        FrameRequests.Request();
                        return;
                }
            }
        }
    }
}
