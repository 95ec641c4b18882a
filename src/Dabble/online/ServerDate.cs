using System.Globalization;

namespace Dabble.online;

/// <summary>
/// Server dates made readable in the user's time zone: the server sends UTC, so
/// "2019-03-05T14:07:33.000Z" reads "Mar 05, 2019 2:07 PM" in London and "Mar 05, 2019 7:37 PM" in India.
/// </summary>
public static class ServerDate
{
    /// <summary>The readable date in the device's time zone; a text not of the form date "T" hours:minutes is shown as it came.</summary>
    public static string Readable(string serverDate) => Readable(serverDate, TimeZoneInfo.Local);

    /// <summary>The readable date in <paramref name="zone"/>; a time without a zone is UTC, as the server keeps it.</summary>
    public static string Readable(string serverDate, TimeZoneInfo zone)
    {
        int t = serverDate.IndexOf('T', StringComparison.Ordinal);
        if (t < 0) return serverDate;
        var date = serverDate[..t].Split('-');
        var time = serverDate[(t + 1)..].TrimEnd('Z').Split('.')[0].Split(':');
        if (date.Length != 3 || time.Length < 2
            || !int.TryParse(date[0], NumberStyles.None, CultureInfo.InvariantCulture, out int year) || year is < 1 or > 9999
            || !int.TryParse(date[1], NumberStyles.None, CultureInfo.InvariantCulture, out int month) || month is < 1 or > 12
            || !int.TryParse(date[2], NumberStyles.None, CultureInfo.InvariantCulture, out int day) || day < 1 || day > DateTime.DaysInMonth(year, month)
            || !int.TryParse(time[0], NumberStyles.None, CultureInfo.InvariantCulture, out int hours) || hours > 23
            || !int.TryParse(time[1], NumberStyles.None, CultureInfo.InvariantCulture, out int minutes) || minutes > 59)
            return serverDate;
        var local = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(year, month, day, hours, minutes, 0, DateTimeKind.Utc), zone);
        int hours12 = local.Hour % 12 == 0 ? 12 : local.Hour % 12;
        string half = local.Hour < 12 ? "AM" : "PM";
        string monthName = CultureInfo.InvariantCulture.DateTimeFormat.GetAbbreviatedMonthName(local.Month);
        return string.Create(CultureInfo.InvariantCulture, $"{monthName} {local.Day:00}, {local.Year} {hours12}:{local.Minute:00} {half}");
    }
}
