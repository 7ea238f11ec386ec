using System.Diagnostics;
using System.Globalization;
using Brumora.Leaderboard.Bench;
using Brumora.Leaderboard.Service;
using Brumora.Leaderboard.Service.Storage;
using Npgsql;

// Usage: dotnet run -c Release --project bench/Brumora.Leaderboard.Bench -- [--players N] [--requests N]
//        [--clients N] [--engine sqlite|postgres|all]
// PostgreSQL runs when BRUMORA_TEST_PG holds a connection string (eval "$(bash .ci/postgres.sh)").
var players = IntArg("--players", 10_000);
var requests = IntArg("--requests", 5_000);
var clients = IntArg("--clients", 16);
var engine = StringArg("--engine", "all");
var postgres = Environment.GetEnvironmentVariable("BRUMORA_TEST_PG") is { Length: > 0 } pg ? pg : null;

Console.WriteLine($"{players} players, {requests} requests per scenario, 1 and {clients} concurrent clients, " +
    $"{Environment.ProcessorCount} cores");
if (engine is "sqlite" or "all")
{
    var folder = Directory.CreateTempSubdirectory("brumora-lb-bench-");
    try
    {
        await RunAsync("SQLite", new LeaderboardServerOptions
        {
            Storage = LeaderboardStorageKind.Sqlite,
            DatabasePath = Path.Combine(folder.FullName, "leaderboard.db"),
            SubmissionsPerMinute = 0,
        });
    }
    finally
    {
        folder.Delete(recursive: true);
    }
}

if (engine is "postgres" or "all")
{
    if (postgres is null)
    {
        Console.WriteLine("PostgreSQL: skipped, BRUMORA_TEST_PG is not set.");
    }
    else
    {
        // A schema of its own, dropped afterwards, so the bench leaves the database as it found it.
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(postgres, $"CREATE SCHEMA {schema}");
        try
        {
            await RunAsync("PostgreSQL", new LeaderboardServerOptions
            {
                Storage = LeaderboardStorageKind.Postgres,
                PostgresConnectionString = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString,
                SubmissionsPerMinute = 0,
            });
        }
        finally
        {
            await ExecuteAsync(postgres, $"DROP SCHEMA {schema} CASCADE");
        }
    }
}

return 0;

async Task RunAsync(string label, LeaderboardServerOptions options)
{
    const string game = "qelvandor";
    var seed = Stopwatch.StartNew();
    await using (var store = options.Storage == LeaderboardStorageKind.Sqlite
        ? (ILeaderboardStore)new SqliteLeaderboardStore(options.DatabasePath)
        : new PostgresLeaderboardStore(options.PostgresConnectionString!))
    {
        await store.InitializeAsync();
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 8 },
            async (i, ct) => await store.SubmitAsync(game, Device(i), $"Player {i}", Random.Shared.Next(0, 1_000_000), 0, ct));
    }

    if (options.Storage == LeaderboardStorageKind.Postgres)
    {
        // What autovacuum does on a live server soon enough; without it fresh rows cost heap visits.
        await ExecuteAsync(options.PostgresConnectionString!, "VACUUM ANALYZE leaderboard_scores, leaderboard_buckets");
    }

    Console.WriteLine($"{label}: seeded {players} players in {seed.Elapsed.TotalSeconds:F1} s");
    await using var server = await LeaderboardServer.StartAsync(options);
    var b = server.BaseAddress + "leaderboardudid/";
    var scenarios = new (string Name, Func<string> Url)[]
    {
        ("top list", () => $"{b}index/{game}/{Device(Random.Shared.Next(players))}/aaa/1/7"),
        ("own-rank list", () => $"{b}index/{game}/{Device(Random.Shared.Next(players))}/aaa/-1/3"),
        ("submission", () => $"{b}savedata/{game}/{Device(Random.Shared.Next(players))}/UGxheWVyTmFtZQ==/" +
            $"{Random.Shared.Next(0, 1_000_000)}/0//0"),
    };

    foreach (var (name, url) in scenarios)
    {
        await LoadRun.RunAsync(url, Math.Min(requests, 500), clients); // warm-up: JIT, pools, prepared statements
        foreach (var concurrency in new[] { 1, clients })
        {
            var result = await LoadRun.RunAsync(url, requests, concurrency);
            Console.WriteLine($"  {name,-14} {concurrency,3} client(s): {result}");
        }
    }
}

static string Device(int i) => "bench-" + i.ToString("D6", CultureInfo.InvariantCulture);

static async Task ExecuteAsync(string connectionString, string sql)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand(sql, connection);
    await command.ExecuteNonQueryAsync();
}

int IntArg(string name, int fallback) =>
    Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;

string StringArg(string name, string fallback) =>
    Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
