namespace Dabble.Engine.Core;

/// <summary>
/// A frame clock that moves on by one step each frame, however long the frame took: a test's times
/// (a round's limit, a double press) then follow its frames, not the machine's load. Time may also be
/// let pass by hand.
/// </summary>
public sealed class SteppedClock(double step) : IClock
{
    public double Step { get; } = step;

    public double Now { get; private set; }

    public void FrameBegins() => Now += Step;

    /// <summary>Lets this much time pass before the next frame.</summary>
    public void Advance(double seconds) => Now += seconds;
}
