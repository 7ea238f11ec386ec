namespace Brumora.Leaderboard.Server;

/// <summary>Which database keeps the leaderboard.</summary>
public enum LeaderboardStorageKind
{
    /// <summary>One SQLite file; the embedded default.</summary>
    Sqlite,

    /// <summary>A PostgreSQL database, which several server instances can share.</summary>
    Postgres,
}
