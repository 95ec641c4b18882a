/*
 * Drives a RoundClock by hand, passing seconds to Tick so that no real time or drawing is
 * involved. Each test builds its own clock from a limit and, where given, the seconds already
 * elapsed, then reads the state that Tick leaves behind. Tick's return value marks expiry, so the
 * tests count true results to show that it comes once.
 */
using Dabble.game;
using Xunit;

namespace Dabble.Tests.game;

/// <summary>The round's clock: time left, warnings, pause and the one expiry.</summary>
public sealed class RoundClockTests
{
    [Fact]
    public void Nothing_is_said_about_the_time_left_before_the_first_tick()
    {
        var clock = new RoundClock(30);
        Assert.Null(clock.LeftS);
        Assert.Equal(RoundWarning.None, clock.Warning);
        Assert.Equal("", clock.LeftText);
        // A 0.016 s tick leaves 29.984 s, which still shows as 30 whole seconds.
        clock.Tick(0.016f);
        Assert.Equal(30, clock.LeftS);
        Assert.Equal("00:30", clock.LeftText);
    }

    /// <summary>
    /// Columns are limit, elapsed, whole seconds left and warning. A warning starts below its
    /// threshold, not on it: 600 - 300.5 = 299.5 counts as 300 and gives None, while 299 gives
    /// Min5.
    /// </summary>
    public static TheoryData<float, float, int, RoundWarning> Warnings => new()
    {
        { 600, 1, 599, RoundWarning.None },
        { 600, 300.5f, 300, RoundWarning.None },
        { 600, 301, 299, RoundWarning.Min5 },
        { 120, 60.5f, 60, RoundWarning.Min5 },
        { 120, 61, 59, RoundWarning.Min1 },
        { 120, 90.5f, 30, RoundWarning.Min1 },
        { 120, 91, 29, RoundWarning.S30 },
        { 30, 0.5f, 30, RoundWarning.Min1 },
    };

    [Theory]
    [MemberData(nameof(Warnings))]
    public void The_warning_follows_the_whole_seconds_left(float allowed, float elapsed, int left, RoundWarning warning)
    {
        var clock = new RoundClock(allowed, elapsed);
        // A zero tick adds no time but fills LeftS, which is null until the first tick.
        clock.Tick(0);
        Assert.Equal((left, warning), (clock.LeftS, clock.Warning));
    }

    [Fact]
    public void A_thirty_second_round_expires_once_just_after_its_limit_and_not_while_paused()
    {
        var clock = new RoundClock(30);
        int expiries = 0;
        for (int frame = 0; frame < 29; frame++) expiries += clock.Tick(1) ? 1 : 0;
        clock.Paused = true;
        for (int frame = 0; frame < 100; frame++) expiries += clock.Tick(1) ? 1 : 0;
        Assert.Equal((29f, 0), (clock.ElapsedS, expiries));
        clock.Paused = false;
        // This brings the clock to exactly 30 s, which is not yet past the limit; the next 0.01 s
        // is.
        expiries += clock.Tick(1) ? 1 : 0;
        Assert.Equal(0, expiries);
        expiries += clock.Tick(0.01f) ? 1 : 0;
        for (int frame = 0; frame < 10; frame++) expiries += clock.Tick(1) ? 1 : 0;
        Assert.Equal((1, true, 0), (expiries, clock.Expired, clock.LeftS));
    }

    [Fact]
    public void A_round_without_a_limit_counts_its_time_and_never_expires()
    {
        // A limit of 0 means none: 5000 + 10 × 100 gives 6000 s, with nothing left to report.
        var clock = new RoundClock(0, 5000);
        for (int frame = 0; frame < 10; frame++) Assert.False(clock.Tick(100));
        Assert.Equal((6000f, (int?)null, RoundWarning.None), (clock.ElapsedS, clock.LeftS, clock.Warning));
    }

    [Fact]
    public void A_saved_round_past_its_limit_expires_at_its_first_tick()
    {
        var clock = new RoundClock(120, 130);
        Assert.True(clock.Tick(0));
        Assert.False(clock.Tick(1));
    }
}
