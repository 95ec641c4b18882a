using Dabble.game;
using Dabble.online;

namespace Dabble.storage;

/// <summary>What the server is told about a project when it is uploaded.</summary>
public static class ProjectUpload
{
    /// <summary>The kind, and from the record its drawing time and topic; a game's constraints are those of the game being drawn.</summary>
    public static UploadDetails Details(GameType type, ProjectRecord? record) => record == null
        ? new UploadDetails((int)type)
        : new UploadDetails((int)type, record.TimeElapsedS, record.CatsPickedIdsCsv,
            GameRound.ConstraintTime?.Id, GameRound.ConstraintColors?.Id, GameRound.ConstraintCanvasSize?.Id);
}
