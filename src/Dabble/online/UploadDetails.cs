namespace Dabble.online;

/// <summary>
/// What an upload says about its picture beside the file: its kind (0 a picture, 1 a game), the
/// seconds spent drawing it and, for a game, the round the server dealt for it and the file of its
/// stroke record, if it has one.
/// </summary>
public sealed record UploadDetails(
    int GameType,
    int? TimeElapsedS = null,
    int? RoundId = null,
    string? StrokesPath = null);
