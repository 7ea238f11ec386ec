using Brumora.Platform.Net;

namespace Brumora.Platform.Timing;

/// <summary>What a timed routine waits for: seconds of game time, a download to finish, or work off the frame loop.</summary>
public readonly struct Wait
{
    private Wait(float seconds, Download? download, Task? task)
    {
        Seconds = seconds;
        Download = download;
        Task = task;
    }

    public float Seconds { get; }
    public Download? Download { get; }
    public Task? Task { get; }

    public static Wait ForSeconds(float seconds) => new(seconds, null, null);

    public static Wait ForDownload(Download download) =>
        new(0, download ?? throw new ArgumentNullException(nameof(download)), null);

    /// <summary>Resumes on the first frame after <paramref name="task"/> (work on another thread) has ended, however it ended.</summary>
    public static Wait ForTask(Task task) =>
        new(0, null, task ?? throw new ArgumentNullException(nameof(task)));

    public override string ToString() =>
        Download is not null ? $"download {Download.Url}" : Task is not null ? "background work" : $"{Seconds} s";
}
