using System.Net;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Logging;

namespace Brumora.Leaderboard.Service.Storage;

/// <summary>
/// A store that keeps the submission allowances itself, so that every instance serving it draws on the same ones;
/// for any other store each server keeps its own in memory.
/// </summary>
public interface ISharedSubmissionLimit
{
    /// <summary>A token bucket per client key of <paramref name="perMinute"/> submissions, refilled as many a minute.</summary>
    PartitionedRateLimiter<IPAddress> CreateSubmissionLimiter(int perMinute, ILogger logger);
}
