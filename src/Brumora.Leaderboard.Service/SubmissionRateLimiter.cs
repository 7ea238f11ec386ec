using System.Net;
using System.Threading.RateLimiting;
using Brumora.Leaderboard.Service.Storage;
using Microsoft.Extensions.Logging;

namespace Brumora.Leaderboard.Service;

/// <summary>
/// A token bucket per client address: a client may send a burst of <c>perMinute</c> submissions, after which it
/// earns them back at <c>perMinute</c> a minute. A store that shares the allowances (PostgreSQL) keeps the buckets
/// in the database, so the limit holds across every instance serving it; otherwise they live in this process.
/// </summary>
internal sealed class SubmissionRateLimiter : IAsyncDisposable
{
    private readonly PartitionedRateLimiter<IPAddress>? _limiter;
    private readonly int _ipv6PrefixLength;

    private SubmissionRateLimiter(PartitionedRateLimiter<IPAddress>? limiter, int ipv6PrefixLength) =>
        (_limiter, _ipv6PrefixLength) = (limiter, ipv6PrefixLength);

    /// <param name="perMinute">Submissions per minute per client; 0 disables the limit.</param>
    /// <param name="ipv6PrefixLength">Leading bits of an IPv6 address that name one client.</param>
    /// <param name="store">The storage; one that shares the allowances also keeps the buckets.</param>
    /// <param name="logger">Where a shared limit that cannot be reached is reported.</param>
    public static SubmissionRateLimiter Create(int perMinute, int ipv6PrefixLength, ILeaderboardStore store,
        ILogger logger)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(perMinute);
        if (perMinute == 0)
        {
            return new SubmissionRateLimiter(null, ipv6PrefixLength);
        }

        return new SubmissionRateLimiter(store is ISharedSubmissionLimit shared
            ? shared.CreateSubmissionLimiter(perMinute, logger)
            : InMemory(perMinute), ipv6PrefixLength);
    }

    /// <summary>
    /// Buckets in this process, from the framework's token bucket. Tokens come back in steps of at least a
    /// second, because the partitioned limiter tops its buckets up on a timer of about a tenth of a second.
    /// Full buckets are idle and get dropped, so memory follows the active clients.
    /// </summary>
    private static PartitionedRateLimiter<IPAddress> InMemory(int perMinute)
    {
        var perStep = (perMinute + 59) / 60;
        var options = new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = perStep,
            ReplenishmentPeriod = TimeSpan.FromMinutes((double)perStep / perMinute),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        return PartitionedRateLimiter.Create<IPAddress, IPAddress>(client =>
            RateLimitPartition.GetTokenBucketLimiter(client, _ => options));
    }

    /// <summary>Takes one submission from the client's bucket; false when it is empty.</summary>
    /// <exception cref="OperationCanceledException">The client went away while the shared bucket was asked.</exception>
    public async ValueTask<bool> TryAcquireAsync(IPAddress? client, CancellationToken cancellationToken)
    {
        if (_limiter is null)
        {
            return true;
        }

        // One bucket per client whichever way it arrived; requests without an address share a bucket.
        var key = client is null ? IPAddress.None : ClientKey.Of(client, _ipv6PrefixLength);
        using var lease = await _limiter.AcquireAsync(key, 1, cancellationToken);
        return lease.IsAcquired;
    }

    public ValueTask DisposeAsync() => _limiter?.DisposeAsync() ?? ValueTask.CompletedTask;
}
