using System.Data.Common;

namespace Dabble.Server.Data;

/// <summary>
/// The database the server runs on: where connections come from and the few things that differ
/// between SQLite and PostgreSQL. Everything else is shared SQL.
/// </summary>
internal interface IDatabase : IAsyncDisposable
{
    /// <summary>Folder name of this database kind's migration scripts.</summary>
    string Name { get; }

    Task<DbConnection> OpenAsync();

    /// <summary>Appended to a SELECT inside a transaction to keep other writers off the rows read.</summary>
    string LockRows { get; }

    /// <summary>As <see cref="LockRows"/>, but rows another transaction holds are left out instead of waited for.</summary>
    string LockRowsSkippingLocked { get; }

    /// <summary>One-time, per-database settings that cannot run inside a transaction.</summary>
    Task PrepareAsync(DbConnection connection);

    /// <summary>Makes concurrent server starts run migrations one after the other.</summary>
    Task LockMigrationsAsync(DbConnection connection, DbTransaction transaction);

    /// <summary>
    /// Takes a lock on the key until the transaction ends, so that transactions holding it, at any
    /// server process, run one after the other; false, at once, when another holds it.
    /// </summary>
    Task<bool> TryLockKeyAsync(DbConnection connection, DbTransaction transaction, string key);

    /// <summary>
    /// The lead in a role that one server process at a time should have, held until disposed (or
    /// the process ends); null while another process holds it.
    /// </summary>
    Task<IAsyncDisposable?> TryLeadAsync(string role);

    bool IsUniqueViolation(Exception error);
}
