/*
 * Measures how many submissions per second PostgreSQL takes, through the HTTP service and then
 * raw. For each instance count, RunAsync starts that many servers on the same database, deals the
 * clients out among them and times three loads with LoadRun. Afterwards it repeats the two
 * submission loads with one RawPostgres per client. The database is not reset in between, so rows
 * added by earlier runs are there for later ones.
 */
using System.Globalization;
using Brumora.Leaderboard.Service;

namespace Brumora.Leaderboard.Bench;

/// <summary>
/// Submissions per second from many clients through one or several instances on one database: scores spread
/// over the table, and one popular score sent by new players, where every writer meets on the same count rows.
/// Floors side by side: the HTTP floor through the same instances, and the same statement sent raw, one
/// submission per transaction on a connection per client, which is how writers without batches meet.
/// </summary>
internal static class Throughput
{
    /// <summary>
    /// Text for the URL, parsed further down for the raw load, so both send the same score.
    /// </summary>
    private const string PopularScore = "1000";

    public static async Task RunAsync(BenchDatabase bench, int clients, int[] instanceCounts, int requests)
    {
        Console.WriteLine($"PostgreSQL submissions, {clients} clients, {bench.Players} players, {requests} requests a run");
        var game = BenchDatabase.Game;
        var fresh = 0;
        string Device() => BenchDatabase.Device(Random.Shared.Next(bench.Players));
        // Many clients call this at once, hence the interlocked counter. It runs on across the
        // loads and warm-ups, so a name is not used twice and each submission is a new player's.
        string NewDevice() => "new-" + Interlocked.Increment(ref fresh).ToString(CultureInfo.InvariantCulture);
        string Score() => Random.Shared.Next(0, 1_000_000).ToString(CultureInfo.InvariantCulture);

        foreach (var count in instanceCounts)
        {
            var servers = await Task.WhenAll(Enumerable.Range(0, count).Select(_ => LeaderboardServer.StartAsync(bench.Options)));
            try
            {
                // Lets each client have a connection of its own even when a single instance serves
                // them all.
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients });
                // Clients are dealt out in turn: with 3 instances, clients 0, 3 and 6 go to the
                // first. The url function runs inside the delegate, so each request draws a fresh
                // device and score.
                List<Func<Task<bool>>> Clients(Func<string, string> url) => Enumerable.Range(0, clients)
                    .Select(c => servers[c % count].BaseAddress.ToString())
                    .Select(b => (Func<Task<bool>>)(async () =>
                    {
                        using var response = await http.GetAsync(url(b));
                        await response.Content.ReadAsByteArrayAsync();
                        return response.IsSuccessStatusCode;
                    }))
                    .ToList();

                var runs = new (string Name, List<Func<Task<bool>>> Clients)[]
                {
                    ("HTTP floor", Clients(b => b)),
                    ("spread scores", Clients(b => $"{b}leaderboardudid/savedata/{game}/{Device()}/UGxheWVyTmFtZQ==/{Score()}/0//0")),
                    ("popular score", Clients(b => $"{b}leaderboardudid/savedata/{game}/{NewDevice()}/UGxheWVyTmFtZQ==/{PopularScore}/0//0")),
                };
                foreach (var (name, run) in runs)
                {
                    // A warm-up of at most 2000 requests whose figures are dropped; its
                    // submissions still stay in the table.
                    await LoadRun.RunAsync(Math.Min(requests, 2_000), run);
                    Console.WriteLine($"  {name,-14} {count} instance(s): {await LoadRun.RunAsync(requests, run)}");
                }
            }
            finally
            {
                foreach (var server in servers)
                {
                    await server.DisposeAsync();
                }
            }
        }

        // Declared outside the try, so that connections already open are disposed if a later one
        // fails.
        var raws = new List<RawPostgres>();
        try
        {
            for (var c = 0; c < clients; c++)
            {
                // LoadRun runs each client's calls one at a time, which is what a shared
                // RawPostgres connection needs. The database must allow this many connections, 48
                // by default.
                raws.Add(await RawPostgres.OpenAsync(bench));
            }

            var popular = int.Parse(PopularScore, CultureInfo.InvariantCulture);
            var floors = new (string Name, List<Func<Task<bool>>> Clients)[]
            {
                ("spread scores", raws.Select(r => (Func<Task<bool>>)(() => r.SubmitAsync(Device(), Random.Shared.Next(0, 1_000_000)))).ToList()),
                ("popular score", raws.Select(r => (Func<Task<bool>>)(() => r.SubmitAsync(NewDevice(), popular))).ToList()),
            };
            foreach (var (name, run) in floors)
            {
                await LoadRun.RunAsync(Math.Min(requests, 2_000), run);
                Console.WriteLine($"  {name,-14} raw, one per transaction: {await LoadRun.RunAsync(requests, run)}");
            }
        }
        finally
        {
            foreach (var raw in raws)
            {
                await raw.DisposeAsync();
            }
        }
    }
}
