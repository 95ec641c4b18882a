using System.Collections.Concurrent;
using Dabble.Engine.Core;
using Dabble.Engine.Hosting;
using Xunit;

namespace Dabble.Testing;

/// <summary>
/// The one OpenGL context of a test run: a hidden window owned by a dedicated thread. Every GPU test
/// body runs on that thread through <see cref="Run"/>.
/// </summary>
public sealed class GpuThread : IDisposable
{
    readonly BlockingCollection<Action> work = new();
    readonly Thread thread;
    Exception? startError;

    public GpuThread()
    {
        using var ready = new ManualResetEventSlim();
        thread = new Thread(() =>
        {
            try
            {
                if (Environment.GetEnvironmentVariable("DABBLE_TEST_LOG") != null) Log.Use(Log.CreateFactory(null, Microsoft.Extensions.Logging.LogLevel.Debug));
                FrameLoop.OpenWindow(1280, 800, "Dabble tests", hidden: true);
                if (Clock != null) Time.Use(Clock);
            }
            catch (Exception e) { startError = e; }
            ready.Set();
            if (startError != null) return;
            foreach (var job in work.GetConsumingEnumerable()) job();
            FrameLoop.CloseWindow();
        })
        { IsBackground = true, Name = "GPU" };
        thread.Start();
        ready.Wait();
    }

    /// <summary>
    /// The frames' clock when a test assembly asks for one (set before the first GPU test): one step a
    /// frame, moved on by hand where a test lets time pass. Without it the wall clock runs.
    /// </summary>
    public static SteppedClock? Clock { get; set; }

    public void Run(Action body) => Run(() => { body(); return 0; });

    public T Run<T>(Func<T> body)
    {
        // After a failed start no thread takes jobs, so waiting for one would never end.
        if (startError != null) throw new InvalidOperationException("No OpenGL context: run the tests under a display (./test starts one)", startError);
        T result = default!;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            // The exception is carried to the caller, so a failing test does not end the thread
            // for the rest.
            try { result = body(); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        return result;
    }

    public void Dispose()
    {
        // Ends the job loop, and the window is then closed on the thread that opened it.
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition("GPU")]
public sealed class GpuCollectionDefinition : ICollectionFixture<GpuThread> { }
