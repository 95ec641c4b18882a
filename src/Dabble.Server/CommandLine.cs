/*
 * Turns the server's arguments into a ServerOptions, a request for help or an error text. Parse
 * reads the arguments left to right, using SplitOption to separate a name from an inline value,
 * and stops at the first problem through Fail. Checks that depend on several options run after the
 * loop, so the order in which options are given does not matter to them. Callers should test
 * ShowHelp and Error before using Options, which is null in both cases.
 */
namespace Dabble.Server;

/// <summary>The standalone server's options.</summary>
internal sealed record CommandLine(ServerOptions? Options, bool ShowHelp, string? Error)
{
    public const string ConnectionVariable = "DABBLE_SERVER_CONNECTION";

    public const string S3SecretVariable = "DABBLE_S3_SECRET_KEY";

    /// <summary>
    /// The settings list comes from ServerSettings.Describe, evaluated once when the type is
    /// initialised. The dollar sign before a variable's braces is printed literally, as in a shell.
    /// </summary>
    public static readonly string Help = $"""
        Usage: dabble-server [options]

        Runs the Dabble game server.

          --urls URLS              where to listen (default http://127.0.0.1:5080; port 0 picks a free one)
          --data-dir DIR           database file and pictures (default {ServerOptions.DefaultDataDir()})
          --database sqlite|postgres
                                   which database to use (default sqlite, a file in the data directory)
          --connection STRING      database connection string; required for postgres. It may instead be
                                   given in ${ConnectionVariable}, which keeps a password out of the process list.
          --set NAME=VALUE         change a setting (counts are whole numbers, durations seconds); may be
                                   repeated. PictureStore=s3 keeps the pictures in the bucket the S3
                                   settings name (the secret key may be given in ${S3SecretVariable}).
                                   The settings and their defaults:
        {ServerSettings.Describe()}
          --help                   show this text
        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var options = new ServerOptions();
        string? database = null;
        for (var i = 0; i < args.Count; i++)
        {
            var (name, inlineValue) = SplitOption(args[i]);
            // Help wins over whatever follows it, but a bad argument before it has already ended
            // the parse.
            if (name is "--help" or "-h") return new CommandLine(null, true, null);
            if (name is not ("--urls" or "--data-dir" or "--database" or "--connection" or "--set"))
                return Fail($"Unknown option '{args[i]}'.");

            // Taking the next argument also advances i, so it is not read as an option. An inline
            // value wins even when empty: "--urls=" yields "", takes nothing more and fails the
            // check below.
            var value = inlineValue ?? (i + 1 < args.Count ? args[++i] : null);
            if (string.IsNullOrWhiteSpace(value)) return Fail($"Option {name} needs a value.");
            switch (name)
            {
                case "--urls": options.Urls = value; break;
                // Made absolute now, so a later change of working directory cannot move the data.
                case "--data-dir": options.DataDir = Path.GetFullPath(value); break;
                case "--database": database = value; break;
                case "--connection": options.ConnectionString = value; break;
                case "--set":
                    // Apply reports a problem as text; null means the setting was accepted.
                    if (ServerSettings.Apply(options, value) is { } error) return Fail(error);
                    break;
            }
        }

        switch (database?.ToLowerInvariant())
        {
            case null or "sqlite":
                options.Database = DatabaseKind.Sqlite;
                break;
            case "postgres" or "postgresql":
                options.Database = DatabaseKind.Postgres;
                // The variable is read only when no --connection was given; a blank one counts as
                // missing.
                options.ConnectionString ??= Environment.GetEnvironmentVariable(ConnectionVariable);
                if (string.IsNullOrWhiteSpace(options.ConnectionString))
                    return Fail($"--database postgres needs --connection STRING (or ${ConnectionVariable}).");
                break;
            default:
                return Fail($"Unknown database '{database}': use sqlite or postgres.");
        }
        // Checked after the loop because the S3 settings may come before or after PictureStore.
        // All missing names are reported together: with only endpoint and bucket set, the message
        // lists S3AccessKey, S3SecretKey.
        if (options.PictureStore == PictureStoreKind.S3)
        {
            options.S3SecretKey ??= Environment.GetEnvironmentVariable(S3SecretVariable);
            var missing = new[] { ("S3Endpoint", options.S3Endpoint), ("S3Bucket", options.S3Bucket), ("S3AccessKey", options.S3AccessKey), ("S3SecretKey", options.S3SecretKey) }
                .Where(setting => string.IsNullOrWhiteSpace(setting.Item2)).Select(setting => setting.Item1).ToList();
            if (missing.Count > 0)
                return Fail($"--set PictureStore=s3 needs --set {string.Join(", ", missing)} (the secret key may be given in ${S3SecretVariable}).");
        }
        return new CommandLine(options, false, null);
    }

    /// <summary>
    /// Splits at the first equals sign only, so "--set=NAME=VALUE" gives "--set" and "NAME=VALUE".
    /// Arguments without leading dashes come back whole with a null value.
    /// </summary>
    private static (string Name, string? Value) SplitOption(string arg)
    {
        var equals = arg.IndexOf('=');
        return arg.StartsWith("--", StringComparison.Ordinal) && equals > 0 ? (arg[..equals], arg[(equals + 1)..]) : (arg, null);
    }

    private static CommandLine Fail(string error) => new(null, false, error);
}
