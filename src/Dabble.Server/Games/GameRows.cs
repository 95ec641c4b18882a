/*
 * Carries the rows that GameStore's queries read through Dapper; properties match column names
 * without the underscores (author_id, AuthorId), so the two must be renamed together.
 */
namespace Dabble.Server.Games;

/// <summary>
/// Some queries select only a few of these columns and the rest keep their defaults: in
/// SubmitTurnAsync, IsOpen is false whatever the table holds.
/// </summary>
internal sealed class GameRow
{
    public long Id { get; init; }
    public long AuthorId { get; init; }
    public bool IsOpen { get; init; }
    public string AuthorName { get; init; } = "";
    public long? ConstrTime { get; init; }
    public long? ConstrColors { get; init; }
    public long? ConstrSize { get; init; }
    public long ImageId { get; init; }
    public string ImageName { get; init; } = "";
    public string FileName { get; init; } = "";
    public string? ThumbnailFileName { get; init; }
    public string? StrokesFileName { get; init; }
    public long Width { get; init; }
    public long Height { get; init; }
    public long TimeElapsedS { get; init; }
}

internal sealed class GameEntryState
{
    public long Id { get; init; }
    public long CategoryId { get; init; }
    public string Name { get; init; } = "";
    public long Points { get; init; }
    /// <summary>
    /// As read: SubmitTurnAsync updates the table, not this object.
    /// </summary>
    public bool Complete { get; init; }
}

internal sealed class TurnRow
{
    public long Id { get; init; }
    public long GuesserId { get; init; }
    public string GuesserName { get; init; } = "";
    /// <summary>
    /// The turn's guesses joined by commas, as in "cat,dog".
    /// </summary>
    public string Guesses { get; init; } = "";
    public long Points { get; init; }
    /// <summary>
    /// What was really paid after the daily cap: at most 3 for a turn of 7.
    /// </summary>
    public long PointsDrawer { get; init; }
}

/// <summary>A game with everything the game view shows.</summary>
internal sealed record GameRecord(GameRow Game, IReadOnlyList<TurnRow> Turns);
