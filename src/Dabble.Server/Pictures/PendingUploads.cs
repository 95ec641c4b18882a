using System.Data.Common;
using Dabble.Server.Data;
using Dapper;

namespace Dabble.Server.Pictures;

/// <summary>
/// Picture names whose objects may exist without a row: written before the objects, removed in
/// the transaction that stores the row. What the sweep deletes is exactly the objects of the stale
/// ones, which it first claims, so it never reads the image rows or lists the store.
/// </summary>
internal sealed class PendingUploads(IDatabase database, ServerOptions options)
{
    public async Task AddAsync(params string?[] fileNames)
    {
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync(
            "INSERT INTO pending_uploads (file_name, created_at, claimed) VALUES (@name, @now, FALSE)",
            fileNames.OfType<string>().Select(name => new { name, now }));
    }

    /// <summary>
    /// Inside the transaction that stores the row: the names are no longer pending. False when the
    /// sweep has claimed any of them (the upload took longer than the grace period), whose objects
    /// it deletes: the row must then not be stored.
    /// </summary>
    public static async Task<bool> SettleAsync(DbConnection connection, DbTransaction transaction, params string?[] fileNames)
    {
        var names = fileNames.OfType<string>().ToList();
        var settled = await connection.ExecuteAsync(
            "DELETE FROM pending_uploads WHERE file_name = @name AND claimed = FALSE", names.Select(name => new { name }), transaction);
        return settled == names.Count;
    }

    /// <summary>Inside the transaction that deletes a row: its objects are to go, by the caller now or by the sweep after a crash.</summary>
    public static Task ReleaseAsync(DbConnection connection, DbTransaction transaction, params string?[] fileNames) =>
        connection.ExecuteAsync(
            "INSERT INTO pending_uploads (file_name, created_at, claimed) VALUES (@name, 0, TRUE)",
            fileNames.OfType<string>().Select(name => new { name }), transaction);

    /// <summary>Whether the sweep has taken any of these names of an upload not stored: claimed them, or claimed and dropped them.</summary>
    public async Task<bool> SweptAsync(params string?[] fileNames)
    {
        await using var connection = await database.OpenAsync();
        foreach (var name in fileNames.OfType<string>())
        {
            var ours = await connection.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM pending_uploads WHERE file_name = @name AND claimed = FALSE", new { name });
            if (ours == 0) return true;
        }
        return false;
    }

    /// <summary>Claims every name pending since before <paramref name="before"/>; the claimed ones are then the sweep's.</summary>
    public async Task ClaimStaleAsync(long before)
    {
        await using var connection = await database.OpenAsync();
        // An upload storing its row holds its names: they are left for the next sweep rather than
        // waited for, so the two never wait on each other.
        await connection.ExecuteAsync(
            $"""
            UPDATE pending_uploads SET claimed = TRUE WHERE file_name IN
                (SELECT file_name FROM pending_uploads WHERE claimed = FALSE AND created_at <= @before{database.LockRowsSkippingLocked})
            """,
            new { before });
    }

    /// <summary>Some of the claimed names, oldest first.</summary>
    public async Task<IReadOnlyList<string>> ClaimedAsync(int count)
    {
        await using var connection = await database.OpenAsync();
        var names = await connection.QueryAsync<string>(
            "SELECT file_name FROM pending_uploads WHERE claimed = TRUE ORDER BY created_at LIMIT @count", new { count });
        return names.AsList();
    }

    /// <summary>The objects of these claimed names are gone.</summary>
    public async Task DropAsync(IEnumerable<string?> fileNames)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync(
            "DELETE FROM pending_uploads WHERE file_name = @name AND claimed = TRUE", fileNames.OfType<string>().Select(name => new { name }));
    }
}
