namespace Dabble.Engine;

/// <summary>
/// Developer log: lines go to standard error and, once a file is set, to the log file as well.
/// Callers never pass passwords or tokens.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;

    public static bool Quiet { get; set; }

    /// <summary>Every line logged, kept for tests that check what the program reported.</summary>
    public static event Action<string, bool>? LineLogged;

    public static void SetFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void Info(string line) => Write("INFO", line, false);

    public static void Error(string line) => Write("ERROR", line, true);

    public static void Warning(string line) => Write("WARN", line, false);

    static void Write(string level, string line, bool isError)
    {
        var text = $"{DateTime.UtcNow:HH:mm:ss.fff} {level} {line}";
        lock (gate)
        {
            if (!Quiet) Console.Error.WriteLine(text);
            file?.WriteLine(text);
        }
        LineLogged?.Invoke(line, isError);
    }
}
