using System.Net;
using System.Text;

namespace Brumora.Platform.Net;

/// <summary>
/// GET requests done in the background; the frame loop never waits on the network. The URL's path goes out as
/// written: percent-escapes such as %2F and empty segments are kept.
/// </summary>
public sealed class HttpService : IDisposable
{
    private readonly HttpClient _client;
    private readonly long _maxReplyBytes;

    public HttpService(TimeSpan? timeout = null, long maxReplyBytes = 1 << 20)
    {
        _client = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(10),
        })
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(30),
        };
        _maxReplyBytes = maxReplyBytes;
    }

    /// <summary>How many downloads are under way.</summary>
    public int InFlight => _inFlight;

    private int _inFlight;

    public Download Get(string url)
    {
        var download = new Download(url);
        if (!TryParse(url, out var uri, out var reason))
        {
            download.Finish("", reason, 0);
            return download;
        }
        Interlocked.Increment(ref _inFlight);
        _ = RunAsync(download, uri);
        return download;
    }

    /// <summary>Builds a URI that keeps the path exactly as written (no unescaping of %2F, no folding of "//").</summary>
    public static bool TryParse(string url, out Uri uri, out string? reason)
    {
        reason = null;
        if (Uri.TryCreate(url, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }, out var parsed)
            && parsed is { IsAbsoluteUri: true } && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        reason = $"not an http(s) address: {url}";
        return false;
    }

    private async Task RunAsync(Download download, Uri uri)
    {
        try
        {
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var text = await ReadCappedAsync(response.Content).ConfigureAwait(false);
            var error = response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
            download.Finish(text ?? "", text is null ? $"reply larger than {_maxReplyBytes} bytes" : error, (int)response.StatusCode);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the download must finish, or the routine waiting on it would wait forever.
            download.Finish("", e is TaskCanceledException ? "timed out" : e.Message, 0);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    // Null when the reply is over the cap: a broken or hostile server must not exhaust memory.
    private async Task<string?> ReadCappedAsync(HttpContent content)
    {
        await using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > _maxReplyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        var charset = content.Headers.ContentType?.CharSet;
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public void Dispose() => _client.Dispose();
}
