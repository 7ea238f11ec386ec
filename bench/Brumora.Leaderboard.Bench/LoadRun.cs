using System.Diagnostics;
using System.Globalization;

namespace Brumora.Leaderboard.Bench;

/// <summary>A fixed number of operations spread over concurrent clients, timing each one.</summary>
internal sealed record LoadRun(int Requests, int Failures, TimeSpan Elapsed, double MedianMs, double P99Ms)
{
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

    /// <summary>Operations per second.</summary>
    public double Rate => Requests / Elapsed.TotalSeconds;

    private static double Percentile(double[] sorted, double p) => sorted[(int)Math.Min(sorted.Length - 1, p * sorted.Length)];

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Rate,8:F0}/s, median {MedianMs,6:F3} ms, p99 {P99Ms,7:F3} ms{(Failures > 0 ? $", {Failures} FAILED" : "")}");
}
