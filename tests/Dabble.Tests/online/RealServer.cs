using System.Collections.Concurrent;
using Dabble.Server;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dabble.Tests.online;

/// <summary>
/// The real game server, started as the app hosts it: on 127.0.0.1 with its own SQLite file in a
/// fresh data directory. <see cref="Stop"/> leaves the address with nobody behind it.
/// </summary>
public sealed class RealServer : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-real-server").FullName;
    readonly RequestLog log = new();
    readonly ILoggerFactory logging;
    RunningServer? running;

    public string BaseUrl { get; }
    /// <summary>The server's data directory: its database and its pictures.</summary>
    public string DataDir => dir;

    /// <summary>The server's line for every request it answered, e.g. "GET /categories/ -> 200".</summary>
    public IReadOnlyList<string> Requests => log.Lines.ToArray();

    /// <summary>Waits until count requests were answered: the server writes its line just after the reply.</summary>
    public IReadOnlyList<string> WaitForRequests(int count)
    {
        SpinWait.SpinUntil(() => log.Lines.Count >= count, TimeSpan.FromSeconds(5));
        return Requests;
    }

    /// <param name="rollSeed">Seeds the server's topic rolls, so a run deals the same topics every time.</param>
    public RealServer(int? rollSeed = null)
    {
        logging = LoggerFactory.Create(builder => builder.AddProvider(log));
        // The settings the app's own server runs with, and real hashing made cheap: the tests sign in many times.
        var options = OnlineServices.HostedOptions(dir, logging);
        options.PasswordIterations = 1000;
        options.RollSeed = rollSeed;
        running = DabbleServer.StartAsync(options).GetAwaiter().GetResult();
        BaseUrl = running.BaseUrl;
    }

    /// <summary>The base URL of a server that was running and has been stopped.</summary>
    public static string Stopped()
    {
        using var server = new RealServer();
        return server.BaseUrl;
    }

    /// <summary>Registers and signs in an account over HTTP; returns its token.</summary>
    public string SignUp(string name, string password = "secret 123")
    {
        using var http = new HttpClient();
        string Post(string path, params (string, string)[] fields)
        {
            using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
            return http.PostAsync(BaseUrl + path, form).GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult();
        }
        Post("users/register", ("user_name", name), ("email", name + "@example.org"), ("password", password));
        var reply = System.Text.Json.Nodes.JsonNode.Parse(Post("users/login", ("user_name", name), ("password", password)))!;
        return reply["token"]!.GetValue<string>();
    }

    /// <summary>Writes a started round of a chosen topic for the user, as a roll and a start would; returns its id.</summary>
    public int DealRound(string userName, int[] topicIds, int? timeLimitId = null, int? colorsId = null)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dir, "dabble.db"));
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO game_rounds (user_id, topic, constr_time, constr_colors, created_at, started_at)
            SELECT id, $topic, $time, $colors, $now, $now FROM users WHERE user_name = $user RETURNING id
            """;
        command.Parameters.AddWithValue("$topic", string.Join(',', topicIds));
        command.Parameters.AddWithValue("$time", timeLimitId is { } time ? time : DBNull.Value);
        command.Parameters.AddWithValue("$colors", colorsId is { } colors ? colors : DBNull.Value);
        command.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("$user", userName);
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Runs SQL on the server's database file, for what no request may do (a test catalogue entry).</summary>
    public void Execute(string sql)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dir, "dabble.db"));
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Stop()
    {
        running?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        running = null;
    }

    public void Dispose()
    {
        Stop();
        logging.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>Keeps the server's request lines and drops the rest.</summary>
    sealed class RequestLog : ILoggerProvider, ILogger
    {
        public readonly ConcurrentQueue<string> Lines = new();

        public ILogger CreateLogger(string categoryName) => categoryName.EndsWith("RequestLogMiddleware", StringComparison.Ordinal) ? this : NullLogger.Instance;

        public void Dispose() { }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue(formatter(state, exception));
    }
}
