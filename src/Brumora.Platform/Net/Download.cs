namespace Brumora.Platform.Net;

/// <summary>
/// An HTTP GET under way in the background. A routine waits for it with Wait.ForDownload; once
/// <see cref="IsDone"/>, <see cref="Text"/> holds the reply (empty when nothing arrived) and <see cref="Error"/>
/// says what went wrong, or is null.
/// </summary>
public sealed class Download
{
    private volatile bool _done;
    private CancellationTokenSource? _abandon;

    internal Download(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _done;
    public string Text { get; private set; } = "";
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }

    /// <summary>The reply's media type as its server named it ("application/xml"), or null.</summary>
    public string? MediaType { get; private set; }

    internal void Finish(string text, string? error, int status, string? mediaType = null)
    {
        Text = text;
        Error = error;
        StatusCode = status;
        MediaType = mediaType;
        _done = true;
    }

    internal void OnAbandon(CancellationTokenSource? abandon) => Volatile.Write(ref _abandon, abandon);

    /// <summary>
    /// Nothing waits for this download any more. A status request, which has no time limit, is cancelled so that
    /// it holds no connection; a full one runs on, since a submission must still reach the server.
    /// </summary>
    internal void Abandon()
    {
        if (_done) return;
        try
        {
            Volatile.Read(ref _abandon)?.Cancel();
        }
        catch (ObjectDisposedException) { }
    }
}
