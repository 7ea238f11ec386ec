using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brumora.Leaderboard.Tests;

/// <summary>HTTP/1.1 over a bare socket, for requests that HttpClient will not send as written.</summary>
public static class RawHttp
{
    /// <summary>
    /// Sends the request line and headers (one connection, closed after the reply); the status and body, or
    /// status 0 when the server closed the connection without a reply.
    /// </summary>
    public static async Task<(int Status, string Body)> SendAsync(Uri server, string requestLine,
        params string[] headers)
    {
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

        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var reply = new MemoryStream();
        try
        {
            await socket.ConnectAsync(IPAddress.Loopback, server.Port);
            await socket.SendAsync(Encoding.ASCII.GetBytes(head.ToString()));
            using var stream = new NetworkStream(socket);
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await stream.CopyToAsync(reply, cancel.Token);
        }
        catch (Exception e) when (e is IOException or SocketException && reply.Length == 0)
        {
            return (0, "");
        }

        var text = Encoding.UTF8.GetString(reply.ToArray());
        if (text.Length == 0)
        {
            return (0, "");
        }

        var bodyStart = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (int.Parse(text.Split(' ')[1]), bodyStart < 0 ? "" : text[(bodyStart + 4)..]);
    }
}
