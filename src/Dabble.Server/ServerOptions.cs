namespace Dabble.Server;

/// <summary>Which database the server keeps its rows in.</summary>
public enum DatabaseKind
{
    Sqlite,
    Postgres,
}

/// <summary>Where the server keeps the pictures.</summary>
public enum PictureStoreKind
{
    /// <summary>Files in the data directory's pictures/ folder.</summary>
    Files,

    /// <summary>Objects in an S3-compatible bucket, named by the S3 settings.</summary>
    S3,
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

    public PictureStoreKind PictureStore { get; set; } = PictureStoreKind.Files;

    /// <summary>The S3 API's address, e.g. "https://s3.eu-central-1.amazonaws.com" or "http://10.0.0.7:8080".</summary>
    public string? S3Endpoint { get; set; }

    public string? S3Bucket { get; set; }

    public string? S3AccessKey { get; set; }

    /// <summary>May instead come from DABBLE_S3_SECRET_KEY, which keeps it out of the process list.</summary>
    public string? S3SecretKey { get; set; }

    /// <summary>The region requests are signed for; stores other than AWS's take any.</summary>
    public string S3Region { get; set; } = "us-east-1";

    /// <summary>PBKDF2-SHA256 rounds for new password hashes; stored hashes keep their own count.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>The same rule the app checks before it sends a registration, so the two never disagree.</summary>
    public int MinPasswordLength { get; set; } = 3;

    /// <summary>Largest picture file an upload may carry.</summary>
    public long MaxUploadBytes { get; set; } = 20 * 1024 * 1024;

    /// <summary>Largest width or height of an uploaded picture (the app's canvases go up to 4096).</summary>
    public int MaxPictureSide { get; set; } = 4096;

    /// <summary>Pictures decoded at once; further uploads wait their turn.</summary>
    public int MaxConcurrentDecodes { get; set; } = 4;

    /// <summary>
    /// Pixels of all the pictures being decoded at once (at 4 bytes a pixel, 64 M pixels is 256 MB),
    /// so a burst of large uploads waits instead of filling memory. Never below one picture of the
    /// largest size.
    /// </summary>
    public long MaxDecodePixels { get; set; } = 64L * 1024 * 1024;

    /// <summary>
    /// Balancers and proxies (addresses or networks, e.g. "10.0.0.5, 10.1.0.0/16") whose requests
    /// carry the client's address in X-Forwarded-For; every per-address limit then counts that
    /// address. Empty: the header is ignored, as any client could write it.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>Failed sign-ins for one user name from one address before each further try must wait, twice as long each time.</summary>
    public int LoginSlowdownAfter { get; set; } = 3;

    /// <summary>The first wait once <see cref="LoginSlowdownAfter"/> is reached.</summary>
    public TimeSpan LoginSlowdownDelay { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Failed sign-ins for one user name from one address within <see cref="LoginFailureWindow"/>
    /// after which that address may not sign in to that name at all; the owner still can from elsewhere.
    /// </summary>
    public int LoginFailuresPerNameAndAddress { get; set; } = 10;

    /// <summary>Failed sign-ins from one client address, to any names, before each further try must wait.</summary>
    public int LoginAddressSlowdownAfter { get; set; } = 20;

    /// <summary>Failed sign-ins allowed per client address (an IPv6 address counts by its /64) within <see cref="LoginFailureWindow"/>.</summary>
    public int LoginFailuresPerAddress { get; set; } = 50;

    public TimeSpan LoginFailureWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Sign-ins to one user name from one address whose passwords are being checked at once; more
    /// wait their turn. Right passwords never count as failures, at any rate below this.
    /// </summary>
    public int LoginsInFlightPerNameAndAddress { get; set; } = 4;

    /// <summary>Sign-ins from one address, to any names, whose passwords are being checked at once; more wait their turn.</summary>
    public int LoginsInFlightPerAddress { get; set; } = 16;

    /// <summary>A sign-in token is refused once it has not been used for this long; every use renews it.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Accounts one client address (an IPv6 address by its /64) may register within <see cref="RegistrationWindow"/>.</summary>
    public int RegistrationsPerAddress { get; set; } = 5;

    public TimeSpan RegistrationWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// How often the pictures of unfinished uploads and deletions are removed (also once at start);
    /// an upload is unfinished once it has been under way for <see cref="SweepGracePeriod"/>.
    /// </summary>
    public TimeSpan SweepInterval { get; set; } = TimeSpan.FromHours(1);

    public TimeSpan SweepGracePeriod { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Seed of the topic rolls, so a run's rolls come out the same every time; null rolls at random.</summary>
    public int? RollSeed { get; set; }

    /// <summary>
    /// How long after its start a round may still be uploaded. An honest round pauses with the
    /// app and is reopened later, so this is days, not the round's time limit.
    /// </summary>
    public TimeSpan RoundExpiry { get; set; } = TimeSpan.FromDays(7);

    /// <summary>Drawing time a round may report beyond its time limit (the clock's last frame, a save that closed it).</summary>
    public TimeSpan RoundTimeGrace { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The largest stroke record a game may be uploaded with: a 30-minute round of steady drawing takes well under this.</summary>
    public long MaxStrokeRecordBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Gold (and XP) a drawer may earn from right guesses on their games in one UTC day.</summary>
    public long DrawerDailyCap { get; set; } = 60;

    /// <summary>The server's clock; tests move it forward instead of waiting.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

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
