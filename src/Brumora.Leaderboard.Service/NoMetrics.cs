namespace Brumora.Leaderboard.Service;

/// <summary>The metrics of a server that has no metrics listener: nothing is counted.</summary>
internal sealed class NoMetrics : ILeaderboardMetrics
{
    public static readonly NoMetrics Instance = new();

    public string ContentType => "text/plain";

    public void Request(string kind, int status, TimeSpan elapsed) { }

    public void SubmissionLimited() { }

    public void StorageError() { }

    public void ConnectionRefused(string reason) { }

    public void ConnectionsOpened(long change) { }

    public Task WriteAsync(Stream destination, CancellationToken cancellationToken) => Task.CompletedTask;
}
