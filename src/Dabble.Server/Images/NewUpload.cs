namespace Dabble.Server.Images;

/// <summary>A checked upload, ready to be stored.</summary>
internal sealed record NewUpload(
    long UserId,
    string Name,
    string Description,
    bool Nsfw,
    int Width,
    int Height,
    long TimeElapsedS,
    string FileName,
    string? ThumbnailFileName,
    string? StrokesFileName,
    NewGame? Game);

/// <summary>The game an upload makes of its round: the topic and constraints the server dealt, and the size the picture must have.</summary>
internal sealed record NewGame(IReadOnlyList<long> CategoryIds, long? ConstrTime, long? ConstrColors, long? ConstrSize, long RoundId, (int Width, int Height)? Size);
