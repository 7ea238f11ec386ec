using System.Globalization;
using Brumora.Leaderboard.Service;
using Brumora.Leaderboard.Service.Storage;
using Prometheus;

namespace Brumora.Leaderboard.Server;

/// <summary>
/// The service's Prometheus metrics, in a registry of its own so that several servers in one process keep
/// theirs apart, with the process's own (open files, memory, garbage collection). The names are the ones the
/// README lists for operators.
/// </summary>
internal sealed class PrometheusMetrics : ILeaderboardMetrics
{
    private readonly Counter _requests;
    private readonly Histogram _duration;
    private readonly Counter _limited;
    private readonly Counter _storageErrors;
    private readonly Counter _refused;
    private readonly Gauge _players;
    private readonly Gauge _connections;
    private readonly IReadOnlyList<string> _games;

    /// <param name="store">The storage whose players are counted at each scrape.</param>
    /// <param name="games">The games served, whose players are counted.</param>
    public PrometheusMetrics(ILeaderboardStore store, IReadOnlyList<string> games)
    {
        _games = games;
        var factory = Metrics.WithCustomRegistry(Registry);
        _requests = factory.CreateCounter("brumora_leaderboard_requests_total",
            "Requests answered, by kind and HTTP status.", ["kind", "status"]);
        _duration = factory.CreateHistogram("brumora_leaderboard_request_duration_seconds",
            "Time from the request's arrival to its answer, by kind.", new HistogramConfiguration
            {
                LabelNames = ["kind"],
                Buckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5],
            });
        _limited = factory.CreateCounter("brumora_leaderboard_submissions_limited_total",
            "Submissions refused with 429 because their client sent too many.");
        _storageErrors = factory.CreateCounter("brumora_leaderboard_storage_errors_total",
            "Storage operations that failed (requests answered 503, failed readiness and player counts).");
        _refused = factory.CreateCounter("brumora_leaderboard_connections_refused_total",
            "Connections closed on arrival: 'address' at the per-address cap, 'total' at the server's cap.",
            ["reason"]);
        _connections = factory.CreateGauge("brumora_leaderboard_connections",
            "Connections open, counting those waiting for a request.");
        // Both reasons are shown from the start, at 0, so that a rate over them works before the first refusal.
        _refused.WithLabels("address");
        _refused.WithLabels("total");
        _players = factory.CreateGauge("brumora_leaderboard_players",
            "Players stored, by game (the games served), counted at each scrape.", ["game"]);
        CountPlayersFrom(store);
        DotNetStats.Register(Registry);
    }

    private CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    public string ContentType => "text/plain; version=0.0.4; charset=utf-8";

    public Task WriteAsync(Stream destination, CancellationToken cancellationToken) =>
        Registry.CollectAndExportAsTextAsync(destination, cancellationToken);

    public void Request(string kind, int status, TimeSpan elapsed)
    {
        _requests.WithLabels(kind, status.ToString(CultureInfo.InvariantCulture)).Inc();
        _duration.WithLabels(kind).Observe(elapsed.TotalSeconds);
    }

    public void SubmissionLimited() => _limited.Inc();

    public void StorageError() => _storageErrors.Inc();

    public void ConnectionRefused(string reason) => _refused.WithLabels(reason).Inc();

    public void ConnectionsOpened(long change) => _connections.Inc(change);

    // Counts the players of each game served before every scrape; a database that does not answer in time leaves
    // the last count and the scrape goes on.
    private void CountPlayersFrom(ILeaderboardStore store) => Registry.AddBeforeCollectCallback(async cancel =>
    {
        foreach (var game in _games)
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                timeout.CancelAfter(TimeSpan.FromSeconds(5));
                _players.WithLabels(game).Set(await store.CountAsync(game, timeout.Token)
                    .WaitAsync(TimeSpan.FromSeconds(5), cancel));
            }
            catch (Exception) when (!cancel.IsCancellationRequested)
            {
                // The last count stays; the scrape goes on.
                StorageError();
            }
        }
    });
}
