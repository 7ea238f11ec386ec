/*
 * Gives tests a real HTTP endpoint on this machine. The constructor starts listening and launches
 * an accept loop, which hands each connection to its own task; that task reads one request,
 * records its first line, answers and closes. Tests point the game at BaseAddress and read
 * Requests afterwards. Dispose cancels the token shared by the loop and the connections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brumora.Game.Tests.Support;

/// <summary>
/// A loopback HTTP server that records the request lines and answers every GET with a 200: with the body that
/// <c>answer</c> gives for the path, or empty without one.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 makes the system pick a free port, which is known only after Start; BaseAddress is
    /// therefore built after that call.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly Func<string, CancellationToken, Task<string>>? _answer;

    public LoopbackServer(Func<string, CancellationToken, Task<string>>? answer = null)
    {
        _answer = answer;
        _listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = AcceptAsync();
    }

    public string BaseAddress { get; }

    /// <summary>"GET /path HTTP/1.1" of each request, in arrival order.</summary>
    public string[] Requests => _requests.ToArray();

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Nobody awaits this task, so shutdown ends it with a plain return.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // Not awaited, so a slow answer does not hold up other connections.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var received = new StringBuilder();
                var buffer = new byte[4096];
                // Headers may arrive in pieces and the blank line may straddle two reads, so the
                // whole text is searched each time.
                while (!received.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    received.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                var line = received.ToString().Split("\r\n")[0];
                // Queued before the answer is awaited, so a test can see a request that is still
                // pending.
                _requests.Enqueue(line);
                var body = _answer is null ? "" : await _answer(line.Split(' ')[1], _stop.Token);
                // Content-Length counts bytes, not characters: "é" is one character but two bytes.
                var bytes = Encoding.UTF8.GetBytes(body);
                var head = $"HTTP/1.1 200 OK\r\nContent-Type: text/xml; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(bytes, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
