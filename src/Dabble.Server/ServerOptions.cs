namespace Dabble.Server;

/// <summary>Which database the server keeps its rows in.</summary>
public enum DatabaseKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Settings of one server instance. The defaults suit a standalone server; the desktop app and the
/// tests change what they need (a loopback port, their own data directory, cheaper password hashing).
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Where Kestrel listens, e.g. "http://127.0.0.1:5080"; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Holds the SQLite file (unless a connection string says otherwise) and the picture store.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    public DatabaseKind Database { get; set; } = DatabaseKind.Sqlite;

    /// <summary>Required for PostgreSQL; for SQLite it replaces the default file in <see cref="DataDir"/>.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>PBKDF2-SHA256 rounds for new password hashes; stored hashes keep their own count.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>The same rule the app checks before it sends a registration, so the two never disagree.</summary>
    public int MinPasswordLength { get; set; } = 3;

    /// <summary>Largest picture file an upload may carry.</summary>
    public long MaxUploadBytes { get; set; } = 20 * 1024 * 1024;

    /// <summary>Largest width or height of an uploaded picture (the app's canvases go up to 4096).</summary>
    public int MaxPictureSide { get; set; } = 4096;

    /// <summary>Failed sign-ins allowed per user name within <see cref="LoginFailureWindow"/>.</summary>
    public int LoginFailuresPerName { get; set; } = 5;

    /// <summary>Failed sign-ins allowed per client address within <see cref="LoginFailureWindow"/>.</summary>
    public int LoginFailuresPerAddress { get; set; } = 50;

    public TimeSpan LoginFailureWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// The logging pipeline of the process that hosts the server, where its lines then go under their
    /// own categories; null writes them to the console. The server's own filters apply first.
    /// </summary>
    public ILoggerFactory? LoggerFactory { get; set; }

    /// <summary>$XDG_DATA_HOME/dabble-server, or ~/.local/share/dabble-server.</summary>
    public static string DefaultDataDir()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(dataHome) || !Path.IsPathRooted(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "dabble-server");
    }
}
