/*
 * Names the two databases a test can run on and takes the PostgreSQL connection string from one
 * environment variable.
 */
namespace Dabble.Server.Tests.Infrastructure;

/// <summary>The databases every server test runs against.</summary>
public enum Backend
{
    Sqlite,
    Postgres,
}

public static class PostgresEnvironment
{
    public const string Variable = "DABBLE_TEST_PG";

    /// <summary>
    /// A variable that is set but empty counts as unset: both give null.
    /// </summary>
    public static string? ConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public const string SkipReason =
        "PostgreSQL was not started for this run: set " + Variable + " (eval \"$(tests/Dabble.Server.Tests/start-postgres.sh)\").";
}
