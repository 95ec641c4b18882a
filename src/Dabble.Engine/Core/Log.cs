using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dabble.Engine.Core;

/// <summary>
/// The app's log: a short front for the logger of category "Dabble" in the one logging pipeline
/// of the process (<see cref="CreateFactory"/>), so that a call site stays one line. Until
/// <see cref="Use"/> is called, lines reach only <see cref="LineLogged"/>. Callers never pass
/// passwords or tokens.
/// </summary>
public static partial class Log
{
    const string Category = "Dabble";

    static ILogger logger = NullLogger.Instance;

    /// <summary>The pipeline in use, null before <see cref="Use"/>.</summary>
    public static ILoggerFactory? Factory { get; private set; }

    /// <summary>Every line logged, at any level the pipeline keeps or drops, for tests that check what the program reported.</summary>
    public static event Action<string, bool>? LineLogged;

    /// <summary>
    /// Standard error and, given a path, the log file (capped at
    /// <see cref="RollingFileLoggerProvider.DefaultCap"/>), each keeping the lines at minimum and above.
    /// </summary>
    public static ILoggerFactory CreateFactory(string? file, LogLevel minimum) => LoggerFactory.Create(logging =>
    {
        logging.SetMinimumLevel(minimum);
        logging.AddConsole(console => console.LogToStandardErrorThreshold = LogLevel.Trace);
        logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.UseUtcTimestamp = true;
            console.TimestampFormat = "HH:mm:ss.fff ";
        });
        // Made by the container, so that disposing the factory closes the file.
        if (file != null) logging.Services.AddSingleton<ILoggerProvider>(_ => new RollingFileLoggerProvider(file));
    });

    /// <summary>Sends the lines from now on through factory; null keeps them for <see cref="LineLogged"/> only.</summary>
    public static void Use(ILoggerFactory? factory)
    {
        logger = factory?.CreateLogger(Category) ?? NullLogger.Instance;
        Factory = factory;
    }

    /// <summary>Per frame, per pass, per dab batch, per composite, per click: off unless asked for.</summary>
    public static void Debug(string line) => Write(LogLevel.Debug, line);

    /// <summary>What the app did: start-up, scenes, projects saved and loaded, the server in use.</summary>
    public static void Info(string line) => Write(LogLevel.Information, line);

    /// <summary>Real trouble the app worked around, e.g. a damaged cache or a missing font.</summary>
    public static void Warning(string line) => Write(LogLevel.Warning, line);

    /// <summary>Something failed.</summary>
    public static void Error(string line) => Write(LogLevel.Error, line);

    static void Write(LogLevel level, string line)
    {
        Line(logger, level, line);
        LineLogged?.Invoke(line, level >= LogLevel.Error);
    }

    [LoggerMessage(EventId = 0, Message = "{Line}")]
    static partial void Line(ILogger logger, LogLevel level, string line);
}
