using System.Data.Common;
using Dapper;
using Npgsql;

namespace Dabble.Server.Data;

internal sealed class PostgresDatabase(string connectionString) : IDatabase
{
    // Any fixed number; every server process sharing the database uses the same one.
    private const long MigrationLockKey = 0x4461626C65;

    private readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(Tuned(connectionString));

    public string Name => "postgres";

    public string LockRows => " FOR UPDATE";

    public string LockRowsSkippingLocked => " FOR UPDATE SKIP LOCKED";

    public async Task<DbConnection> OpenAsync() => await dataSource.OpenConnectionAsync();

    public Task PrepareAsync(DbConnection connection) => Task.CompletedTask;

    public async Task LockMigrationsAsync(DbConnection connection, DbTransaction transaction)
    {
        await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(@key)", new { key = MigrationLockKey }, transaction);
    }

    public Task<bool> TryLockKeyAsync(DbConnection connection, DbTransaction transaction, string key) =>
        connection.ExecuteScalarAsync<bool>("SELECT pg_try_advisory_xact_lock(hashtextextended(current_schema() || ' ' || @key, 0))", new { key }, transaction);

    // A session-level advisory lock on a connection of its own: it ends with the connection, so a
    // process that dies hands the lead on. Locks are per database; the schema keeps deployments
    // that share one apart.
    public async Task<IAsyncDisposable?> TryLeadAsync(string role)
    {
        var connection = await dataSource.OpenConnectionAsync();
        try
        {
            if (await connection.ExecuteScalarAsync<bool>("SELECT pg_try_advisory_lock(hashtextextended(current_schema() || ' ' || @role, 0))", new { role }))
                return new Lead(connection, role);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
        await connection.DisposeAsync();
        return null;
    }

    public bool IsUniqueViolation(Exception error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();

    /// <summary>
    /// The server's statements, prepared once per connection, and no reset of the session when a
    /// connection goes back to the pool: most of PostgreSQL's cost per request was per statement.
    /// What the operator's connection string says about either stands.
    /// </summary>
    private static string Tuned(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!given.ContainsKey("Max Auto Prepare") && !given.ContainsKey("MaxAutoPrepare")) builder.MaxAutoPrepare = 20;
        if (!given.ContainsKey("No Reset On Close") && !given.ContainsKey("NoResetOnClose")) builder.NoResetOnClose = true;
        return builder.ConnectionString;
    }

    /// <summary>Unlocked before the connection goes back to the pool, which may keep session state.</summary>
    private sealed class Lead(NpgsqlConnection connection, string role) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            try
            {
                await connection.ExecuteAsync("SELECT pg_advisory_unlock(hashtextextended(current_schema() || ' ' || @role, 0))", new { role });
            }
            catch (NpgsqlException)
            {
                // The connection is gone, and the lock with it.
            }
            await connection.DisposeAsync();
        }
    }
}
