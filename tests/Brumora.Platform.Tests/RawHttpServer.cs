using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brumora.Platform.Tests;

/// <summary>
/// The tests' loopback HTTP server: it reads each request's head exactly as sent and hands the connection to the
/// test's answer, which may write anything, slowly, endlessly, only once the test lets it, or nothing at all.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<RawExchange> _exchanges = new();
    private readonly TaskCompletionSource<RawExchange> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Func<RawExchange, CancellationToken, Task> _answer;

    public RawHttpServer(Func<RawExchange, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = AcceptAsync();
    }

    public string BaseAddress { get; }

    /// <summary>Every request so far, in arrival order.</summary>
    public RawExchange[] Exchanges => _exchanges.ToArray();

    /// <summary>The first request, once its head has been read.</summary>
    public Task<RawExchange> FirstExchange => _first.Task;

    /// <summary>Answers with <paramref name="body"/> as it stands (no byte added or changed).</summary>
    public static Func<RawExchange, CancellationToken, Task> Reply(byte[] body, int status = 200, string contentType = "text/xml") =>
        (x, stop) => x.WriteAsync(Head(status, contentType, body.Length), body, stop);

    public static Func<RawExchange, CancellationToken, Task> Reply(string body, int status = 200) =>
        Reply(Encoding.UTF8.GetBytes(body), status, "text/xml; charset=utf-8");

    /// <summary>Reads the request and never answers; notices when the client gives up.</summary>
    public static Task Silent(RawExchange x, CancellationToken stop) => x.WaitForClientToLeaveAsync(stop);

    /// <summary>A status line and headers, then a body that never ends, written as fast as the client takes it.</summary>
    public static Func<RawExchange, CancellationToken, Task> Endless(int status = 200) => async (x, stop) =>
    {
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        await x.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Whatever\r\nContent-Type: text/html\r\nConnection: close\r\n\r\n"), [], stop);
        while (!stop.IsCancellationRequested && await x.TryWriteAsync(chunk, stop)) { }
    };

    /// <summary>Headers at once, then <paramref name="bytesEach"/> bytes of the body every <paramref name="interval"/>.</summary>
    public static Func<RawExchange, CancellationToken, Task> Drip(TimeSpan interval, int bytesEach = 1, int total = 100_000) => async (x, stop) =>
    {
        await x.WriteAsync(Head(200, "text/plain", total), [], stop);
        var piece = new byte[bytesEach];
        Array.Fill(piece, (byte)'r');
        for (var sent = 0; sent < total && !stop.IsCancellationRequested; sent += bytesEach)
        {
            if (!await x.TryWriteAsync(piece[..Math.Min(bytesEach, total - sent)], stop)) return;
            await Task.Delay(interval, stop);
        }
    };

    public static byte[] Head(int status, string contentType, long length) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Whatever\r\nContent-Type: {contentType}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n");

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new List<byte>();
            var buffer = new byte[1];
            try
            {
                // Byte by byte, so that nothing after the head is taken from the stream.
                while (!EndsWithBlankLine(head))
                {
                    if (await stream.ReadAsync(buffer, _stop.Token) == 0) return;
                    head.Add(buffer[0]);
                }
                var exchange = new RawExchange(Encoding.ASCII.GetString(head.ToArray()), stream);
                _exchanges.Enqueue(exchange);
                _first.TrySetResult(exchange);
                try
                {
                    await _answer(exchange, _stop.Token);
                }
                finally
                {
                    exchange.Ended.TrySetResult();
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>One request as the server read it, and the connection to answer on.</summary>
internal sealed class RawExchange(string head, NetworkStream stream)
{
    /// <summary>The request line and headers exactly as they arrived.</summary>
    public string Head { get; } = head;

    public string RequestLine => Head.Split("\r\n")[0];

    /// <summary>The path (and query) of the request line, as sent.</summary>
    public string Target => RequestLine.Split(' ')[1];

    /// <summary>The header lines after the request line.</summary>
    public string[] HeaderLines => Head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries)[1..];

    /// <summary>Set once the client has closed its side (a read found the end, or a write failed).</summary>
    public TaskCompletionSource ClientLeft { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Set when the answer has ended, however.</summary>
    public TaskCompletionSource Ended { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Body bytes written so far.</summary>
    public long Written => Interlocked.Read(ref _written);

    private long _written;

    public async Task WriteAsync(byte[] head, byte[] body, CancellationToken stop)
    {
        await stream.WriteAsync(head, stop);
        if (body.Length > 0 && await TryWriteAsync(body, stop)) await stream.FlushAsync(stop);
    }

    /// <summary>False once the client has gone.</summary>
    public async Task<bool> TryWriteAsync(byte[] bytes, CancellationToken stop)
    {
        try
        {
            await stream.WriteAsync(bytes, stop);
            Interlocked.Add(ref _written, bytes.Length);
            return true;
        }
        catch (IOException)
        {
            ClientLeft.TrySetResult();
            return false;
        }
    }

    public async Task WaitForClientToLeaveAsync(CancellationToken stop)
    {
        var buffer = new byte[256];
        try
        {
            while (await stream.ReadAsync(buffer, stop) > 0) { }
        }
        catch (IOException) { }
        ClientLeft.TrySetResult();
    }
}
