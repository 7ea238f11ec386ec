using System.Runtime;

namespace Brumora.Leaderboard.Bench;

/// <summary>
/// Runs a measurement until the code under it has settled, so that the first thing measured is not the slowest
/// for want of the tiered JIT's optimised code or of warm pools. Settled: no method was compiled in this process
/// during a round, and the round's figure is within 10 % of the one before. A server in another process is only
/// seen through its figures, so there the second test carries the weight.
/// </summary>
internal static class WarmUp
{
    private const int MinRounds = 3;
    private const int MaxRounds = 25;

    /// <param name="round">One round of the load; returns its figure (a median latency, say).</param>
    /// <returns>The rounds it took.</returns>
    public static async Task<int> UntilSteadyAsync(Func<Task<double>> round)
    {
        double? last = null;
        for (var rounds = 1; ; rounds++)
        {
            var compiledBefore = JitInfo.GetCompiledMethodCount();
            var figure = await round();
            var jitQuiet = JitInfo.GetCompiledMethodCount() == compiledBefore;
            var steady = last is { } previous && Math.Abs(figure / previous - 1) < 0.1;
            last = figure;
            if ((rounds >= MinRounds && jitQuiet && steady) || rounds >= MaxRounds)
            {
                return rounds;
            }
        }
    }
}
