using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Dabble.Engine.Core;

/// <summary>
/// The log file: one line per entry, readable by its owner only, never larger than its cap. The
/// line that would pass the cap first renames the file to NAME.1, replacing the older copy, and
/// starts a new one. A file that cannot be opened or written (its folder is a file or read-only,
/// the disk is full) is given up with one line on standard error: the log never stops the app.
/// </summary>
public sealed class RollingFileLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// 1 MB: some thousands of starts at the default level, or several minutes of painting at Debug;
    /// with the old copy at most 2 MB on the disk, and small enough to read or attach whole.
    /// </summary>
    public const long DefaultCap = 1024 * 1024;

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly object gate = new();
    readonly string path;
    readonly long cap;
    FileStream? file;
    bool closed;

    public RollingFileLoggerProvider(string path, long cap = DefaultCap)
    {
        this.path = Path.GetFullPath(path);
        this.cap = cap;
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            file?.Dispose();
            file = null;
        }
    }

    void Write(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line);
        lock (gate)
        {
            if (closed) return;
            try
            {
                file ??= Open();
                if (file.Position > 0 && file.Position + bytes.Length > cap)
                {
                    file.Dispose();
                    file = null;
                    File.Move(path, path + ".1", overwrite: true);
                    file = Open();
                }
                file.Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                closed = true;
                file?.Dispose();
                file = null;
                Console.Error.WriteLine($"dabble: cannot write the log file {path} ({e.Message}); logging to standard error only");
            }
        }
    }

    FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Unbuffered: every line reaches the file at once, so a crash loses none.
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete, BufferSize = 0 };
        if (OperatingSystem.IsWindows()) return new FileStream(path, options);
        options.UnixCreateMode = OwnerOnly;
        var stream = new FileStream(path, options);
        try
        {
            // A log left by an older version may be readable by others. A link is left alone: its
            // target is not ours to change.
            if (new FileInfo(path).LinkTarget == null && (File.GetUnixFileMode(stream.SafeFileHandle) & ~OwnerOnly) != 0)
                File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        return stream;
    }

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "CRIT",
    };

    sealed class FileLogger(RollingFileLoggerProvider file, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        // The factory's filters decide the level.
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception) + (exception == null ? "" : " " + exception);
            file.Write(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Tag(logLevel)} {category}: {text}\n"));
        }
    }
}
