namespace Dabble.Server.Data;

/// <summary>Rows keep times as Unix milliseconds, which sort and compare the same in both databases.</summary>
internal static class UnixTime
{
    public static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The form the client reads, e.g. 2019-03-05T14:07:33.000Z.</summary>
    public static string ToIso(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
}
