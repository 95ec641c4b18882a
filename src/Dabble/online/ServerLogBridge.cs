/*
 * Gives each logging category its own stateless logger, drops the category name, and passes
 * entries of Information and above to Engine.Log at a matching level.
 */
using Microsoft.Extensions.Logging;

namespace Dabble.online;

/// <summary>Sends the lines of the server hosted in the app to the app's own log, marked "server:".</summary>
sealed class ServerLogBridge : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Bridge();

    public void Dispose() { }

    sealed class Bridge : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Callers may log without asking IsEnabled first, so the level is checked again before
            // the formatter runs.
            if (!IsEnabled(logLevel)) return;
            // The standard formatters leave the exception out of their text, so it is appended
            // here with its stack trace.
            var line = "server: " + formatter(state, exception) + (exception == null ? "" : " " + exception);
            // Critical ranks above Error and lands here too; only Information reaches the last
            // branch.
            if (logLevel >= LogLevel.Error) Engine.Log.Error(line);
            else if (logLevel == LogLevel.Warning) Engine.Log.Warning(line);
            else Engine.Log.Info(line);
        }
    }
}
