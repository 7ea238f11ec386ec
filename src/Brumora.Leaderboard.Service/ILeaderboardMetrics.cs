namespace Brumora.Leaderboard.Service;

/// <summary>
/// What a server counts for its operators, and how a scrape of its metrics listener reads it. The standalone server
/// exports these in Prometheus' format; the game's own board counts nothing.
/// </summary>
public interface ILeaderboardMetrics
{
    /// <summary>A request answered; <paramref name="kind"/> is "submission", "own_rank_list", "root" and so on.</summary>
    void Request(string kind, int status, TimeSpan elapsed);

    /// <summary>A submission refused by the submission limit.</summary>
    void SubmissionLimited();

    /// <summary>A storage operation that failed.</summary>
    void StorageError();

    /// <summary>A connection closed on arrival: "address" at the per-address cap, "total" at the server's.</summary>
    void ConnectionRefused(string reason);

    /// <summary>Connections opened (positive) or closed (negative).</summary>
    void ConnectionsOpened(long change);

    /// <summary>The media type of <see cref="WriteAsync"/>'s text.</summary>
    string ContentType { get; }

    /// <summary>Writes every metric, for one scrape.</summary>
    Task WriteAsync(Stream destination, CancellationToken cancellationToken);
}
