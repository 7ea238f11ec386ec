using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brumora.Game.Tests.Menu;

/// <summary>
/// A loopback stand-in for the leaderboard service: it answers the own-rank list (only once the test releases it),
/// the top list, and every submission with an empty 200, and records the request paths.
/// </summary>
internal sealed class ListServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _ownRankGate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<string> _paths = new();

    public ListServer(bool holdOwnRank = false)
    {
        if (!holdOwnRank) _ownRankGate.SetResult();
        _listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = AcceptAsync();
    }

    public string BaseAddress { get; }

    public string[] Paths => _paths.ToArray();

    /// <summary>The player is the fourth row of the own-rank list.</summary>
    public static string OwnRankReply() => Rows(40, ["Ann", "Bo", "Cy", "Me", "Di", "Ed", "Flo"], 9000);

    public static string TopReply() => Rows(1, ["Ace", "Bee", "Cee", "Dee", "Eve", "Fay", "Gus"], 99000);

    public void ReleaseOwnRank() => _ownRankGate.TrySetResult();

    private static string Rows(int firstRank, string[] names, int firstScore)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\"?><list>");
        for (var i = 0; i < names.Length; i++)
            sb.Append($"<id><rank>{firstRank + i}</rank><username>{names[i]}</username><score>{firstScore - 100 * i}</score><level>0</level></id>");
        return sb.Append("</list>").ToString();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[4096];
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var path = head.ToString().Split(' ')[1];
            _paths.Enqueue(path);
            var body = "";
            if (path.EndsWith("/aaa/-1/3", StringComparison.Ordinal))
            {
                await _ownRankGate.Task.WaitAsync(_stop.Token);
                body = OwnRankReply();
            }
            else if (path.EndsWith("/aaa/1/7", StringComparison.Ordinal))
            {
                body = TopReply();
            }
            var bytes = Encoding.UTF8.GetBytes(body);
            var reply = $"HTTP/1.1 200 OK\r\nContent-Type: text/xml; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
            await stream.WriteAsync(bytes, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
