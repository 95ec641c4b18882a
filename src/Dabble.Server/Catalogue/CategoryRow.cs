namespace Dabble.Server.Catalogue;

/// <summary>One topic entry: a word, a group, or a constraint choice.</summary>
internal sealed class CategoryRow
{
    public long Id { get; init; }
    public string Name { get; init; } = "";
    public long? IdParent { get; init; }
    public long Points { get; init; }
}
