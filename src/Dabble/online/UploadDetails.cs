namespace Dabble.online;

/// <summary>
/// What an upload says about its picture beside the file: its kind (0 a picture, 1 a game), the
/// seconds spent drawing it and, for a game, the topic word ids and the chosen constraints' ids.
/// </summary>
public sealed record UploadDetails(
    int GameType,
    int? TimeElapsedS = null,
    string? CatsPickedIds = null,
    int? ConstraintTimeId = null,
    int? ConstraintColorsId = null,
    int? ConstraintCanvasSizeId = null);
