/*
 * Carries rows from the gallery queries of ImageStore to ImageEndpoints.Gallery, which shapes them
 * into the reply. Times stay the raw numbers of the database here and become text only there,
 * through UnixTime.ToIso.
 */
namespace Dabble.Server.Images;

internal sealed class ProjectRow
{
    public long Id { get; init; }
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    public bool Nsfw { get; init; }
    public string FileName { get; init; } = "";
    public long Width { get; init; }
    public long Height { get; init; }
    public long CreatedAt { get; init; }
    public long UpdatedAt { get; init; }
    public string UserName { get; init; } = "";
}

internal sealed class GameEntryRow
{
    public long GameId { get; init; }
    public long AuthorId { get; init; }
    /// <summary>
    /// Decides, with AuthorId and IsOpen, whether Gallery shows Name or the hidden title.
    /// </summary>
    public bool ViewerPlayed { get; init; }
    public bool IsOpen { get; init; }
    public long ImageId { get; init; }
    public string Name { get; init; } = "";
    public string FileName { get; init; } = "";
    public long Width { get; init; }
    public long Height { get; init; }
    public long CreatedAt { get; init; }
}
