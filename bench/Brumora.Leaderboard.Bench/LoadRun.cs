using System.Diagnostics;
using System.Globalization;

namespace Brumora.Leaderboard.Bench;

/// <summary>A fixed number of GETs spread over some concurrent keep-alive clients, timing each request.</summary>
internal sealed record LoadRun(int Requests, int Failures, TimeSpan Elapsed, double MedianMs, double P99Ms)
{
    public static async Task<LoadRun> RunAsync(Func<string> nextUrl, int requests, int clients)
    {
        var latencies = new double[requests];
        var next = -1;
        var failures = 0;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients });
        var total = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < requests)
            {
                var started = Stopwatch.GetTimestamp();
                using var response = await http.GetAsync(nextUrl());
                await response.Content.ReadAsByteArrayAsync();
                latencies[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (!response.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        }));
        total.Stop();
        Array.Sort(latencies);
        return new LoadRun(requests, failures, total.Elapsed, Percentile(latencies, 0.5), Percentile(latencies, 0.99));
    }

    private static double Percentile(double[] sorted, double p) => sorted[(int)Math.Min(sorted.Length - 1, p * sorted.Length)];

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Requests / Elapsed.TotalSeconds,8:F0} req/s, median {MedianMs,6:F3} ms, p99 {P99Ms,6:F3} ms{(Failures > 0 ? $", {Failures} FAILED" : "")}");
}
