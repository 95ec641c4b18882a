using System.Reflection;
using System.Text.Json;
using Dabble.Server.Data;
using Dapper;

namespace Dabble.Server.Catalogue;

internal sealed class CatalogueStore(IDatabase database)
{
    public async Task<IReadOnlyList<CategoryRow>> AllAsync()
    {
        await using var connection = await database.OpenAsync();
        var rows = await connection.QueryAsync<CategoryRow>("SELECT id, name, id_parent, points FROM categories ORDER BY id");
        return rows.AsList();
    }

    public async Task<TopicCatalogue> LoadAsync() => new(await AllAsync());

    /// <summary>
    /// Adds every seed entry the database lacks. Ids come from the seed file, so they stay the same
    /// across restarts, databases and server processes; an entry already present is left alone.
    /// </summary>
    public async Task SeedAsync()
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await connection.ExecuteAsync(
            "INSERT INTO categories (id, name, id_parent, points) VALUES (@Id, @Name, @IdParent, @Points) ON CONFLICT (id) DO NOTHING",
            ReadSeed(), transaction);
        await transaction.CommitAsync();
    }

    /// <summary>The shipped catalogue, parents before their children.</summary>
    public static IReadOnlyList<CategoryRow> ReadSeed()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("catalogue.json")!;
        var entries = JsonSerializer.Deserialize<List<SeedEntry>>(stream)!;
        return entries.Select(e => new CategoryRow { Id = e.id, Name = e.name, IdParent = e.id_parent, Points = e.points }).ToList();
    }

    // The seed file uses the same keys as the catalogue the client downloads.
    private sealed record SeedEntry(long id, string name, long? id_parent, long points);
}
