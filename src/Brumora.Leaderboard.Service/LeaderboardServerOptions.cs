using System.Net;
using Brumora.Leaderboard.Protocol;
using Brumora.Leaderboard.Service.Storage;
using Microsoft.Extensions.Logging;

namespace Brumora.Leaderboard.Service;

/// <summary>How a <see cref="LeaderboardServer"/> listens and where it keeps its table.</summary>
public sealed record LeaderboardServerOptions
{
    /// <summary>Plain HTTP addresses to listen on; port 0 picks a free port. Default: loopback, any free port.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>The SQLite file that keeps the table unless <see cref="CreateStore"/> is given. Default: leaderboard.db.</summary>
    public string DatabasePath { get; init; } = "leaderboard.db";

    /// <summary>
    /// Makes the storage, which the server then opens, owns and closes (the standalone server's PostgreSQL store,
    /// a test's store). Default: none, the SQLite file at <see cref="DatabasePath"/>.
    /// </summary>
    public Func<ILeaderboardStore>? CreateStore { get; init; }

    /// <summary>
    /// The games served, by the id their requests carry; requests for any other get 404, so that junk games cannot
    /// fill the table or the metrics. Default: the game's own.
    /// </summary>
    public IReadOnlyList<string> Games { get; init; } = [LeaderboardUrls.Game];

    /// <summary>Submissions each client address may send per minute, in bursts of up to this many; 0 = no limit.</summary>
    public int SubmissionsPerMinute { get; init; } = 30;

    /// <summary>
    /// How long a request may wait for the storage (the submission limit it keeps included) before it is answered
    /// 503, whatever the database does meanwhile. Default: 5 s.
    /// </summary>
    public TimeSpan StorageTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Leading bits of an IPv6 address that name one client for the submission limit and the per-address connection
    /// cap, 1 to 128: a subscriber usually holds a whole /64 and can rotate through it. Default: 64.
    /// </summary>
    public int Ipv6PrefixLength { get; init; } = ClientKey.DefaultIpv6PrefixLength;

    /// <summary>Connection caps, request size limits and timeouts.</summary>
    public LeaderboardServerLimits Limits { get; init; } = new();

    /// <summary>
    /// Reverse proxies whose X-Forwarded-For header gives the client's address (for the submission limit and the
    /// per-address connection cap). Default: none, so the header is ignored from everybody.
    /// </summary>
    public IReadOnlyList<IPAddress> KnownProxies { get; init; } = [];

    /// <summary>Networks whose every address counts as a known proxy, as <see cref="KnownProxies"/>.</summary>
    public IReadOnlyList<IPNetwork> KnownNetworks { get; init; } = [];

    /// <summary>
    /// Plain HTTP addresses on which GET /metrics serves the <see cref="Metrics"/>, apart from the protocol's
    /// addresses so that they need not be public. Default: none, no metrics listener.
    /// </summary>
    public IReadOnlyList<string> MetricsUrls { get; init; } = [];

    /// <summary>
    /// Makes the server's metrics over its storage and its <see cref="Games"/> (the standalone server's Prometheus
    /// metrics); needed with <see cref="MetricsUrls"/>. Default: none, nothing is counted.
    /// </summary>
    public Func<ILeaderboardStore, IReadOnlyList<string>, ILeaderboardMetrics>? Metrics { get; init; }

    /// <summary>How long a stop waits for requests in flight to finish before it drops them.</summary>
    public TimeSpan ShutdownTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Adds logging providers. Without it nothing is logged, which is what a host process such as the game wants.
    /// </summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>
    /// Whether Ctrl+C and SIGTERM stop the server. Off by default, because inside another program those signals
    /// belong to that program.
    /// </summary>
    public bool HandleShutdownSignals { get; init; }
}
