/*
 * Pins the text checks done before registering or signing in, and the turning of a server
 * timestamp into display text. A theory row is one call to AccountChecks.Register,
 * AccountChecks.SignIn or ServerDate.Readable, compared with the string it returns. For the two
 * checks null means the input passed, and otherwise the result is the message to show. No scene,
 * server or shared state is involved, so rows can run in any order.
 */
using Dabble.online;
using Xunit;

namespace Dabble.Tests.online;

public sealed class AccountChecksTests
{
    /// <summary>
    /// Lengths count after trimming: " a " is one character, so it is too short before the missing
    /// @ matters.
    /// </summary>
    [Theory]
    [InlineData(" a ", "ann", "pw1", AccountChecks.EmailTooShort)]
    [InlineData("ann.example.org", "ann", "pw1", AccountChecks.EmailNoAt)]
    [InlineData("ann@example", "ann", "pw1", AccountChecks.EmailNoDot)]
    [InlineData("ann@example.", "ann", "pw1", AccountChecks.EmailEndsWithDot)]
    [InlineData("ann@example.org", " an ", "pw1", AccountChecks.UserNameTooShort)]
    [InlineData("ann@example.org", "ann", "  p  ", AccountChecks.PasswordTooShort)]
    [InlineData("ann@example.org", "ann", "pw1", null)]
    // The first failure is the one shown: the e-mail is checked before the name.
    [InlineData("ann", "a", "", AccountChecks.EmailNoAt)]
    public void Registering_stops_at_the_first_field_that_fails_its_check(string email, string userName, string password, string? expected) =>
        Assert.Equal(expected, AccountChecks.Register(email, userName, password));

    /// <summary>
    /// " ab " is four characters as typed but two once trimmed, so it is refused, while " abc "
    /// just passes.
    /// </summary>
    [Theory]
    [InlineData("ab", "secret", AccountChecks.UserNameTooShort)]
    [InlineData("ann", " ab ", AccountChecks.PasswordTooShort)]
    [InlineData(" ann ", " abc ", null)]
    public void Signing_in_needs_three_characters_in_the_name_and_the_password_after_trimming(string userName, string password, string? expected) =>
        Assert.Equal(expected, AccountChecks.SignIn(userName, password));

    /// <summary>
    /// Seconds are dropped, not rounded: 00:05:59 reads 12:05 AM. Text that is no real date, such
    /// as month 13 or 30 February, comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("2019-03-05T14:07:33.000Z", "Mar 05, 2019 2:07 PM")]
    [InlineData("2019-12-31T12:30:00.000Z", "Dec 31, 2019 12:30 PM")]
    [InlineData("2020-01-01T00:05:59Z", "Jan 01, 2020 12:05 AM")]
    [InlineData("2021-07-04T23:59:00", "Jul 04, 2021 11:59 PM")]
    [InlineData("2021-07-04T11:00", "Jul 04, 2021 11:00 AM")]
    [InlineData("yesterday", "yesterday")]
    [InlineData("2021-13-04T11:00:00", "2021-13-04T11:00:00")]
    [InlineData("2021-02-30T11:00:00Z", "2021-02-30T11:00:00Z")]
    public void A_server_date_reads_as_month_day_year_and_a_twelve_hour_time_with_two_digit_minutes(string sent, string shown) =>
        Assert.Equal(shown, ServerDate.Readable(sent, TimeZoneInfo.Utc));

    /// <summary>
    /// Kolkata is 5:30 ahead, so 14:07 becomes 7:37 PM. Berlin is two hours ahead in July but one
    /// in January, so 23:59 becomes 1:59 or 12:59 AM.
    /// </summary>
    [Theory]
    [InlineData("2019-03-05T14:07:33.000Z", "Asia/Kolkata", "Mar 05, 2019 7:37 PM")]
    // Across midnight and the year, and with summer time.
    [InlineData("2020-01-01T00:05:59.000Z", "America/New_York", "Dec 31, 2019 7:05 PM")]
    [InlineData("2021-07-04T23:59:00.000Z", "Europe/Berlin", "Jul 05, 2021 1:59 AM")]
    [InlineData("2021-01-04T23:59:00.000Z", "Europe/Berlin", "Jan 05, 2021 12:59 AM")]
    public void A_server_date_reads_in_the_users_time_zone(string sent, string zone, string shown) =>
        Assert.Equal(shown, ServerDate.Readable(sent, TimeZoneInfo.FindSystemTimeZoneById(zone)));
}
