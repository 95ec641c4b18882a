/*
 * Gives the server's log lines fixed levels and wording as extension methods on ILogger, so a
 * caller passes only the values. The generator pairs each placeholder with a parameter by name,
 * ignoring case, so {DataDir} is filled from dataDir; rename the two together. The placeholder
 * names also become the keys of the structured values a log provider receives.
 */
namespace Dabble.Server;

/// <summary>
/// Every line the server logs, as source-generated methods: the text is parsed once at build time
/// and nothing is formatted when the level is off.
/// </summary>
internal static partial class ServerLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Dabble server listening on {Url} ({Database}, data in {DataDir}, pictures as {Pictures})")]
    public static partial void Listening(this ILogger logger, string url, string database, string dataDir, string pictures);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} -> {Status}")]
    public static partial void Request(this ILogger logger, string method, string path, int status);

    /// <summary>
    /// The exception has no placeholder because the generator hands it to the logger as the entry's
    /// exception, beside the message.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Unhandled error in {Method} {Path}")]
    public static partial void UnhandledError(this ILogger logger, Exception error, string method, string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused {Method} {Path} with {Status}: {Reason}")]
    public static partial void RequestRefused(this ILogger logger, string method, string path, int status, string reason);

    /// <summary>
    /// The counts fill the text in place: 3 and 2 give "Swept 3 pictures of unfinished uploads and
    /// deletions and 2 expired sessions".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Swept {Pictures} pictures of unfinished uploads and deletions and {Sessions} expired sessions")]
    public static partial void Swept(this ILogger logger, int pictures, int sessions);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The sweep of left-over files failed")]
    public static partial void SweepFailed(this ILogger logger, Exception error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Could not delete picture {File}")]
    public static partial void PictureNotDeleted(this ILogger logger, Exception error, string file);
}
