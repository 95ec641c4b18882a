using Dabble.Engine.Core;

namespace Dabble.Testing;

/// <summary>
/// The frame clock of the in-process tests: every frame moves it on by one step (a 60th of a second),
/// and a test may move it on by hand, so a test's times follow its frames, not the machine's load.
/// </summary>
public sealed class TestClock : IClock
{
    public const double Step = 1 / 60.0;

    public double Now { get; private set; }

    public void FrameBegins() => Now += Step;

    /// <summary>Lets this much time pass before the next frame.</summary>
    public void Advance(double seconds) => Now += seconds;
}
