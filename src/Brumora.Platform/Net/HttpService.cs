using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Storage;

namespace Brumora.Platform.Net;

/// <summary>
/// GET requests done in the background; the frame loop never waits on the network. The URL's path goes out as
/// written: percent-escapes such as %2F and empty segments are kept. Requests carry no headers of the game's own
/// (not even Accept-Encoding: replies are read as sent, so the size cap bounds what arrives).
/// </summary>
/// <remarks>
/// <see cref="Get"/> reads the whole reply, up to a size cap and within two time limits from the settings: a
/// download that makes no progress for <see cref="SettingsCatalog.HttpStallSeconds"/> seconds fails (progress is the answer's
/// headers, <see cref="ProgressBytes"/> more of the body, or its end, so a reply that drips in a byte a second
/// makes none), and so does one not complete after <see cref="SettingsCatalog.HttpTimeoutSeconds"/> seconds in all.
/// <see cref="GetStatus"/> only wants the status line and has no limit of its own. A redirect is followed only
/// within the request's own scheme, host and port: a server must not send the game's requests (with the device's
/// identifier in their paths) anywhere else, least of all into the player's own network. One elsewhere fails the
/// download, and is logged once for each place it pointed to.
/// </remarks>
public sealed class HttpService : IDisposable
{
    /// <summary>Body bytes that count as progress; far less than any working connection brings in a few seconds.</summary>
    public const int ProgressBytes = 1024;

    private readonly HttpClient _client;
    /// <summary>Same-place redirects followed for one request; browsers stop at about twenty.</summary>
    public const int MaxRedirects = 10;

    private readonly SettingsStore? _settings;
    private readonly GameLog? _log;
    private readonly ConcurrentDictionary<string, bool> _refused = new(StringComparer.Ordinal);
    private readonly long _maxReplyBytes;
    private readonly CancellationTokenSource _closing = new();
    private int _inFlight;

    /// <param name="settings">Where the time limits are read, at each request; null keeps the defaults.</param>
    /// <param name="maxReplyBytes">The largest reply body read; a longer one fails the request.</param>
    /// <param name="log">Where a refused redirect is reported.</param>
    public HttpService(SettingsStore? settings = null, long maxReplyBytes = 1 << 20, GameLog? log = null)
    {
        _client = new HttpClient(new SocketsHttpHandler
        {
            // Followed here instead, where they can be checked.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            // An unread rest of a body is not drained: the connection is closed instead.
            MaxResponseDrainSize = 0,
        })
        {
            // The limits are per request, below.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _settings = settings;
        _maxReplyBytes = maxReplyBytes;
        _log = log;
    }

    /// <summary>How many downloads are under way.</summary>
    public int InFlight => _inFlight;

    /// <summary>Starts a GET whose whole reply is read into <see cref="Download.Text"/>.</summary>
    public Download Get(string url) => Start(url, statusOnly: false);

    /// <summary>
    /// Starts a GET that finishes as soon as the status line and headers are in: its error says whether the status
    /// was a success, the body is never read. It has no time limit; it ends when the server answers, when the
    /// connection fails, or when nothing waits for it any more (the routine that did has ended).
    /// </summary>
    public Download GetStatus(string url) => Start(url, statusOnly: true);

    private Download Start(string url, bool statusOnly)
    {
        var download = new Download(url);
        if (!TryParse(url, out var uri, out var reason))
        {
            download.Finish("", reason, 0);
            return download;
        }
        Interlocked.Increment(ref _inFlight);
        _ = statusOnly ? RunStatusAsync(download, uri) : RunAsync(download, uri, Seconds(SettingsCatalog.HttpStallSeconds), Seconds(SettingsCatalog.HttpTimeoutSeconds));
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

    private TimeSpan Seconds(Setting<float> setting) => TimeSpan.FromSeconds(_settings?.Get(setting) ?? setting.Default);

    private async Task RunAsync(Download download, Uri uri, TimeSpan stall, TimeSpan timeout)
    {
        using var quiet = new CancellationTokenSource(stall);
        using var late = new CancellationTokenSource(timeout);
        using var any = CancellationTokenSource.CreateLinkedTokenSource(quiet.Token, late.Token, _closing.Token);
        try
        {
            var (answer, refused) = await SendAsync(uri, any.Token).ConfigureAwait(false);
            if (answer is not { } response)
            {
                download.Finish("", refused, 0);
                return;
            }
            using var _ = response;
            quiet.CancelAfter(stall);
            var text = await ReadCappedAsync(response.Content, quiet, stall, any.Token).ConfigureAwait(false);
            var error = response.IsSuccessStatusCode ? null : StatusError(response);
            download.Finish(text ?? "", text is null ? $"reply larger than {_maxReplyBytes} bytes" : error, (int)response.StatusCode,
                response.Content.Headers.ContentType?.MediaType);
        }
        catch (OperationCanceledException) when (any.IsCancellationRequested)
        {
            download.Finish("", late.IsCancellationRequested ? $"not complete after {timeout.TotalSeconds:0.###} s"
                : quiet.IsCancellationRequested ? $"no progress for {stall.TotalSeconds:0.###} s"
                : "the game closed", 0);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the download must finish, or the routine waiting on it would wait forever.
            download.Finish("", Reason(e), 0);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task RunStatusAsync(Download download, Uri uri)
    {
        using var abandon = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        download.OnAbandon(abandon);
        try
        {
            var (answer, refused) = await SendAsync(uri, abandon.Token).ConfigureAwait(false);
            using var response = answer;
            download.Finish("", response is null ? refused : response.IsSuccessStatusCode ? null : StatusError(response), (int?)response?.StatusCode ?? 0);
        }
        catch (OperationCanceledException) when (abandon.IsCancellationRequested)
        {
            download.Finish("", _closing.IsCancellationRequested ? "the game closed" : "no longer wanted", 0);
        }
        catch (Exception e)
        {
            download.Finish("", Reason(e), 0);
        }
        finally
        {
            download.OnAbandon(null);
            Interlocked.Decrement(ref _inFlight);
        }
    }

    // The answer once no same-place redirect is left to follow, or why there is none.
    private async Task<(HttpResponseMessage? Response, string? Refused)> SendAsync(Uri uri, CancellationToken token)
    {
        var current = uri;
        for (var hops = 0; ; hops++)
        {
            var response = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Get, current), HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location) return (response, null);
            var status = (int)response.StatusCode;
            response.Dispose();
            var target = location.IsAbsoluteUri ? location : new Uri(current, location);
            if (!SamePlace(current, target)) return (null, Refuse(current, target, status));
            if (hops == MaxRedirects) return (null, $"more than {MaxRedirects} redirects");
            current = target;
        }
    }

    private static bool IsRedirect(HttpStatusCode status) =>
        status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool SamePlace(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    // Only the places are named: the paths carry the device's identifier.
    private string Refuse(Uri from, Uri to, int status)
    {
        var place = to.GetLeftPart(UriPartial.Authority);
        var here = from.GetLeftPart(UriPartial.Authority);
        if (_refused.TryAdd($"{here} {place}", true))
            _log?.Warning($"HTTP: {here} answered {status}, a redirect to {place}, which is not followed (a redirect is followed only to the same scheme, host and port).");
        return $"redirected to {place}, which is not followed";
    }

    private static string StatusError(HttpResponseMessage response) => $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";

    private static string Reason(Exception e) => e is HttpRequestException { InnerException: { } inner } ? $"{e.Message} ({inner.Message})" : e.Message;

    // Null when the reply is over the cap: a broken or hostile server must not exhaust memory.
    private async Task<string?> ReadCappedAsync(HttpContent content, CancellationTokenSource quiet, TimeSpan stall, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        var sinceProgress = 0;
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            sinceProgress += read;
            if (sinceProgress >= ProgressBytes)
            {
                quiet.CancelAfter(stall);
                sinceProgress = 0;
            }
            if (buffer.Length + read > _maxReplyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        buffer.Position = 0;
        // A byte-order mark names the encoding and is not part of the text; without one the charset does, else UTF-8.
        using var reader = new StreamReader(buffer, Charset(content.Headers.ContentType?.CharSet), detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(token).ConfigureAwait(false);
    }

    private static Encoding Charset(string? charset)
    {
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset.Trim('"'));
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }

    // _closing stays undisposed: requests started after this still link to it, and fail at once.
    public void Dispose()
    {
        _closing.Cancel();
        _client.Dispose();
    }
}
