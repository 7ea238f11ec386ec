namespace Brumora.Leaderboard.Service.Storage;

/// <summary>
/// Keeps one row per game and device: the best score, the level sent with it, and the latest name.
/// Rows are ordered by score, highest first; equal scores by who reached the score first.
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>Where the rows live, for logs and errors: a file or a database and its server, never a password.</summary>
    string Description { get; }

    /// <summary>
    /// Creates the tables and indexes if they are missing, or upgrades them. Safe to call from several processes
    /// at once.
    /// </summary>
    /// <exception cref="InvalidOperationException">The database was made by a newer version of the service.</exception>
    Task InitializeAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Opens tables that a server made before, creating and upgrading nothing, for tools that must not leave a new
    /// empty leaderboard behind a mistyped path.
    /// </summary>
    /// <exception cref="InvalidOperationException">
    /// There is no leaderboard there, or one of another schema version.
    /// </exception>
    Task OpenExistingAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Records a submission atomically: the name replaces the stored one (unless a moderator has fixed it); score
    /// and level only when the score beats the stored score, which also makes this the moment the device reached
    /// it. A banned device's submission changes nothing.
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

    // Moderation. Each change is recorded in the moderation log, in the same transaction, with what it changed;
    // <c>actor</c> says who made it.

    /// <summary>Deletes the device's row; returns it, or null when there was none.</summary>
    Task<LeaderboardEntry?> RemoveAsync(string game, string device, string actor,
        CancellationToken cancellationToken = default);

    /// <summary>
    /// Gives the device's row a name that its later submissions no longer replace. Returns the row as it was, or
    /// null when there is none. <paramref name="name"/> is stored as given, so clean it first.
    /// </summary>
    Task<LeaderboardEntry?> RenameAsync(string game, string device, string name, string actor,
        CancellationToken cancellationToken = default);

    /// <summary>From now on the device's submissions change nothing. False when it was banned already.</summary>
    Task<bool> BanAsync(string game, string device, string actor, CancellationToken cancellationToken = default);

    /// <summary>Lifts a ban. False when the device was not banned.</summary>
    Task<bool> UnbanAsync(string game, string device, string actor, CancellationToken cancellationToken = default);

    /// <summary>The banned devices of a game, in order.</summary>
    Task<IReadOnlyList<string>> GetBannedAsync(string game, CancellationToken cancellationToken = default);

    /// <summary>The latest <paramref name="count"/> moderation changes, newest first.</summary>
    Task<IReadOnlyList<ModerationRecord>> GetModerationLogAsync(int count, CancellationToken cancellationToken = default);
}
