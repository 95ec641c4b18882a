using System.Text;

namespace Dabble.Server.Http;

/// <summary>Turns request paths into text fit for the log.</summary>
internal static class LogSafe
{
    private const string GalleryPrefix = "/images/gallery/";

    // sortby, limit, offset, nsfw, direction, gallery word; whatever follows is the token.
    private const int GalleryPublicSegments = 6;

    private const int MaxLength = 200;

    /// <summary>
    /// The path with the sign-in token of gallery requests replaced by "[token]", control characters
    /// replaced (a path cannot forge log lines) and long paths cut short.
    /// </summary>
    public static string Path(PathString path)
    {
        var text = path.Value ?? "";
        if (text.StartsWith(GalleryPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var segments = text[GalleryPrefix.Length..].Split('/');
            if (segments.Length > GalleryPublicSegments)
                text = GalleryPrefix + string.Join('/', segments.Take(GalleryPublicSegments)) + "/[token]";
        }

        return Text(text);
    }

    /// <summary>Text with control characters replaced and cut short, so it cannot forge or flood log lines.</summary>
    public static string Text(string text)
    {
        var safe = new StringBuilder(Math.Min(text.Length, MaxLength + 3));
        foreach (var c in text.Take(MaxLength)) safe.Append(char.IsControl(c) ? '?' : c);
        if (text.Length > MaxLength) safe.Append("...");
        return safe.ToString();
    }
}
