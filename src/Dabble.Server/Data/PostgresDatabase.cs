using System.Data.Common;
using Dapper;
using Npgsql;

namespace Dabble.Server.Data;

internal sealed class PostgresDatabase(string connectionString) : IDatabase
{
    // Any fixed number; every server process sharing the database uses the same one.
    private const long MigrationLockKey = 0x4461626C65;

    private readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(connectionString);

    public string Name => "postgres";

    public string LockRows => " FOR UPDATE";

    public async Task<DbConnection> OpenAsync() => await dataSource.OpenConnectionAsync();

    public Task PrepareAsync(DbConnection connection) => Task.CompletedTask;

    public async Task LockMigrationsAsync(DbConnection connection, DbTransaction transaction)
    {
        await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(@key)", new { key = MigrationLockKey }, transaction);
    }

    public Task<bool> TryLockKeyAsync(DbConnection connection, DbTransaction transaction, string key) =>
        connection.ExecuteScalarAsync<bool>("SELECT pg_try_advisory_xact_lock(hashtextextended(@key, 0))", new { key }, transaction);

    public bool IsUniqueViolation(Exception error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
