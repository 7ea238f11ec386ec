
namespace Brumora.Leaderboard.Tests;

/// <summary>
/// The database engines the tests run on. SQLite always; PostgreSQL when BRUMORA_TEST_PG names a server, each
/// test then getting a schema of its own so tests can run side by side on one database.
/// </summary>
public static class TestDatabases
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public const string PostgresMissing =
        "PostgreSQL tests skipped: set BRUMORA_TEST_PG to an Npgsql connection string " +
        "(eval \"$(bash .ci/postgres.sh)\" sets up a local server and prints it).";

    public static string? PostgresConnectionString { get; } =
        Environment.GetEnvironmentVariable("BRUMORA_TEST_PG") is { Length: > 0 } value ? value : null;

    /// <summary>Engine names for a [Theory]; PostgreSQL only when a server is configured.</summary>
    public static TheoryData<string> Engines => new(EngineNames);

    public static IEnumerable<string> EngineNames =>
        PostgresConnectionString is null ? [Sqlite] : [Sqlite, Postgres];

    public static Task<TestDatabase> CreateAsync(string engine) => engine switch
    {
        Sqlite => Task.FromResult(TestDatabase.ForSqlite()),
        Postgres => TestDatabase.ForPostgresAsync(PostgresConnectionString
            ?? throw new InvalidOperationException(PostgresMissing)),
        _ => throw new ArgumentOutOfRangeException(nameof(engine), engine, null),
    };
}
