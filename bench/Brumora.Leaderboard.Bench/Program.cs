/*
 * Measures the leaderboard's latency and throughput against databases it seeds for itself. The
 * first argument picks the mode unless it starts with "--", and the local functions at the end
 * read the options from the same args array. Latency runs on a new database for each size and
 * engine, while throughput runs on one PostgreSQL database. Each database is disposed when its
 * block or iteration ends, so a size is removed before the next is seeded.
 */
using System.Globalization;
using Brumora.Leaderboard.Bench;

// Usage: dotnet run -c Release --project bench/Brumora.Leaderboard.Bench -- [latency|throughput|all]
//        [--players 10000,100000,1000000] [--requests N] [--engine sqlite|postgres|all]
//        [--clients 1,4,16,48] [--instances 1,3] [--processes 3] [--servers jit,PATH] [--rounds 5] [--seconds 1]
//        [--throughput-players 100000]
// PostgreSQL runs when BRUMORA_TEST_PG holds a connection string.
var mode = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
var playerCounts = ListArg("--players", [10_000, 100_000]);
// Latency divides this by its five rounds in whole numbers: 3,000 gives each kind of request 600
// calls a round.
var requests = IntArg("--requests", 3_000);
var engine = StringArg("--engine", "all");
var clientCounts = ListArg("--clients", [1, 4, 16, 48]);
var instanceCounts = ListArg("--instances", [1, 3]);
var processCounts = ListArg("--processes", [3]);
// ToList runs Parse here, so a path without a program throws before any database is seeded.
var servers = StringArg("--servers", "jit").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
    .Select(ServerProgram.Parse).ToList();
// Throughput takes the element at rounds / 2 as the median: index 2, the third of 5 sorted rounds.
var rounds = IntArg("--rounds", 5);
var seconds = double.Parse(StringArg("--seconds", "1"), CultureInfo.InvariantCulture);
var throughputPlayers = IntArg("--throughput-players", 100_000);
// An empty variable counts as unset, so the checks below need only test for null.
var postgres = Environment.GetEnvironmentVariable("BRUMORA_TEST_PG") is { Length: > 0 } pg ? pg : null;

Console.WriteLine($"{Environment.ProcessorCount} cores; {requests} requests per latency scenario, one at a time, " +
    "service and floors in alternating rounds");
if (mode is "latency" or "all")
{
    if (engine is "sqlite" or "all")
    {
        foreach (var players in SizeOrder(playerCounts))
        {
            await using var bench = await BenchDatabase.SqliteAsync(players);
            await Latency.RunAsync(bench, requests);
        }
    }

    if (engine is "postgres" or "all")
    {
        foreach (var players in SizeOrder(playerCounts))
        {
            if (postgres is null)
            {
                Console.WriteLine("PostgreSQL: skipped, BRUMORA_TEST_PG is not set.");
                // Leaving the loop prints the notice once instead of once per size.
                break;
            }

            await using var bench = await BenchDatabase.PostgresAsync(postgres, players);
            await Latency.RunAsync(bench, requests);
        }
    }
}

if (mode is "throughput" or "all")
{
    if (postgres is null)
    {
        Console.WriteLine("Throughput: skipped, it needs PostgreSQL (BRUMORA_TEST_PG).");
    }
    else
    {
        await using var bench = await BenchDatabase.PostgresAsync(postgres, throughputPlayers);
        await Throughput.RunAsync(bench, clientCounts, instanceCounts, processCounts, servers, rounds,
            TimeSpan.FromSeconds(seconds));
    }
}

return 0;

// The sizes in a shuffled order, the first of them again at the end: a size measured on code or pools that were
// not yet warm shows as two lines for one size that disagree.
static int[] SizeOrder(int[] sizes)
{
    // Two sizes make three runs, for example 100000, 10000, 100000; a single size runs once.
    var shuffled = sizes.OrderBy(_ => Random.Shared.Next()).ToArray();
    return sizes.Length > 1 ? [.. shuffled, shuffled[0]] : shuffled;
}

int IntArg(string name, int fallback) =>
    Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;

// Zero and negative entries are dropped, and an option given with nothing else yields an empty
// list, not the fallback: "--processes 0" leaves out the runs with server processes.
int[] ListArg(string name, int[] fallback) =>
    Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length
        ? args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(v => int.Parse(v, CultureInfo.InvariantCulture))
            .Where(v => v > 0).ToArray()
        : fallback;

string StringArg(string name, string fallback) =>
    Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
