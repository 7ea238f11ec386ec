using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brumora.Leaderboard.Tests;

/// <summary>HTTP/1.1 over a bare socket, for requests that HttpClient will not send as written.</summary>
public static class RawHttp
{
    /// <summary>Sends the request line and headers (one connection, closed after the reply); the status and body.</summary>
    public static async Task<(int Status, string Body)> SendAsync(Uri server, string requestLine,
        params string[] headers)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, server.Port);
        var head = new StringBuilder(requestLine).Append("\r\n");
        if (!headers.Any(h => h.StartsWith("Host:", StringComparison.OrdinalIgnoreCase)))
        {
            head.Append("Host: ").Append(server.Authority).Append("\r\n");
        }

        foreach (var header in headers)
        {
            head.Append(header).Append("\r\n");
        }

        head.Append("Connection: close\r\n\r\n");
        await socket.SendAsync(Encoding.ASCII.GetBytes(head.ToString()));

        using var stream = new NetworkStream(socket);
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var reply = new MemoryStream();
        await stream.CopyToAsync(reply, cancel.Token);
        var text = Encoding.UTF8.GetString(reply.ToArray());
        var bodyStart = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (int.Parse(text.Split(' ')[1]), bodyStart < 0 ? "" : text[(bodyStart + 4)..]);
    }
}
