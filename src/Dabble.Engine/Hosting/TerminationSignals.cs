using System.Runtime.InteropServices;
using Dabble.Engine.Core;

namespace Dabble.Engine.Hosting;

/// <summary>
/// SIGTERM, SIGHUP and SIGINT become a close from the system (<see cref="FrameLoop.RequestCloseFromSystem"/>),
/// so the scene can keep the unsaved work before the run ends. A second signal ends the process at once,
/// in case the first one's close never gets there.
/// </summary>
public sealed class TerminationSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    int received;

    public TerminationSignals()
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
            registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
    }

    void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return;
        context.Cancel = true;
        Log.Info($"Received {context.Signal}; closing");
        FrameLoop.RequestCloseFromSystem();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
