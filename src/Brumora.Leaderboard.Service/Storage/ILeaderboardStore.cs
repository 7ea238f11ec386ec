namespace Brumora.Leaderboard.Service.Storage;

/// <summary>
/// Keeps one row per game and device: the best score, the level sent with it, and the latest name.
/// Rows are ordered by score, highest first; equal scores by who reached the score first.
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>Creates the tables and indexes if they are missing. Safe to call from several processes.</summary>
    Task InitializeAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Records a submission atomically: the name always replaces the stored one; score and level only when the
    /// score beats the stored score, which also makes this the moment the device reached it.
    /// </summary>
    Task SubmitAsync(string game, string device, string name, int score, int level,
        CancellationToken cancellationToken = default);

    /// <summary>Up to <paramref name="count"/> consecutive rows starting at rank <paramref name="firstRank"/> (1 = best).</summary>
    Task<IReadOnlyList<LeaderboardEntry>> GetRangeAsync(string game, int firstRank, int count,
        CancellationToken cancellationToken = default);

    /// <summary>
    /// The device's row with up to <paramref name="countEachSide"/> rows above and up to as many below it, in rank
    /// order. The window never slides: near either end of the table that side simply holds fewer rows, so the
    /// device's row is at index min(countEachSide, rank - 1). Null when the device has no row in this game.
    /// </summary>
    Task<IReadOnlyList<LeaderboardEntry>?> GetNeighbourhoodAsync(string game, string device, int countEachSide,
        CancellationToken cancellationToken = default);

    /// <summary>Number of rows in the game's table.</summary>
    Task<long> CountAsync(string game, CancellationToken cancellationToken = default);
}
