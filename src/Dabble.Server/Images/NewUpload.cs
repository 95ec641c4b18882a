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
    NewGame? Game);

/// <summary>The topic and constraints of an uploaded game; ids checked against the catalogue.</summary>
internal sealed record NewGame(IReadOnlyList<long> CategoryIds, long? ConstrTime, long? ConstrColors, long? ConstrSize);
