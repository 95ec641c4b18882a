using System.Reflection;
using System.Text.Json;
using Dabble.Server.Data;
using Dapper;

namespace Dabble.Server.Catalogue;

/// <remarks>
/// The catalogue is the seed file's: it changes only when a server with a new one starts. Each
/// process reads it once, after the seed, and answers from memory.
/// </remarks>
internal sealed class CatalogueStore(IDatabase database)
{
    private Task<(IReadOnlyList<CategoryRow> Rows, TopicCatalogue Tree)>? loaded;

    public async Task<IReadOnlyList<CategoryRow>> AllAsync() => (await LoadedAsync()).Rows;

    public async Task<TopicCatalogue> LoadAsync() => (await LoadedAsync()).Tree;

    private Task<(IReadOnlyList<CategoryRow> Rows, TopicCatalogue Tree)> LoadedAsync()
    {
        var task = loaded ??= ReadAsync();
        // A read that failed (the database away) is tried again by the next request.
        if (task.IsFaulted) Interlocked.CompareExchange(ref loaded, null, task);
        return task;
    }

    private async Task<(IReadOnlyList<CategoryRow>, TopicCatalogue)> ReadAsync()
    {
        await using var connection = await database.OpenAsync();
        var rows = (await connection.QueryAsync<CategoryRow>("SELECT id, name, id_parent, points FROM categories ORDER BY id")).AsList();
        return (rows, new TopicCatalogue(rows));
    }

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
