/*
 * Turns the split gallery path into a checked page request, or throws a ClientError with status
 * 400 at the first segment that fails. Gallery in ImageEndpoints calls Parse, resolves the token
 * from the result and passes the record on to ImageStore. There OrderBySql goes into the query
 * text as it is, while the numbers and the nsfw switch travel as parameters.
 */
using System.Globalization;
using Dabble.Server.Http;

namespace Dabble.Server.Images;

internal enum GalleryKind
{
    AllGames,
    MyGames,
    AllProjects,
    MyProjects,
}

/// <summary>
/// One gallery page as asked for by the path
/// images/gallery/{sortby}/{limit}/{offset}/{nsfw}/{direction}/{gallery}/{token}.
/// The sort key and direction only ever select among fixed SQL texts.
/// </summary>
internal sealed record GalleryRequest(string OrderBySql, int Limit, int Offset, bool IncludeNsfw, GalleryKind Kind, string Token)
{
    public const int MaxLimit = 100;

    /// <summary>
    /// The values use the alias i, which both gallery queries in ImageStore give to the images
    /// table; the two must change together.
    /// </summary>
    private static readonly Dictionary<string, string> SortColumns = new(StringComparer.OrdinalIgnoreCase)
    {
        ["created_at"] = "i.created_at",
        ["updated_at"] = "i.updated_at",
    };

    /// <summary>
    /// Ordinal, so case matters here: "My_Games" is refused, while "Created_At" passes as a sort
    /// key.
    /// </summary>
    private static readonly Dictionary<string, GalleryKind> Kinds = new(StringComparer.Ordinal)
    {
        ["all_games"] = GalleryKind.AllGames,
        ["my_games"] = GalleryKind.MyGames,
        ["all_proj"] = GalleryKind.AllProjects,
        ["my_proj"] = GalleryKind.MyProjects,
    };

    public bool IsGames => Kind is GalleryKind.AllGames or GalleryKind.MyGames;

    public bool IsMine => Kind is GalleryKind.MyGames or GalleryKind.MyProjects;

    /// <param name="segments">The path after "images/gallery/", split at "/"; the token may be empty or left off.</param>
    public static GalleryRequest Parse(IReadOnlyList<string> segments)
    {
        // Six segments mean the token was left off. A token with a slash in it makes eight and is
        // refused.
        if (segments.Count is < 6 or > 7)
            throw new ClientError(400, "The gallery request is incomplete.");

        var column = SortColumns.GetValueOrDefault(segments[0])
            ?? throw new ClientError(400, "The gallery can only be sorted by created_at or updated_at.");
        var limit = Number(segments[1], 1, MaxLimit, $"The page size must be a whole number from 1 to {MaxLimit}.");
        var offset = Number(segments[2], 0, int.MaxValue, "The page offset must be a whole number of 0 or more.");
        var includeNsfw = bool.TryParse(segments[3], out var nsfw)
            ? nsfw
            : throw new ClientError(400, "The adult-content switch must be True or False.");
        // The two literals are what reaches the SQL, not the caller's text: "created_at" with
        // "desc" gives "i.created_at DESC, i.id DESC".
        var direction = segments[4].ToUpperInvariant() switch
        {
            "ASC" => "ASC",
            "DESC" => "DESC",
            _ => throw new ClientError(400, "The sort direction must be ASC or DESC."),
        };
        var kind = Kinds.TryGetValue(segments[5], out var found)
            ? found
            : throw new ClientError(400, "Unknown gallery: use all_games, my_games, all_proj or my_proj.");
        var token = segments.Count == 7 ? segments[6] : "";

        // The id breaks ties, so pages never overlap or skip rows that share a time.
        return new GalleryRequest($"{column} {direction}, i.id {direction}", limit, offset, includeNsfw, kind, token);
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so "-1", "+5" and " 5" fail, and a number too large
    /// for int fails in TryParse with the same message.
    /// </summary>
    private static int Number(string text, int min, int max, string message) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new ClientError(400, message);
}
