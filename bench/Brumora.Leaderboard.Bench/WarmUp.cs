using System.Runtime;

namespace Brumora.Leaderboard.Bench;

/// <summary>
/// Runs a measurement until the code under it has settled, so that the first thing measured is not the slowest
/// for want of the tiered JIT's optimised code or of warm pools. Settled: twice in a row, no method was compiled in
/// this process during a round and the round's figure came within 10 % of the one before. A round should last half
/// a second or more: the JIT promotes hot methods in the background a while after they got hot, so a short round
/// can pass for quiet while promotions are still due. A server in another process is only seen through its
/// figures, so there the second test carries the weight.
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
        var settled = 0;
        for (var rounds = 1; ; rounds++)
        {
            var compiledBefore = JitInfo.GetCompiledMethodCount();
            var figure = await round();
            var jitQuiet = JitInfo.GetCompiledMethodCount() == compiledBefore;
            var steady = last is { } previous && Math.Abs(figure / previous - 1) < 0.1;
            last = figure;
            settled = jitQuiet && steady ? settled + 1 : 0;
            if ((rounds >= MinRounds && settled >= 2) || rounds >= MaxRounds)
            {
                return rounds;
            }
        }
    }
}
