using System.Globalization;

namespace Dabble.online;

/// <summary>Server dates made readable: "2019-03-05T14:07:33.000Z" reads "Mar 05, 2019 2:07 PM", as sent (no time-zone change).</summary>
public static class ServerDate
{
    /// <summary>The readable date; a text not of the form date "T" hours:minutes is shown as it came.</summary>
    public static string Readable(string serverDate)
    {
        int t = serverDate.IndexOf('T', StringComparison.Ordinal);
        if (t < 0) return serverDate;
        var date = serverDate[..t].Split('-');
        var time = serverDate[(t + 1)..].Split('.')[0].Split(':');
        if (date.Length != 3 || time.Length < 2
            || !int.TryParse(date[1], NumberStyles.None, CultureInfo.InvariantCulture, out int month) || month is < 1 or > 12
            || !int.TryParse(time[0], NumberStyles.None, CultureInfo.InvariantCulture, out int hours) || hours > 23
            || !int.TryParse(time[1], NumberStyles.None, CultureInfo.InvariantCulture, out int minutes) || minutes > 59)
            return serverDate;
        int hours12 = hours % 12 == 0 ? 12 : hours % 12;
        string half = hours < 12 ? "AM" : "PM";
        string monthName = CultureInfo.InvariantCulture.DateTimeFormat.GetAbbreviatedMonthName(month);
        return string.Create(CultureInfo.InvariantCulture, $"{monthName} {date[2]}, {date[0]} {hours12}:{minutes:00} {half}");
    }
}
