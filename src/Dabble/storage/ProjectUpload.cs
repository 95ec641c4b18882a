using System.Text.Json.Nodes;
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
    /// The kind, and from the record its drawing time and, for a game, its topic and the constraints
    /// its own description holds (a finished game may be sent long after another was drawn).
    /// </summary>
    public static UploadDetails Details(GameType type, ProjectRecord? record)
    {
        if (record == null) return new UploadDetails((int)type);
        var constraints = record.Json?["constraints"] ?? record.ConstraintsJsonnode;
        return new UploadDetails((int)type, record.TimeElapsedS, record.CatsPickedIdsCsv,
            ConstraintId(constraints, "time"), ConstraintId(constraints, "colors"), ConstraintId(constraints, "canvas_size"));
    }

    static int? ConstraintId(JsonNode? constraints, string key) =>
        int.TryParse(ProjectRecord.TextOf(constraints?[key]), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : null;
}
