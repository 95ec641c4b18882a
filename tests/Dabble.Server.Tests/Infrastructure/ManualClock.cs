namespace Dabble.Server.Tests.Infrastructure;

/// <summary>A server clock that moves only when a test moves it, so waits and lifetimes are tested without waiting.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan span) => now += span;
}
