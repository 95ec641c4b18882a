using System.Runtime.CompilerServices;
using Dabble.Engine.Core;
using Dabble.Testing;

namespace Dabble.Tests;

/// <summary>The app's tests run their frames on the test clock: a test's times follow its frames, not the machine's load.</summary>
static class FrameClock
{
    [ModuleInitializer]
    internal static void UseTestClock() => GpuThread.Clock = new SteppedClock(1 / 60.0);
}
