namespace Brumora.Leaderboard.Service;

/// <summary>
/// What one server holds and how long it waits, so that a flood of idle or half-sent connections is refused at the
/// door while ordinary requests go on being answered. The defaults suit a public server whose open-file limit is
/// at least 16 384; the game's own loopback server keeps them too.
/// </summary>
public sealed record LeaderboardServerLimits
{
    /// <summary>Connections held at once, all clients together; 0 = no cap. Each takes one open file.</summary>
    public int MaxConnections { get; init; } = 10_000;

    /// <summary>
    /// Connections one client address holds at once; 0 = no cap. Known proxies are exempt, as they carry many
    /// clients' connections; the total cap still counts them.
    /// </summary>
    public int MaxConnectionsPerAddress { get; init; } = 100;

    /// <summary>Longest request line (method, target, version) in bytes; the longest protocol request needs about 3.5 KB.</summary>
    public int MaxRequestLineSize { get; init; } = 8 * 1024;

    /// <summary>Largest total of the request headers in bytes.</summary>
    public int MaxRequestHeadersTotalSize { get; init; } = 16 * 1024;

    /// <summary>Time a client has to send a request's headers once it has started.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Time an idle connection stays open, before its first request and between requests.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Slowest request body in bytes per second, measured after a grace period; 0 = no minimum.</summary>
    public double MinRequestBodyDataRate { get; init; } = 240;

    /// <summary>How long a request body may stay below <see cref="MinRequestBodyDataRate"/> before the request ends.</summary>
    public TimeSpan MinRequestBodyDataRateGracePeriod { get; init; } = TimeSpan.FromSeconds(5);

    internal void Validate()
    {
        ArgumentOutOfRangeException.ThrowIfNegative(MaxConnections);
        ArgumentOutOfRangeException.ThrowIfNegative(MaxConnectionsPerAddress);
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxRequestLineSize, 1024);
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxRequestHeadersTotalSize, 1024);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(RequestHeadersTimeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(KeepAliveTimeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfNegative(MinRequestBodyDataRate);
        // Kestrel needs at least one second of grace: its clock ticks once a second.
        ArgumentOutOfRangeException.ThrowIfLessThan(MinRequestBodyDataRateGracePeriod, TimeSpan.FromSeconds(1));
    }
}
