using System.Diagnostics;
using System.Globalization;
using Brumora.Leaderboard.Postgres;
using Brumora.Leaderboard.Service;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brumora.Leaderboard.Bench;

/// <summary>
/// A database seeded with players "bench-0000000" onwards, with scores spread over 0..999 999, for one run:
/// a temporary SQLite file, or a PostgreSQL schema of its own that is dropped afterwards.
/// </summary>
internal sealed class BenchDatabase : IAsyncDisposable
{
    public const string Game = "qelvandor";

    private readonly Func<ValueTask> _cleanUp;

    private BenchDatabase(string label, int players, LeaderboardServerOptions options, string? postgres,
        Func<ValueTask> cleanUp)
    {
        Label = label;
        Players = players;
        Options = options;
        PostgresConnectionString = postgres;
        _cleanUp = cleanUp;
    }

    public string Label { get; }

    public int Players { get; }

    /// <summary>Server options for this database, without a submission limit.</summary>
    public LeaderboardServerOptions Options { get; }

    /// <summary>The same for PostgreSQL, writing every submission on its own: the unbatched path.</summary>
    public LeaderboardServerOptions UnbatchedOptions => PostgresConnectionString is { } scoped
        ? Options with { CreateStore = () => new PostgresLeaderboardStore(scoped, batched: false) }
        : Options;

    /// <summary>The PostgreSQL database's connection string; null for SQLite.</summary>
    public string? PostgresConnectionString { get; }

    public bool IsPostgres => PostgresConnectionString is not null;

    public static string Device(int i) => "bench-" + i.ToString("D7", CultureInfo.InvariantCulture);

    public static async Task<BenchDatabase> SqliteAsync(int players)
    {
        var folder = Directory.CreateTempSubdirectory("brumora-lb-bench-");
        var options = new LeaderboardServerOptions
        {
            DatabasePath = Path.Combine(folder.FullName, "leaderboard.db"),
            SubmissionsPerMinute = 0,
        };
        var bench = new BenchDatabase("SQLite", players, options, null, () =>
        {
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
            return ValueTask.CompletedTask;
        });
        await bench.SeedAsync(async () =>
        {
            await using var connection = new SqliteConnection($"Data Source={options.DatabasePath}");
            await connection.OpenAsync();
            await using var transaction = connection.BeginTransaction();
            // Tie-breaks -1 .. -n, and the counter moved past them, as n submissions would leave them.
            await using var command = new SqliteCommand("""
                WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < $players - 1)
                INSERT INTO leaderboard_scores (game, device, name, score, level, tie_break)
                SELECT 'qelvandor', 'bench-' || printf('%07d', i), 'Player ' || i, abs(random()) % 1000000, 0, -1 - i
                FROM n;
                UPDATE leaderboard_sequence SET value = -$players;
                ANALYZE;
                """, connection, transaction);
            command.Parameters.AddWithValue("$players", players);
            await command.ExecuteNonQueryAsync();
            await transaction.CommitAsync();
        });
        return bench;
    }

    public static async Task<BenchDatabase> PostgresAsync(string admin, int players)
    {
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(admin, $"CREATE SCHEMA {schema}");
        var scoped = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 16 }.ConnectionString;
        var options = new LeaderboardServerOptions
        {
            CreateStore = () => new PostgresLeaderboardStore(scoped),
            SubmissionsPerMinute = 0,
        };
        var bench = new BenchDatabase("PostgreSQL", players, options, scoped, async () =>
        {
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(admin, $"DROP SCHEMA {schema} CASCADE");
        });
        await bench.SeedAsync(async () =>
        {
            for (var first = 0; first < players; first += 100_000)
            {
                await ExecuteAsync(scoped, $"""
                    INSERT INTO leaderboard_scores (game, device, name, score, level, tie_break)
                    SELECT 'qelvandor', 'bench-' || lpad(i::text, 7, '0'), 'Player ' || i,
                        floor(random() * 1000000)::int, 0, nextval('leaderboard_tie_break')
                    FROM generate_series({first}, {Math.Min(players, first + 100_000) - 1}) i
                    """);
            }

            // What autovacuum does on a live server soon enough; without it fresh rows cost heap visits.
            await ExecuteAsync(scoped, "VACUUM ANALYZE leaderboard_scores, leaderboard_rank_counts");
        });
        return bench;
    }

    /// <summary>Opens a store on this database.</summary>
    public async Task<Service.Storage.ILeaderboardStore> OpenStoreAsync()
    {
        var store = LeaderboardServer.CreateStore(Options);
        await store.InitializeAsync();
        return store;
    }

    public static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection) { CommandTimeout = 600 };
        await command.ExecuteNonQueryAsync();
    }

    public ValueTask DisposeAsync() => _cleanUp();

    // The schema comes from the store itself; the rows go in by plain SQL, since a million submissions one by one
    // would take longer than the bench.
    private async Task SeedAsync(Func<Task> fill)
    {
        var seed = Stopwatch.StartNew();
        await (await OpenStoreAsync()).DisposeAsync();
        await fill();
        Console.WriteLine($"{Label}, {Players} players (seeded in {seed.Elapsed.TotalSeconds:F1} s)");
    }
}
