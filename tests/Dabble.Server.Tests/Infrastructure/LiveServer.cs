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

    private LiveServer(Backend backend, Action<ServerOptions>? configure, string? bucket)
    {
        Bucket = bucket;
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

    /// <summary>The S3 bucket of this test's pictures; null when they are files in the data directory.</summary>
    public string? Bucket { get; }

    public string DataDir { get; }

    public string ConnectionString { get; }

    /// <summary>The client of the first instance.</summary>
    public Api Api { get; private set; } = null!;

    public string PicturesDir => Path.Combine(DataDir, "pictures");

    public static Task<LiveServer> StartAsync(Backend backend, Action<ServerOptions>? configure = null) => StartAsync(backend, configure, null);

    /// <summary>A server whose pictures are kept in a new bucket of the run's S3 store, removed with the server.</summary>
    public static Task<LiveServer> StartOnBucketAsync(Backend backend, Action<ServerOptions>? configure = null) =>
        StartAsync(backend, configure, "dabble-test-" + Guid.NewGuid().ToString("N"));

    private static async Task<LiveServer> StartAsync(Backend backend, Action<ServerOptions>? configure, string? bucket)
    {
        var server = new LiveServer(backend, configure, bucket);
        try
        {
            if (bucket is not null)
            {
                using var s3 = S3Environment.Client();
                await s3.PutBucketAsync(bucket);
            }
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

    /// <summary>
    /// Starts one more server, as another process would, on this database and picture store; with
    /// <paramref name="ownDisk"/>, on a data directory of its own (inside this one, removed with it).
    /// </summary>
    public async Task<Api> StartInstanceAsync(bool ownDisk = false)
    {
        var options = Options();
        if (ownDisk) options.DataDir = Directory.CreateDirectory(Path.Combine(DataDir, "disk-" + Guid.NewGuid().ToString("N"))).FullName;
        configure?.Invoke(options);
        var instance = await DabbleServer.StartAsync(options);
        instances.Add(instance);
        return new Api(instance.BaseUrl) { Dealer = DealRoundAsync };
    }

    /// <summary>Writes a started round of a chosen topic for the token's user, as a roll and a start would.</summary>
    public async Task<long> DealRoundAsync(string token, long[] topicIds, long? time, long? colors, long? size)
    {
        var user = await Service<Users.Authenticator>().RequireAsync(token);
        var now = Service<ServerOptions>().Clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await OpenDatabaseAsync();
        return await connection.ExecuteScalarAsync<long>(
            """
            INSERT INTO game_rounds (user_id, topic, constr_time, constr_colors, constr_size, created_at, started_at)
            VALUES (@userId, @topic, @time, @colors, @size, @now, @now) RETURNING id
            """,
            new { userId = user.Id, topic = string.Join(',', topicIds), time, colors, size, now });
    }

    /// <summary>Stops every instance; the database and the pictures stay for a restart.</summary>
    public async Task StopAllAsync()
    {
        foreach (var instance in instances) await instance.DisposeAsync();
        instances.Clear();
    }

    public ServerOptions Options()
    {
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = DataDir,
            Database = Backend == Backend.Postgres ? DatabaseKind.Postgres : DatabaseKind.Sqlite,
            ConnectionString = ConnectionString,
            PasswordIterations = TestPasswordIterations,
            // Tests sign up many players from 127.0.0.1; the tests of the limit set their own.
            RegistrationsPerAddress = 1000,
        };
        if (Bucket is not null) S3Environment.Use(options, Bucket);
        return options;
    }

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
        if (Bucket is not null)
        {
            using var s3 = S3Environment.Client();
            foreach (var item in (await s3.ListObjectsV2Async(new() { BucketName = Bucket })).S3Objects ?? [])
                await s3.DeleteObjectAsync(Bucket, item.Key);
            await s3.DeleteBucketAsync(Bucket);
        }
        if (postgresSchema is not null)
        {
            // This test's own idle connections would otherwise stay open for minutes, and the tests beside it run out.
            using (var own = new NpgsqlConnection(ConnectionString)) NpgsqlConnection.ClearPool(own);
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
