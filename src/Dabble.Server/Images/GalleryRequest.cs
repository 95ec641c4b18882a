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
/// images/gallery/{sortby}/{limit}/{offset}/{nsfw}/{direction}/{gallery}/{token}, optionally
/// followed by ?after={time}&amp;after_id={id}: the sort key's time and the picture id of the last
/// entry the client holds, so the page starts right after it however many rows came or went since.
/// The sort key and direction only ever select among fixed SQL texts.
/// </summary>
internal sealed record GalleryRequest(string SortColumn, bool Descending, int Limit, int Offset, bool IncludeNsfw, GalleryKind Kind, string Token)
{
    public const int MaxLimit = 100;

    private static readonly Dictionary<string, string> SortColumns = new(StringComparer.OrdinalIgnoreCase)
    {
        ["created_at"] = "i.created_at",
        ["updated_at"] = "i.updated_at",
    };

    private static readonly Dictionary<string, GalleryKind> Kinds = new(StringComparer.Ordinal)
    {
        ["all_games"] = GalleryKind.AllGames,
        ["my_games"] = GalleryKind.MyGames,
        ["all_proj"] = GalleryKind.AllProjects,
        ["my_proj"] = GalleryKind.MyProjects,
    };

    public bool IsGames => Kind is GalleryKind.AllGames or GalleryKind.MyGames;

    public bool IsMine => Kind is GalleryKind.MyGames or GalleryKind.MyProjects;

    /// <summary>The sort key's time (Unix ms) and the picture id of the entry the page follows; none for an offset page.</summary>
    public (long Time, long Id)? After { get; init; }

    // The id breaks ties, so pages never overlap or skip rows that share a time.
    public string OrderBySql => Descending ? $"{SortColumn} DESC, i.id DESC" : $"{SortColumn} ASC, i.id ASC";

    /// <summary>The condition that keeps the rows after <see cref="After"/>, or none.</summary>
    public string AfterSql => After is null ? "" : $"AND ({SortColumn}, i.id) {(Descending ? "<" : ">")} (@afterTime, @afterId)";

    /// <param name="segments">The path after "images/gallery/", split at "/"; the token may be empty or left off.</param>
    /// <param name="after">The "after" query value (a server time as the entries carry it), or null.</param>
    /// <param name="afterId">The "after_id" query value, or null.</param>
    public static GalleryRequest Parse(IReadOnlyList<string> segments, string? after = null, string? afterId = null)
    {
        if (segments.Count is < 6 or > 7)
            throw new ClientError(400, "The gallery request is incomplete.");

        var column = SortColumns.GetValueOrDefault(segments[0])
            ?? throw new ClientError(400, "The gallery can only be sorted by created_at or updated_at.");
        var limit = Number(segments[1], 1, MaxLimit, $"The page size must be a whole number from 1 to {MaxLimit}.");
        var offset = Number(segments[2], 0, int.MaxValue, "The page offset must be a whole number of 0 or more.");
        var includeNsfw = bool.TryParse(segments[3], out var nsfw)
            ? nsfw
            : throw new ClientError(400, "The adult-content switch must be True or False.");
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

        return new GalleryRequest(column, direction == "DESC", limit, offset, includeNsfw, kind, token) { After = Cursor(after, afterId) };
    }

    private static (long, long)? Cursor(string? after, string? afterId)
    {
        if (after is null && afterId is null) return null;
        if (!DateTimeOffset.TryParseExact(after, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time))
            throw new ClientError(400, "The page must start after a time such as 2019-03-05T14:07:33.000Z.");
        var id = Number(afterId ?? "", 0, int.MaxValue, "The page must start after a picture id of 0 or more.");
        return (time.ToUnixTimeMilliseconds(), id);
    }

    private static int Number(string text, int min, int max, string message) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new ClientError(400, message);
}
