/*
 * Lets a test look at a download while it is still waiting for its answer. The constructor starts
 * listening and serves a single connection in the background; once the request's head has arrived
 * RequestSeen completes, and the reply goes out after Release. A test awaits RequestSeen, checks
 * the waiting state, then releases.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brumora.Platform.Tests;

/// <summary>A loopback HTTP server that answers one GET only once the test releases the reply.</summary>
internal sealed class HeldReplyServer : IDisposable
{
    /// <summary>
    /// Port 0 makes the system pick a free port, which Url reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _body;

    public HeldReplyServer(string body)
    {
        _body = body;
        _listener.Start();
        _ = ServeAsync();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/probe";

    public TaskCompletionSource RequestSeen { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => _release.TrySetResult();

    private async Task ServeAsync()
    {
        try
        {
            using var client = await _listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[4096];
            // The head may arrive in several reads, so they are gathered until the blank line that
            // ends it.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var n = await stream.ReadAsync(buffer);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            RequestSeen.TrySetResult();
            await _release.Task;
            // Content-Length counts bytes, not characters: "é" is one character but two bytes in
            // UTF-8.
            var body = Encoding.UTF8.GetBytes(_body);
            var reply = $"HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
            await stream.WriteAsync(body);
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            RequestSeen.TrySetException(e);
        }
    }

    public void Dispose()
    {
        // Frees a reply still being held, so the serving task does not wait forever.
        _release.TrySetResult();
        _listener.Stop();
    }
}
