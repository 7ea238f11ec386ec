using System.Globalization;
using Brumora.Leaderboard.Service;

namespace Brumora.Leaderboard.Bench;

/// <summary>
/// One client's latency of each request kind, beside its floors: the HTTP floor (the service's root, which touches
/// no storage), the store called in-process, and for PostgreSQL the same statements raw on a kept connection.
/// The kinds take turns in rounds, so that the machine's changing load falls on all of them alike.
/// </summary>
internal static class Latency
{
    private const int Rounds = 5;
    private static readonly TimeSpan WarmUpRound = TimeSpan.FromSeconds(0.5);

    public static async Task RunAsync(BenchDatabase bench, int requests)
    {
        await using var server = await LeaderboardServer.StartAsync(bench.Options);
        await using var store = await bench.OpenStoreAsync();
        await using var raw = bench.IsPostgres ? await RawPostgres.OpenAsync(bench) : null;
        using var http = new HttpClient();
        var root = server.BaseAddress.ToString();
        var b = root + "leaderboardudid/";
        var game = BenchDatabase.Game;
        string Device() => BenchDatabase.Device(Random.Shared.Next(bench.Players));
        int Score() => Random.Shared.Next(0, 1_000_000);

        // An unsuccessful status returns false, which LoadRun counts and MediansAsync turns into
        // an exception.
        async Task<bool> Get(string url)
        {
            using var response = await http.GetAsync(url);
            await response.Content.ReadAsByteArrayAsync();
            return response.IsSuccessStatusCode;
        }

        // The 3 and the 7 stand in the URL, in the store call and in the commands
        // RawPostgres.OpenAsync prepares. Change them together, or the columns no longer compare
        // the same work.
        var scenarios = new (string Name, Func<Task<bool>> Service, Func<Task<bool>> Store, Func<Task<bool>>? Raw)[]
        {
            ("own-rank list", () => Get($"{b}index/{game}/{Device()}/aaa/-1/3"),
                async () => await store.GetNeighbourhoodAsync(game, Device(), 3) is not null,
                raw is null ? null : () => raw.OwnRankAsync(Device())),
            ("submission", () => Get($"{b}savedata/{game}/{Device()}/UGxheWVyTmFtZQ==/{Score()}/0//0"),
                async () =>
                {
                    await store.SubmitAsync(game, Device(), "PlayerName", Score(), 0);
                    return true;
                },
                raw is null ? null : () => raw.SubmitAsync(Device(), Score())),
            ("top list", () => Get($"{b}index/{game}/{Device()}/aaa/1/7"),
                async () => (await store.GetRangeAsync(game, 1, 7)).Count == 7,
                raw is null ? null : raw.TopAsync),
        };

        Console.WriteLine($"  {"",-14} {"service",9} {"store",9} {"raw SQL",9} {"HTTP",9}   service / (floor + HTTP)");
        foreach (var (name, service, inProcess, rawQuery) in scenarios)
        {
            // Raw SQL goes last, at index 3, because SQLite has none and the first three positions
            // must not move.
            var kinds = new List<Func<Task<bool>>> { service, inProcess, () => Get(root) };
            if (rawQuery is not null)
            {
                kinds.Add(rawQuery);
            }

            var medians = await MediansAsync(kinds, requests);
            var (serviceMs, storeMs, httpMs) = (medians[0], medians[1], medians[2]);
            var rawMs = rawQuery is null ? double.NaN : medians[3];
            // Raw SQL is the floor where it exists, else the in-process store. A service time of
            // 0.60 ms over 0.20 ms raw and 0.10 ms HTTP prints 2.00.
            var floor = rawQuery is null ? storeMs : rawMs;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name,-14} {serviceMs,6:F3} ms {storeMs,6:F3} ms {(double.IsNaN(rawMs) ? "     -   " : $"{rawMs,6:F3} ms")} {httpMs,6:F3} ms   {serviceMs / (floor + httpMs),5:F2}"));
        }
    }

    /// <summary>The median latency of each kind over all rounds, one call at a time.</summary>
    private static async Task<double[]> MediansAsync(List<Func<Task<bool>>> kinds, int requests)
    {
        // Every size starts a server of its own, so each is warmed up anew, until its figures are steady.
        foreach (var kind in kinds)
        {
            await WarmUp.UntilSteadyAsync(async () => (await LoadRun.ForAsync(WarmUpRound, [kind])).MedianMs);
        }

        var medians = kinds.Select(_ => new List<double>()).ToList();
        for (var round = 0; round < Rounds; round++)
        {
            for (var k = 0; k < kinds.Count; k++)
            {
                var run = await LoadRun.RunAsync(requests / Rounds, [kinds[k]]);
                if (run.Failures > 0)
                {
                    throw new InvalidOperationException($"{run.Failures} requests failed");
                }

                medians[k].Add(run.MedianMs);
            }
        }

        return medians.Select(m => m.Order().ElementAt(m.Count / 2)).ToArray();
    }
}
