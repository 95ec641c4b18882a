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

    public RealServer()
    {
        logging = LoggerFactory.Create(builder => builder.AddProvider(log));
        // The settings the app's own server runs with, and real hashing made cheap: the tests sign in many times.
        var options = OnlineServices.HostedOptions(dir, logging);
        options.PasswordIterations = 1000;
        running = DabbleServer.StartAsync(options).GetAwaiter().GetResult();
        BaseUrl = running.BaseUrl;
    }

    /// <summary>The base URL of a server that was running and has been stopped.</summary>
    public static string Stopped()
    {
        using var server = new RealServer();
        return server.BaseUrl;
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
