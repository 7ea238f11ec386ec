/*
 * Wraps a leaderboard store so that a test can observe or interrupt submissions while everything
 * else behaves as the wrapped store does. Only SubmitAsync adds a step, a call to the callback;
 * the other members pass their arguments on unchanged and return the inner result. The wrapper
 * keeps no state of its own beyond the inner store and the callback.
 */
using Brumora.Leaderboard.Service.Storage;

namespace Brumora.Leaderboard.Tests;

/// <summary>
/// A store that names each submission as it reaches it, before the store itself takes it; a test fails the write
/// by throwing from <c>submitting</c>.
/// </summary>
public sealed class SubmissionWatch(ILeaderboardStore inner, Action<string> submitting) : ILeaderboardStore
{
    public string Description => inner.Description;

    /// <summary>
    /// Not an async method, so an exception from the callback leaves the call directly rather than
    /// through a faulted task, and the inner store is never reached.
    /// </summary>
    public Task SubmitAsync(string game, string device, string name, int score, int level,
        CancellationToken cancellationToken = default)
    {
        // Runs synchronously on the caller's thread with no lock, so a callback that blocks holds
        // up this submission, and one used by parallel submissions must cope with overlapping
        // calls. It receives the player name, not the device.
        submitting(name);
        return inner.SubmitAsync(game, device, name, score, level, cancellationToken);
    }

    public Task InitializeAsync(CancellationToken cancellationToken = default) =>
        inner.InitializeAsync(cancellationToken);

    public Task OpenExistingAsync(CancellationToken cancellationToken = default) =>
        inner.OpenExistingAsync(cancellationToken);

    public Task<IReadOnlyList<LeaderboardEntry>> GetRangeAsync(string game, int firstRank, int count,
        CancellationToken cancellationToken = default) =>
        inner.GetRangeAsync(game, firstRank, count, cancellationToken);

    public Task<IReadOnlyList<LeaderboardEntry>?> GetNeighbourhoodAsync(string game, string device,
        int countEachSide, CancellationToken cancellationToken = default) =>
        inner.GetNeighbourhoodAsync(game, device, countEachSide, cancellationToken);

    public Task<long> CountAsync(string game, CancellationToken cancellationToken = default) =>
        inner.CountAsync(game, cancellationToken);

    public Task<LeaderboardEntry?> RemoveAsync(string game, string device, string actor,
        CancellationToken cancellationToken = default) =>
        inner.RemoveAsync(game, device, actor, cancellationToken);

    /// <summary>
    /// The new name goes straight to the inner store; the callback hears only names that arrive
    /// through SubmitAsync.
    /// </summary>
    public Task<LeaderboardEntry?> RenameAsync(string game, string device, string name, string actor,
        CancellationToken cancellationToken = default) =>
        inner.RenameAsync(game, device, name, actor, cancellationToken);

    public Task<bool> BanAsync(string game, string device, string actor,
        CancellationToken cancellationToken = default) =>
        inner.BanAsync(game, device, actor, cancellationToken);

    public Task<bool> UnbanAsync(string game, string device, string actor,
        CancellationToken cancellationToken = default) =>
        inner.UnbanAsync(game, device, actor, cancellationToken);

    public Task<IReadOnlyList<string>> GetBannedAsync(string game, CancellationToken cancellationToken = default) =>
        inner.GetBannedAsync(game, cancellationToken);

    public Task<IReadOnlyList<ModerationRecord>> GetModerationLogAsync(int count,
        CancellationToken cancellationToken = default) =>
        inner.GetModerationLogAsync(count, cancellationToken);

    /// <summary>
    /// Disposing the wrapper disposes the inner store, so whoever hands a store over need not
    /// dispose it separately.
    /// </summary>
    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
