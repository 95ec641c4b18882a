/*
 * Checks the time helpers of WidgetHelper: two text formats, differences between moments, and a
 * millisecond clock. Cases that read the real clock compare against ranges, since time passes
 * between the two readings.
 */
using Dabble.ui;
using Xunit;

namespace Dabble.Tests.ui;

public class TimeTextTests
{
    /// <summary>
    /// Fractions are cut off, so 59.9 stays at 59, and minutes don't roll over into hours: 6000 /
    /// 60 gives 100.
    /// </summary>
    [Theory]
    [InlineData(125f, "02:05")]
    [InlineData(59.9f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(6000f, "100:00")]
    [InlineData(600f, "10:00")]
    [InlineData(61.5f, "01:01")]
    public void Clock_text_is_minutes_and_seconds_with_two_digits(float seconds, string expected)
    {
        Assert.Equal(expected, WidgetHelper.GetMinsAndSecondsStrFromSeconds(seconds));
    }

    /// <summary>
    /// Seconds are left out when zero, which leaves a trailing space, whereas zero minutes still
    /// appear once there are hours.
    /// </summary>
    [Theory]
    [InlineData(0f, "")]
    [InlineData(45f, "45 s")]
    [InlineData(60f, "1 mins ")]
    [InlineData(61f, "1 mins 1 s")]
    [InlineData(3600f, "1 hrs 0 mins ")]
    [InlineData(3725f, "1 hrs 2 mins 5 s")]
    [InlineData(7322.7f, "2 hrs 2 mins 2 s")]
    public void Duration_in_words_names_hours_minutes_and_seconds(float seconds, string expected)
    {
        Assert.Equal(expected, WidgetHelper.GetHrsMinsSecsStrFromSeconds(seconds));
    }

    /// <summary>
    /// Forty days are 3,456,000,000 ms, beyond the int limit of 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData(1500.9, 1500)]
    [InlineData(-1500.9, -1500)]
    [InlineData(40.0 * 24 * 3600 * 1000, int.MaxValue)]
    [InlineData(-40.0 * 24 * 3600 * 1000, int.MinValue)]
    public void Differences_in_milliseconds_truncate_toward_zero_and_clamp_to_32_bits(double ms, int expected)
    {
        var first = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(expected, WidgetHelper.GetDateTimeDiffMs(first, first.AddTicks((long)(ms * TimeSpan.TicksPerMillisecond))));
    }

    [Fact]
    public void Clocks_run_in_UTC_and_count_from_2019()
    {
        Assert.Equal(DateTimeKind.Utc, WidgetHelper.GetDateTime().Kind);
        Assert.Equal(2, WidgetHelper.GetDateTimeDiffHrs(DateTime.UtcNow.AddHours(-2.9)));
        Assert.InRange(WidgetHelper.GetDateTimeDiffMs(DateTime.UtcNow.AddSeconds(-5)), 5000, 60000);

        long first = WidgetHelper.RealTimeSince2019Ms();
        long expected = (long)(DateTime.UtcNow - new DateTime(2019, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalMilliseconds;
        Assert.True(first > int.MaxValue);
        Assert.InRange(first, expected - 1000, expected + 1000);
        // Gives the clock up to a second to move on, as two immediate readings may be equal.
        SpinWait.SpinUntil(() => WidgetHelper.RealTimeSince2019Ms() > first, 1000);
        Assert.True(WidgetHelper.RealTimeSince2019Ms() > first);
    }
}
