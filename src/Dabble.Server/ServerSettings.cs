/*
 * Turns NAME=VALUE text into changes on a ServerOptions and lists the same settings with their
 * defaults. One table pairs each name with a getter, which Describe uses, and a setter, which
 * Apply uses. A setter hands the text to one of the parsers at the end of the class, which returns
 * the typed value or throws a FormatException whose message becomes part of Apply's error text.
 * The table is the only state held here; the options belong to the caller.
 */
using System.Globalization;

namespace Dabble.Server;

/// <summary>
/// The limits an operator may change from the command line (--set NAME=VALUE), by their names
/// in <see cref="ServerOptions"/>. Counts are whole numbers; durations are seconds; lists are
/// separated by commas.
/// </summary>
internal static class ServerSettings
{
    /// <summary>
    /// The keys come from nameof, so renaming an option also renames its command-line setting, and
    /// the comparer lets maxuploadbytes find MaxUploadBytes. Getters return text fit for printing:
    /// an empty string for an unset option, and an ellipsis instead of the secret key.
    /// </summary>
    private static readonly Dictionary<string, (Func<ServerOptions, object> Get, Action<ServerOptions, string> Set)> Settings =
        new(StringComparer.OrdinalIgnoreCase)
        {
            [nameof(ServerOptions.PictureStore)] = (o => o.PictureStore.ToString().ToLowerInvariant(), (o, v) => o.PictureStore = Store(v)),
            [nameof(ServerOptions.S3Endpoint)] = (o => o.S3Endpoint ?? "", (o, v) => o.S3Endpoint = Url(v)),
            [nameof(ServerOptions.S3Bucket)] = (o => o.S3Bucket ?? "", (o, v) => o.S3Bucket = Text(v)),
            [nameof(ServerOptions.S3AccessKey)] = (o => o.S3AccessKey ?? "", (o, v) => o.S3AccessKey = Text(v)),
            [nameof(ServerOptions.S3SecretKey)] = (o => o.S3SecretKey is null ? "" : "…", (o, v) => o.S3SecretKey = Text(v)),
            [nameof(ServerOptions.S3Region)] = (o => o.S3Region, (o, v) => o.S3Region = Text(v)),
            [nameof(ServerOptions.TrustedProxies)] = (o => o.TrustedProxies, (o, v) => o.TrustedProxies = Proxies(v)),
            [nameof(ServerOptions.MaxUploadBytes)] = (o => o.MaxUploadBytes, (o, v) => o.MaxUploadBytes = Long(v)),
            [nameof(ServerOptions.MaxPictureSide)] = (o => o.MaxPictureSide, (o, v) => o.MaxPictureSide = Int(v)),
            [nameof(ServerOptions.MaxConcurrentDecodes)] = (o => o.MaxConcurrentDecodes, (o, v) => o.MaxConcurrentDecodes = Int(v)),
            [nameof(ServerOptions.MaxDecodePixels)] = (o => o.MaxDecodePixels, (o, v) => o.MaxDecodePixels = Long(v)),
            [nameof(ServerOptions.LoginSlowdownAfter)] = (o => o.LoginSlowdownAfter, (o, v) => o.LoginSlowdownAfter = Int(v)),
            [nameof(ServerOptions.LoginSlowdownDelay)] = (o => Seconds(o.LoginSlowdownDelay), (o, v) => o.LoginSlowdownDelay = Span(v)),
            [nameof(ServerOptions.LoginFailuresPerNameAndAddress)] = (o => o.LoginFailuresPerNameAndAddress, (o, v) => o.LoginFailuresPerNameAndAddress = Int(v)),
            [nameof(ServerOptions.LoginAddressSlowdownAfter)] = (o => o.LoginAddressSlowdownAfter, (o, v) => o.LoginAddressSlowdownAfter = Int(v)),
            [nameof(ServerOptions.LoginFailuresPerAddress)] = (o => o.LoginFailuresPerAddress, (o, v) => o.LoginFailuresPerAddress = Int(v)),
            [nameof(ServerOptions.LoginFailureWindow)] = (o => Seconds(o.LoginFailureWindow), (o, v) => o.LoginFailureWindow = Span(v)),
            [nameof(ServerOptions.LoginsInFlightPerNameAndAddress)] = (o => o.LoginsInFlightPerNameAndAddress, (o, v) => o.LoginsInFlightPerNameAndAddress = Int(v)),
            [nameof(ServerOptions.LoginsInFlightPerAddress)] = (o => o.LoginsInFlightPerAddress, (o, v) => o.LoginsInFlightPerAddress = Int(v)),
            [nameof(ServerOptions.SessionLifetime)] = (o => Seconds(o.SessionLifetime), (o, v) => o.SessionLifetime = Span(v)),
            [nameof(ServerOptions.RegistrationsPerAddress)] = (o => o.RegistrationsPerAddress, (o, v) => o.RegistrationsPerAddress = Int(v)),
            [nameof(ServerOptions.RegistrationWindow)] = (o => Seconds(o.RegistrationWindow), (o, v) => o.RegistrationWindow = Span(v)),
            [nameof(ServerOptions.SweepInterval)] = (o => Seconds(o.SweepInterval), (o, v) => o.SweepInterval = Span(v)),
            [nameof(ServerOptions.SweepGracePeriod)] = (o => Seconds(o.SweepGracePeriod), (o, v) => o.SweepGracePeriod = Span(v)),
            [nameof(ServerOptions.RollSeed)] = (o => o.RollSeed?.ToString(CultureInfo.InvariantCulture) ?? "", (o, v) => o.RollSeed = Seed(v)),
            [nameof(ServerOptions.RoundExpiry)] = (o => Seconds(o.RoundExpiry), (o, v) => o.RoundExpiry = Span(v)),
            [nameof(ServerOptions.RoundTimeGrace)] = (o => Seconds(o.RoundTimeGrace), (o, v) => o.RoundTimeGrace = Span(v)),
        };

    /// <summary>Every setting with its default, one a line, for the help text.</summary>
    public static string Describe()
    {
        // A fresh instance supplies the defaults, so the help text does not depend on what Apply
        // has already changed.
        var defaults = new ServerOptions();
        return string.Join(Environment.NewLine, Settings.Select(s => $"    {s.Key} (default {s.Value.Get(defaults)})"));
    }

    /// <summary>Applies "NAME=VALUE"; the error text when the name is unknown or the value is not one it takes.</summary>
    public static string? Apply(ServerOptions options, string assignment)
    {
        // The first equals sign splits, so a value may hold more of them: S3Bucket=a=b sets a=b. A
        // missing sign (-1) and an empty name (0) both fail the test that follows.
        var equals = assignment.IndexOf('=');
        if (equals <= 0 || !Settings.TryGetValue(assignment[..equals], out var setting))
            return $"Unknown setting '{assignment}': --help lists them.";
        try
        {
            // The setter parses before it assigns, so a refused value leaves the option as it was.
            // Only the value is trimmed; a space before the equals sign makes the name unknown.
            setting.Set(options, assignment[(equals + 1)..].Trim());
            return null;
        }
        catch (FormatException error)
        {
            // Parser messages are worded to finish this sentence, as in "The setting
            // MaxPictureSide needs a positive whole number."
            return $"The setting {assignment[..equals]} {error.Message}";
        }
    }

    /// <summary>
    /// NumberStyles.None admits digits alone: no sign, space or separator. Zero is refused as well,
    /// and Int and Span inherit that, so a count or duration cannot be switched off with 0.
    /// </summary>
    private static long Long(string value) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0
            ? number
            : throw new FormatException("needs a positive whole number.");

    private static PictureStoreKind Store(string value) => value.ToLowerInvariant() switch
    {
        "files" => PictureStoreKind.Files,
        "s3" => PictureStoreKind.S3,
        _ => throw new FormatException("is files (the data directory) or s3."),
    };

    /// <summary>
    /// Relative addresses and other schemes are refused; an accepted one is kept as typed, not in
    /// the form Uri would give it.
    /// </summary>
    private static string Url(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var url) && url.Scheme is "http" or "https" ? value : throw new FormatException("needs an http or https address.");

    private static string Text(string value) => value.Length > 0 ? value : throw new FormatException("needs a value.");

    /// <summary>
    /// The parse only tests that at least one entry is found; the option keeps the text itself.
    /// </summary>
    private static string Proxies(string value) => Http.TrustedProxies.Parse(value).Count > 0 ? value : throw new FormatException(Http.TrustedProxies.Expected);

    /// <summary>
    /// Unlike the counts, a seed may be zero or negative, and one outside the int range is refused,
    /// not cut to fit.
    /// </summary>
    private static int Seed(string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed) ? seed : throw new FormatException("needs a whole number.");

    /// <summary>
    /// A count too large for an int is lowered to the maximum, not refused: 5000000000 becomes
    /// 2147483647. After Min the checked cast cannot overflow.
    /// </summary>
    private static int Int(string value) => checked((int)Math.Min(Long(value), int.MaxValue));

    private static TimeSpan Span(string value) => TimeSpan.FromSeconds(Long(value));

    /// <summary>
    /// Drops any fraction, so 1.5 seconds reads as 1.
    /// </summary>
    private static long Seconds(TimeSpan span) => (long)span.TotalSeconds;
}
