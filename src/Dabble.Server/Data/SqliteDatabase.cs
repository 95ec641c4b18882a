using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Dabble.Server.Data;

internal sealed class SqliteDatabase : IDatabase
{
    private const int SqliteConstraint = 19;

    private readonly string connectionString;

    public SqliteDatabase(string connectionString) =>
        this.connectionString = new SqliteConnectionStringBuilder(connectionString) { ForeignKeys = true, Pooling = true }.ToString();

    public string Name => "sqlite";

    // Write transactions begin IMMEDIATE, which already keeps every other writer out.
    public string LockRows => "";

    public string LockRowsSkippingLocked => "";

    public async Task<DbConnection> OpenAsync()
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        // SQLite waits for the write lock itself: the driver's own retry of a busy BEGIN IMMEDIATE
        // can find the transaction of its first try still open and fail.
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA busy_timeout = 30000";
            await command.ExecuteNonQueryAsync();
        }
        return connection;
    }

    public async Task PrepareAsync(DbConnection connection)
    {
        // WAL lets readers go on while one request writes.
        await connection.ExecuteAsync("PRAGMA journal_mode=WAL;");
    }

    public Task LockMigrationsAsync(DbConnection connection, DbTransaction transaction) => Task.CompletedTask;

    // The transaction began IMMEDIATE: it holds the one write lock of the file already.
    public Task<bool> TryLockKeyAsync(DbConnection connection, DbTransaction transaction, string key) => Task.FromResult(true);

    // One process serves a SQLite file: it leads.
    public Task<IAsyncDisposable?> TryLeadAsync(string role) => Task.FromResult<IAsyncDisposable?>(new NoLead());

    public bool IsUniqueViolation(Exception error) =>
        error is SqliteException { SqliteErrorCode: SqliteConstraint };

    private sealed class NoLead : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        // Pooled connections would keep the file (and its WAL) open after the server stops.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}
