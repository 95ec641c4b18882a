namespace Dabble.Server.Catalogue;

/// <summary>The topic tree: the words a roll deals and the constraint choices a round may take.</summary>
internal sealed class TopicCatalogue
{
    public const string ConstraintsRoot = "Constraints";
    public const string TimeGroup = "Time";
    public const string CanvasSizeGroup = "Canvas size";
    public const string PaletteGroup = "Color palette";

    // Deep enough for any real tree; stops a cycle in edited data from looping for ever.
    private const int MaxDepth = 32;

    private readonly Dictionary<long, CategoryRow> byId;

    public TopicCatalogue(IEnumerable<CategoryRow> rows) => byId = rows.ToDictionary(row => row.Id);

    public CategoryRow? Find(long id) => byId.GetValueOrDefault(id);

    /// <summary>A word a topic can be made of: any entry with a parent outside the constraints branch.</summary>
    public bool IsTopicWord(long id) =>
        byId.TryGetValue(id, out var row) && row.IdParent is not null && RootOf(row)?.Name != ConstraintsRoot;

    /// <summary>A choice inside one of the constraint groups ("Time", "Canvas size", "Color palette").</summary>
    public bool IsConstraintChoice(long id, string groupName)
    {
        if (!byId.TryGetValue(id, out var row) || row.IdParent is not { } parentId) return false;
        return byId.TryGetValue(parentId, out var group)
            && group.Name == groupName
            && group.IdParent is { } rootId
            && byId.TryGetValue(rootId, out var root)
            && root.Name == ConstraintsRoot
            && root.IdParent is null;
    }

    /// <summary>The topic words under the root of that name, in id order.</summary>
    public IReadOnlyList<CategoryRow> WordsUnder(string rootName) =>
        byId.Values.Where(row => IsTopicWord(row.Id) && RootOf(row)?.Name == rootName).OrderBy(row => row.Id).ToList();

    /// <summary>The topic words under no root of those names (the nouns), in id order.</summary>
    public IReadOnlyList<CategoryRow> WordsOutside(IReadOnlyCollection<string> rootNames) =>
        byId.Values.Where(row => IsTopicWord(row.Id) && RootOf(row) is { } root && !rootNames.Contains(root.Name)).OrderBy(row => row.Id).ToList();

    /// <summary>The seconds of a time-limit choice ("2 mins": the first word, in minutes); null for any other entry.</summary>
    public double? TimeLimitSeconds(long id) =>
        IsConstraintChoice(id, TimeGroup) && double.TryParse(byId[id].Name.Split(' ')[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var minutes)
            ? minutes * 60
            : null;

    /// <summary>The width and height of a canvas-size choice ("512x768"); null for any other entry.</summary>
    public (int Width, int Height)? CanvasSize(long id)
    {
        if (!IsConstraintChoice(id, CanvasSizeGroup)) return null;
        var sides = byId[id].Name.Split('x');
        return sides.Length == 2 && int.TryParse(sides[0], out var width) && int.TryParse(sides[1], out var height) ? (width, height) : null;
    }

    private CategoryRow? RootOf(CategoryRow row)
    {
        for (var depth = 0; depth < MaxDepth; depth++)
        {
            if (row.IdParent is not { } parentId) return row;
            if (!byId.TryGetValue(parentId, out var parent)) return null;
            row = parent;
        }
        return null;
    }
}
