namespace Brumora.Platform.Net;

/// <summary>
/// An HTTP GET under way in the background. A routine waits for it with Wait.ForDownload; once
/// <see cref="IsDone"/>, <see cref="Text"/> holds the reply (empty when nothing arrived) and <see cref="Error"/>
/// says what went wrong, or is null.
/// </summary>
public sealed class Download
{
    private volatile bool _done;

    internal Download(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _done;
    public string Text { get; private set; } = "";
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }

    internal void Finish(string text, string? error, int status)
    {
        Text = text;
        Error = error;
        StatusCode = status;
        _done = true;
    }
}
