using Microsoft.Extensions.Logging;

namespace Brumora.Leaderboard.Service;

/// <summary>How a <see cref="LeaderboardServer"/> listens and where it keeps its table.</summary>
public sealed class LeaderboardServerOptions
{
    /// <summary>Plain HTTP addresses to listen on; port 0 picks a free port. Default: loopback, any free port.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>Which database keeps the table. Default: SQLite.</summary>
    public LeaderboardStorageKind Storage { get; init; } = LeaderboardStorageKind.Sqlite;

    /// <summary>The SQLite file, used with <see cref="LeaderboardStorageKind.Sqlite"/>. Default: leaderboard.db.</summary>
    public string DatabasePath { get; init; } = "leaderboard.db";

    /// <summary>Npgsql connection string, required with <see cref="LeaderboardStorageKind.Postgres"/>.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Submissions each client address may send per minute, in bursts of up to this many; 0 = no limit.</summary>
    public int SubmissionsPerMinute { get; init; } = 30;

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
