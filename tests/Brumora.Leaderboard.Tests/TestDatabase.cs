/*
 * Gives a test its own storage and removes it afterwards. A factory method picks the engine:
 * SQLite gets a unique folder path, PostgreSQL a new schema with a connection string bound to it.
 * ServerOptions and OpenStoreAsync then point servers and stores at that same place, and
 * DisposeAsync deletes the folder or drops the schema, so servers and stores should be closed
 * first.
 */
using Brumora.Leaderboard.Postgres;
using Brumora.Leaderboard.Server;
using Brumora.Leaderboard.Service;
using Brumora.Leaderboard.Service.Storage;
using Npgsql;

namespace Brumora.Leaderboard.Tests;

/// <summary>An empty database for one test: a temporary SQLite file, or a fresh PostgreSQL schema.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    /// <summary>
    /// Set only for SQLite; the two fields below are set only for PostgreSQL. DisposeAsync decides
    /// what to clean up by which are null.
    /// </summary>
    private readonly string? _sqliteFolder;
    private readonly string? _adminConnectionString;
    private readonly string? _schema;

    private TestDatabase(LeaderboardStorageKind kind, string? sqliteFolder, string? postgres, string? admin,
        string? schema)
    {
        Kind = kind;
        _sqliteFolder = sqliteFolder;
        PostgresConnectionString = postgres;
        _adminConnectionString = admin;
        _schema = schema;
    }

    public LeaderboardStorageKind Kind { get; }

    /// <summary>
    /// With PostgreSQL there is no folder, so this is just the relative name "leaderboard.db".
    /// </summary>
    public string DatabasePath => Path.Combine(_sqliteFolder ?? "", "leaderboard.db");

    public string? PostgresConnectionString { get; }

    public static TestDatabase ForSqlite()
    {
        // Only a path is chosen here; the folder isn't created, which is why DisposeAsync checks
        // that it exists.
        var folder = Path.Combine(Path.GetTempPath(), "brumora-lb-" + Guid.NewGuid().ToString("N"));
        return new TestDatabase(LeaderboardStorageKind.Sqlite, folder, null, null, null);
    }

    public static async Task<TestDatabase> ForPostgresAsync(string admin)
    {
        // The "N" format gives 32 hex digits without hyphens, so with its letter prefix the name
        // is a valid identifier that needs no quoting in the SQL.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }

        // The search path makes unqualified table names resolve to this schema, so the same SQL
        // works in each test without touching another's tables.
        var scoped = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ConnectionString;
        return new TestDatabase(LeaderboardStorageKind.Postgres, null, scoped, admin, schema);
    }

    /// <summary>
    /// For PostgreSQL, CreateStore builds a new store on each call; for SQLite it is null and
    /// DatabasePath tells where the data lives.
    /// </summary>
    public LeaderboardServerOptions ServerOptions(int submissionsPerMinute = 0) => new()
    {
        DatabasePath = DatabasePath,
        CreateStore = PostgresConnectionString is { } postgres ? () => new PostgresLeaderboardStore(postgres) : null,
        SubmissionsPerMinute = submissionsPerMinute,
    };

    /// <summary>Opens a store on this database, alongside any server using it.</summary>
    public async Task<ILeaderboardStore> OpenStoreAsync()
    {
        // Built from the same options a server would get, so both see the same data. The caller
        // owns the store and disposes it.
        var store = LeaderboardServer.CreateStore(ServerOptions());
        await store.InitializeAsync();
        return store;
    }

    /// <summary>Runs SQL in this test's PostgreSQL schema.</summary>
    public async Task ExecuteAsync(string sql) => await ScalarAsync(sql);

    /// <summary>The first value SQL returns in this test's PostgreSQL schema.</summary>
    public async Task<object?> ScalarAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(PostgresConnectionString
            ?? throw new InvalidOperationException("Not a PostgreSQL database."));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        // Gives null when the statement returns no rows, as DDL or a plain UPDATE does;
        // ExecuteAsync relies on this and drops the result.
        return await command.ExecuteScalarAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (_sqliteFolder is not null && Directory.Exists(_sqliteFolder))
        {
            Directory.Delete(_sqliteFolder, recursive: true);
        }

        if (_adminConnectionString is not null)
        {
            await using var connection = new NpgsqlConnection(_adminConnectionString);
            await connection.OpenAsync();
            // CASCADE also drops the tables the test left in the schema; without it PostgreSQL
            // refuses to drop a schema that isn't empty.
            await using var command = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", connection);
            await command.ExecuteNonQueryAsync();
        }
    }
}
