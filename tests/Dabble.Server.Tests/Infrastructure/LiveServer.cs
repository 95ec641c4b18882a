using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Dabble.Server.Tests.Infrastructure;

/// <summary>
/// A real server on 127.0.0.1 (a free port) with its own data directory and a fresh database: a
/// SQLite file, or a new schema in the PostgreSQL database named by DABBLE_TEST_PG.
/// More instances can be started on the same database and picture store, as a deployment would.
/// </summary>
public sealed class LiveServer : IAsyncDisposable
{
    public const int TestPasswordIterations = 1000;

    private readonly List<RunningServer> instances = [];
    private readonly Action<ServerOptions>? configure;
    private readonly string? postgresSchema;

    private LiveServer(Backend backend, Action<ServerOptions>? configure)
    {
        Backend = backend;
        this.configure = configure;
        DataDir = Directory.CreateTempSubdirectory("dabble-server-test-").FullName;
        if (backend == Backend.Postgres)
        {
            postgresSchema = "test_" + Guid.NewGuid().ToString("N");
            ConnectionString = new NpgsqlConnectionStringBuilder(PostgresEnvironment.ConnectionString) { SearchPath = postgresSchema }.ToString();
        }
        else
        {
            ConnectionString = $"Data Source={Path.Combine(DataDir, "dabble.db")}";
        }
    }

    public Backend Backend { get; }

    public string DataDir { get; }

    public string ConnectionString { get; }

    /// <summary>The client of the first instance.</summary>
    public Api Api { get; private set; } = null!;

    public string PicturesDir => Path.Combine(DataDir, "pictures");

    public static async Task<LiveServer> StartAsync(Backend backend, Action<ServerOptions>? configure = null)
    {
        var server = new LiveServer(backend, configure);
        try
        {
            if (server.postgresSchema is not null)
            {
                await using var admin = new NpgsqlConnection(PostgresEnvironment.ConnectionString);
                await admin.ExecuteAsync($"CREATE SCHEMA {server.postgresSchema}");
            }
            server.Api = await server.StartInstanceAsync();
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>Starts one more server, as another process would, on this database and picture store.</summary>
    public async Task<Api> StartInstanceAsync()
    {
        var options = Options();
        configure?.Invoke(options);
        var instance = await DabbleServer.StartAsync(options);
        instances.Add(instance);
        return new Api(instance.BaseUrl);
    }

    /// <summary>Stops every instance; the database and the pictures stay for a restart.</summary>
    public async Task StopAllAsync()
    {
        foreach (var instance in instances) await instance.DisposeAsync();
        instances.Clear();
    }

    public ServerOptions Options() => new()
    {
        Urls = "http://127.0.0.1:0",
        DataDir = DataDir,
        Database = Backend == Backend.Postgres ? DatabaseKind.Postgres : DatabaseKind.Sqlite,
        ConnectionString = ConnectionString,
        PasswordIterations = TestPasswordIterations,
        // Tests sign up many players from 127.0.0.1; the tests of the limit set their own.
        RegistrationsPerAddress = 1000,
    };

    /// <summary>A part of the first instance, to look at what no reply shows.</summary>
    public T Service<T>() where T : notnull => instances[0].Services.GetRequiredService<T>();

    /// <summary>Opens the server's database directly, to check what it really stored.</summary>
    public async Task<DbConnection> OpenDatabaseAsync()
    {
        DbConnection connection = Backend == Backend.Postgres
            ? new NpgsqlConnection(ConnectionString)
            : new SqliteConnection(ConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    public async Task<T> ScalarAsync<T>(string sql, object? parameters = null)
    {
        await using var connection = await OpenDatabaseAsync();
        return (await connection.ExecuteScalarAsync<T>(sql, parameters))!;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAllAsync();
        if (postgresSchema is not null)
        {
            await using var admin = new NpgsqlConnection(PostgresEnvironment.ConnectionString);
            await admin.ExecuteAsync($"DROP SCHEMA IF EXISTS {postgresSchema} CASCADE");
        }
        // This test's own connections only (the servers cleared theirs when they stopped): clearing
        // every pool would pull connections from under the servers of tests running beside it.
        if (Backend == Backend.Sqlite)
        {
            using var own = new SqliteConnection(ConnectionString);
            SqliteConnection.ClearPool(own);
        }
        Directory.Delete(DataDir, recursive: true);
    }
}
