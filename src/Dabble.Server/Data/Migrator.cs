/*
 * Applies the embedded scripts that schema_migrations does not list yet. MigrateAsync prepares the
 * connection, takes the migration lock inside a transaction, then runs what Scripts yields; one
 * commit covers it all, so a failing script leaves none of that run's changes recorded.
 */
using System.Globalization;
using System.Reflection;
using Dapper;

namespace Dabble.Server.Data;

/// <summary>
/// Brings the schema up to date at start. Scripts are embedded per dialect as NNN_name.sql; each
/// runs once, in order, and is recorded in schema_migrations.
/// </summary>
internal sealed class Migrator(IDatabase database)
{
    public async Task MigrateAsync()
    {
        await using var connection = await database.OpenAsync();
        await database.PrepareAsync(connection);
        await using var transaction = await connection.BeginTransactionAsync();
        // Must precede the read of applied versions: a server that waited here then sees what the
        // other one recorded and skips it.
        await database.LockMigrationsAsync(connection, transaction);
        await connection.ExecuteAsync(
            "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)",
            transaction: transaction);
        var applied = (await connection.QueryAsync<long>("SELECT version FROM schema_migrations", transaction: transaction)).ToHashSet();

        foreach (var (version, sql) in Scripts())
        {
            if (applied.Contains(version)) continue;
            await connection.ExecuteAsync(sql, transaction: transaction);
            await connection.ExecuteAsync(
                "INSERT INTO schema_migrations (version, applied_at) VALUES (@version, @now)",
                new { version, now = UnixTime.NowMs() }, transaction);
        }
        await transaction.CommitAsync();
    }

    private IEnumerable<(long Version, string Sql)> Scripts()
    {
        var assembly = Assembly.GetExecutingAssembly();
        var prefix = $"migrations/{database.Name}/";
        // Ordinal order is text order, so the numbers need equal width: "010_" sorts after "009_",
        // but "10_" would sort before "9_".
        var names = assembly.GetManifestResourceNames()
            .Where(name => name.Replace('\\', '/').StartsWith(prefix, StringComparison.Ordinal))
            .OrderBy(name => name, StringComparer.Ordinal);
        foreach (var name in names)
        {
            var fileName = name.Replace('\\', '/')[prefix.Length..];
            // "007_name.sql" gives version 7; a name without an underscore or a leading number
            // throws and stops the start.
            var version = long.Parse(fileName[..fileName.IndexOf('_')], CultureInfo.InvariantCulture);
            using var reader = new StreamReader(assembly.GetManifestResourceStream(name)!);
            yield return (version, reader.ReadToEnd());
        }
    }
}
