using Brumora.Platform.Net;

namespace Brumora.Platform.Timing;

/// <summary>What a timed routine waits for: seconds of game time, or a download to finish.</summary>
public readonly struct Wait
{
    private Wait(float seconds, Download? download)
    {
        Seconds = seconds;
        Download = download;
    }

    public float Seconds { get; }
    public Download? Download { get; }

    public static Wait ForSeconds(float seconds) => new(seconds, null);

    public static Wait ForDownload(Download download) =>
        new(0, download ?? throw new ArgumentNullException(nameof(download)));

    public override string ToString() => Download is null ? $"{Seconds} s" : $"download {Download.Url}";
}
