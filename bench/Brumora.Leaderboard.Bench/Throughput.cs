using System.Globalization;

namespace Brumora.Leaderboard.Bench;

/// <summary>
/// Submissions per second and their median latency from 1 to 48 clients, through one or three instances on one
/// database: scores spread over the table, and one popular score sent by new players, where every writer meets on
/// the same rank-count rows. Side by side, in alternating rounds: the floor, the same statement sent raw with one
/// submission per transaction on a connection per client (how writers without batches meet), the HTTP root
/// through the same instances (what the HTTP round trip costs on its own), and as many instances of the same
/// service writing every submission on its own (what batching itself adds).
/// </summary>
internal static class Throughput
{
    private const int PopularScore = 1000;

    public static async Task RunAsync(BenchDatabase bench, int[] clientCounts, int[] instanceCounts, int[] processCounts,
        IReadOnlyList<ServerProgram> servers, int rounds, TimeSpan round)
    {
        var game = BenchDatabase.Game;
        var fresh = 0;
        string Device() => BenchDatabase.Device(Random.Shared.Next(bench.Players));
        string NewDevice() => "new-" + Interlocked.Increment(ref fresh).ToString(CultureInfo.InvariantCulture);
        int Score() => Random.Shared.Next(0, 1_000_000);
        var kinds = new (string Name, Func<(string Device, int Score)> Next)[]
        {
            ("spread", () => (Device(), Score())),
            ("popular", () => (NewDevice(), PopularScore)),
        };

        // The order of client counts is shuffled, so that a size measured cold would stand out against its
        // neighbours rather than hide as the first row.
        var order = clientCounts.OrderBy(_ => Random.Shared.Next()).ToArray();
        Console.WriteLine($"PostgreSQL submissions, {bench.Players} players; medians of {rounds} rounds of " +
            $"{round.TotalSeconds:0.#} s, service and floors alternating; clients in the order {string.Join(", ", order)}");
        Console.WriteLine($"  {"instances",-13} {"scores",-8} {"clients",7} {"service/s",10} {"unbatched",10} {"raw/s",8} " +
            $"{"×unb",6} {"×raw",6} {"p50 ms",7} {"unb",7} {"raw",7} {"HTTP",7} {"p50/unb",8} {"p50/(raw+HTTP)",15}");

        // Instances stand beside as many unbatched ones on the same database: the same service writing every
        // submission in a transaction of its own the moment it arrives, in-process or as processes alike.
        var topologies = instanceCounts
            .Select(n => (Func<Task<(Instances, Instances)>>)(async () => await BesideUnbatchedAsync(
                await Instances.InProcessAsync(bench.Options, n), () => Instances.InProcessAsync(bench.UnbatchedOptions, n))))
            .Concat(processCounts.SelectMany(n => servers.Select(server => (Func<Task<(Instances, Instances)>>)(async () =>
                await BesideUnbatchedAsync(await Instances.ProcessesAsync(bench, n, server, batched: true),
                    () => Instances.ProcessesAsync(bench, n, server, batched: false))))));
        foreach (var open in topologies)
        {
            var (instances, unbatched) = await open();
            await using var disposeInstances = instances;
            await using var disposeUnbatched = unbatched;
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clientCounts.Max() });
            Func<Task<bool>> Get(Instances through, int client, Func<string, string> url)
            {
                var b = through.BaseAddresses[client % through.BaseAddresses.Count].ToString();
                return async () =>
                {
                    using var response = await http.GetAsync(url(b));
                    await response.Content.ReadAsByteArrayAsync();
                    return response.IsSuccessStatusCode;
                };
            }

            foreach (var (kind, next) in kinds)
            {
                foreach (var clients in order)
                {
                    Load Submissions(Instances through) => Side(clients, c => Get(through, c, b =>
                    {
                        var (device, score) = next();
                        return $"{b}leaderboardudid/savedata/{game}/{device}/UGxheWVyTmFtZQ==/{score}/0//0";
                    }));
                    var sides = new List<Load>
                    {
                        Submissions(instances), RawSide(bench, clients, next), Side(clients, c => Get(instances, c, b => b)),
                        Submissions(unbatched),
                    };
                    var runs = await SideBySideAsync(sides, rounds, round);
                    var (s, r, h, u) = (runs[0], runs[1], runs[2], runs[3]);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {instances.Label,-13} {kind,-8} {clients,7} {s.Rate,10:F0} {u.Rate,10:F0} {r.Rate,8:F0} " +
                        $"{s.Rate / u.Rate,6:F2} {s.Rate / r.Rate,6:F2} {s.MedianMs,7:F3} {u.MedianMs,7:F3} " +
                        $"{r.MedianMs,7:F3} {h.MedianMs,7:F3} {s.MedianMs / u.MedianMs,8:F2} " +
                        $"{s.MedianMs / (r.MedianMs + h.MedianMs),15:F2}" +
                        $"{(runs.Sum(x => x.Failures) > 0 ? "  FAILURES" : "")}"));
                }
            }
        }
    }

    // Server processes outlive the bench unless stopped, so batched ones started before their unbatched
    // counterparts failed to start are stopped there and then.
    private static async Task<(Instances Batched, Instances Unbatched)> BesideUnbatchedAsync(Instances batched,
        Func<Task<Instances>> unbatched)
    {
        try
        {
            return (batched, await unbatched());
        }
        catch
        {
            await batched.DisposeAsync();
            throw;
        }
    }

    /// <summary>A way to run one kind of load: it opens what its clients need and closes it after the round.</summary>
    private delegate Task<(IReadOnlyList<Func<Task<bool>>> Clients, IAsyncDisposable? Held)> Load();

    private static Load Side(int clients, Func<int, Func<Task<bool>>> client) =>
        () => Task.FromResult<(IReadOnlyList<Func<Task<bool>>>, IAsyncDisposable?)>(
            (Enumerable.Range(0, clients).Select(client).ToList(), null));

    // Raw connections are opened for their round only, so that they and the instances' pools never hold the
    // server's connections at the same time.
    private static Load RawSide(BenchDatabase bench, int clients, Func<(string Device, int Score)> next) => async () =>
    {
        var raws = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => RawPostgres.OpenAsync(bench)));
        var operations = raws.Select(r => (Func<Task<bool>>)(() =>
        {
            var (device, score) = next();
            return r.SubmitAsync(device, score);
        })).ToList();
        return (operations, new Closer(raws));
    };

    /// <summary>
    /// Each side warmed up until steady, then measured in rounds, the order of the sides turning each round; the
    /// median round of each side by rate, and its median latency over the rounds.
    /// </summary>
    private static async Task<LoadRun[]> SideBySideAsync(List<Load> sides, int rounds, TimeSpan round)
    {
        foreach (var side in sides)
        {
            await WarmUp.UntilSteadyAsync(async () => (await MeasureAsync(side, round / 2)).MedianMs);
        }

        var runs = sides.Select(_ => new List<LoadRun>()).ToArray();
        for (var r = 0; r < rounds; r++)
        {
            for (var k = 0; k < sides.Count; k++)
            {
                var i = (k + r) % sides.Count;
                runs[i].Add(await MeasureAsync(sides[i], round));
            }
        }

        static LoadRun Median(List<LoadRun> all)
        {
            var byRate = all.OrderBy(x => x.Rate).ElementAt(all.Count / 2);
            var median = all.Select(x => x.MedianMs).Order().ElementAt(all.Count / 2);
            return byRate with { MedianMs = median, Failures = all.Sum(x => x.Failures) };
        }

        return runs.Select(Median).ToArray();
    }

    private static async Task<LoadRun> MeasureAsync(Load load, TimeSpan duration)
    {
        var (clients, held) = await load();
        try
        {
            return await LoadRun.ForAsync(duration, clients);
        }
        finally
        {
            if (held is not null)
            {
                await held.DisposeAsync();
            }
        }
    }

    private sealed class Closer(IEnumerable<IAsyncDisposable> items) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            foreach (var item in items)
            {
                await item.DisposeAsync();
            }
        }
    }
}
