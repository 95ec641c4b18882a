using Dabble.game;
using Dabble.online;

namespace Dabble.storage;

/// <summary>What the server is told about a project when it is uploaded.</summary>
public static class ProjectUpload
{
    /// <summary>The saved project's flattened picture with its title, description and adult flag.</summary>
    public static PictureUpload For(ProjectRecord record) =>
        new(record.FilePath, record.FolderName, record.ImageTitle, record.ImageDesc, record.Nsfw, Details(record.GameType, record));

    /// <summary>
    /// The kind, and from the record its drawing time and the round its own description names (a
    /// finished game may be sent long after another was drawn); the server holds the round's topic
    /// and constraints, and refuses a finished game's picture as a picture while the game is open.
    /// </summary>
    public static UploadDetails Details(GameType type, ProjectRecord? record)
    {
        if (record == null) return new UploadDetails((int)type);
        return new UploadDetails((int)type, record.TimeElapsedS, record.RoundId);
    }
}
