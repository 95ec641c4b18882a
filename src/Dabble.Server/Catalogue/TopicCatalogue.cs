namespace Dabble.Server.Catalogue;

/// <summary>The topic tree, for checking what an upload names as its topic and constraints.</summary>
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
