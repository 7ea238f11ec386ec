using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brumora.Leaderboard.Tests;

/// <summary>Connections that a client opens and then leaves idle or half-sent, as a flood does.</summary>
public sealed class IdleConnections : IDisposable
{
    private readonly List<Socket> _sockets = [];

    private IdleConnections() { }

    /// <summary>Opens <paramref name="count"/> connections from a loopback address, one after another.</summary>
    public static async Task<IdleConnections> OpenAsync(Uri server, IPAddress from, int count, string send = "")
    {
        var connections = new IdleConnections();
        for (var i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            connections._sockets.Add(socket);
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(IPAddress.Loopback, server.Port);
            if (send.Length > 0)
            {
                await socket.SendAsync(Encoding.ASCII.GetBytes(send));
            }
        }

        return connections;
    }

    /// <summary>
    /// How many the server still holds, once that number has stayed the same for a second, and with
    /// <paramref name="expected"/> only after falling to it: the server closes refused and timed-out connections a
    /// moment after they come, later on a loaded machine. At the latest after 30 seconds. Closed connections stay
    /// closed, so a number below <paramref name="expected"/>, or none at all, is final at once.
    /// </summary>
    public async Task<int> CountOpenAsync(int? expected = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        var (open, since) = (Open(), DateTime.UtcNow);
        bool Settled() => open == 0 || open < expected ||
            ((expected is null || open == expected) && DateTime.UtcNow - since >= TimeSpan.FromSeconds(1));
        while (DateTime.UtcNow < deadline && !Settled())
        {
            await Task.Delay(100);
            var now = Open();
            if (now != open)
            {
                (open, since) = (now, DateTime.UtcNow);
            }
        }

        return open;
    }

    public void Dispose()
    {
        foreach (var socket in _sockets)
        {
            socket.Dispose();
        }
    }

    private int Open() => _sockets.Count(socket => !ClosedByServer(socket));

    private static bool ClosedByServer(Socket socket)
    {
        var buffer = new byte[4096];
        try
        {
            // Readable with nothing left to read means the server closed it; a reply (a timeout's 408) is read past.
            while (socket.Poll(0, SelectMode.SelectRead))
            {
                if (socket.Receive(buffer) == 0)
                {
                    return true;
                }
            }

            return false;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (ObjectDisposedException)
        {
            return true;
        }
    }
}
