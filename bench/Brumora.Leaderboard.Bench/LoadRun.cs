using System.Diagnostics;
using System.Globalization;

namespace Brumora.Leaderboard.Bench;

/// <summary>Operations spread over concurrent clients, timing each one.</summary>
internal sealed record LoadRun(int Requests, int Failures, TimeSpan Elapsed, double MedianMs, double P99Ms)
{
    /// <summary>A fixed number of operations.</summary>
    /// <param name="requests">How many operations in all.</param>
    /// <param name="clients">One operation per client, each returning whether it succeeded; a client runs its own
    /// operation one call at a time.</param>
    public static async Task<LoadRun> RunAsync(int requests, IReadOnlyList<Func<Task<bool>>> clients)
    {
        var latencies = new double[requests];
        var next = -1;
        var failures = 0;
        var total = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(operation => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < requests)
            {
                var started = Stopwatch.GetTimestamp();
                var ok = await operation();
                latencies[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (!ok)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })));
        total.Stop();
        Array.Sort(latencies);
        return new LoadRun(requests, failures, total.Elapsed, Percentile(latencies, 0.5), Percentile(latencies, 0.99));
    }

    /// <summary>
    /// Every client calls its operation over and over for <paramref name="duration"/>; calls that started before the
    /// end are waited for and counted, so the rate is what the clients got, not what one slow straggler leaves.
    /// </summary>
    public static async Task<LoadRun> ForAsync(TimeSpan duration, IReadOnlyList<Func<Task<bool>>> clients)
    {
        var failures = 0;
        var total = Stopwatch.StartNew();
        var perClient = await Task.WhenAll(clients.Select(operation => Task.Run(async () =>
        {
            var latencies = new List<double>();
            while (total.Elapsed < duration)
            {
                var started = Stopwatch.GetTimestamp();
                var ok = await operation();
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (!ok)
                {
                    Interlocked.Increment(ref failures);
                }
            }

            return latencies;
        })));
        total.Stop();
        var all = perClient.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return new LoadRun(all.Length, failures, total.Elapsed, Percentile(all, 0.5), Percentile(all, 0.99));
    }

    /// <summary>Operations per second.</summary>
    public double Rate => Requests / Elapsed.TotalSeconds;

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Length - 1, p * sorted.Length)];

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Rate,8:F0}/s, median {MedianMs,6:F3} ms, p99 {P99Ms,7:F3} ms{(Failures > 0 ? $", {Failures} FAILED" : "")}");
}
