namespace Dabble.Server.Http;

/// <summary>
/// Text fields are stored as they came, but never with control characters: PostgreSQL cannot
/// store a NUL, and the rest have no business in a title, a name or a guess.
/// </summary>
internal static class PlainText
{
    /// <summary>The text, refused with 400 when it holds any control character.</summary>
    public static string SingleLine(string text, string what) =>
        text.Any(char.IsControl) ? throw Refused(what) : text;

    /// <summary>As <see cref="SingleLine"/>, but line breaks and tabs are allowed.</summary>
    public static string MultiLine(string text, string what) =>
        text.Any(c => char.IsControl(c) && c is not ('\n' or '\r' or '\t')) ? throw Refused(what) : text;

    private static ClientError Refused(string what) => new(400, $"The {what} may not contain control characters.");
}
