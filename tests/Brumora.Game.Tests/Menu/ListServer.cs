using System.Text;
using Brumora.Platform.Tests;

namespace Brumora.Game.Tests.Menu;

/// <summary>
/// A loopback fake of the leaderboard service: it answers the own-rank list (only once the test releases it),
/// the top list, and every submission with an empty 200, and records the request paths.
/// </summary>
internal sealed class ListServer : IDisposable
{
    private readonly TaskCompletionSource _ownRankGate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly RawHttpServer _server;

    public ListServer(bool holdOwnRank = false)
    {
        if (!holdOwnRank) _ownRankGate.SetResult();
        _server = new RawHttpServer(async (x, stop) => await RawHttpServer.Reply(await AnswerAsync(x.Target, stop))(x, stop));
    }

    public string BaseAddress => _server.BaseAddress;

    public string[] Paths => _server.Exchanges.Select(x => x.Target).ToArray();

    /// <summary>The player is the fourth row of the own-rank list.</summary>
    private static string OwnRankReply() => Rows(40, ["Ann", "Bo", "Cy", "Me", "Di", "Ed", "Flo"], 9000);

    private static string TopReply() => Rows(1, ["Ace", "Bee", "Cee", "Dee", "Eve", "Fay", "Gus"], 99000);

    public void ReleaseOwnRank() => _ownRankGate.TrySetResult();

    private static string Rows(int firstRank, string[] names, int firstScore)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\"?><list>");
        for (var i = 0; i < names.Length; i++)
            sb.Append($"<id><rank>{firstRank + i}</rank><username>{names[i]}</username><score>{firstScore - 100 * i}</score><level>0</level></id>");
        return sb.Append("</list>").ToString();
    }

    private async Task<string> AnswerAsync(string path, CancellationToken stop)
    {
        if (path.EndsWith("/aaa/-1/3", StringComparison.Ordinal))
        {
            await _ownRankGate.Task.WaitAsync(stop);
            return OwnRankReply();
        }
        return path.EndsWith("/aaa/1/7", StringComparison.Ordinal) ? TopReply() : "";
    }

    public void Dispose() => _server.Dispose();
}
