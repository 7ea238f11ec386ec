using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace Brumora.Leaderboard.Service;

/// <summary>
/// A token bucket per client address: a client may send a burst of <c>perMinute</c> submissions, after which it
/// earns one more every 60 / <c>perMinute</c> seconds. Idle clients' buckets are dropped once they would be full.
/// </summary>
internal sealed class SubmissionRateLimiter
{
    private const int SweepEvery = 4096;

    private readonly ConcurrentDictionary<IPAddress, Bucket> _buckets = new();
    private readonly double _limit;
    private readonly double _tokensPerTick;
    private readonly long _fullAfterTicks;
    private int _untilSweep = SweepEvery;

    /// <param name="perMinute">Submissions per minute per client; 0 disables the limit.</param>
    public SubmissionRateLimiter(int perMinute)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(perMinute);
        _limit = perMinute;
        _tokensPerTick = perMinute / (60.0 * Stopwatch.Frequency);
        _fullAfterTicks = 60 * Stopwatch.Frequency;
    }

    public bool TryAcquire(IPAddress? client)
    {
        if (_limit == 0)
        {
            return true;
        }

        var key = client is null ? IPAddress.None : client.IsIPv4MappedToIPv6 ? client.MapToIPv4() : client;
        var now = Stopwatch.GetTimestamp();
        if (Interlocked.Decrement(ref _untilSweep) <= 0)
        {
            _untilSweep = SweepEvery;
            Sweep(now);
        }

        var bucket = _buckets.GetOrAdd(key, static (_, state) => new Bucket(state.Limit, state.Now), (Limit: _limit, Now: now));
        lock (bucket)
        {
            bucket.Tokens = Math.Min(_limit, bucket.Tokens + (now - bucket.Stamp) * _tokensPerTick);
            bucket.Stamp = now;
            if (bucket.Tokens < 1)
            {
                return false;
            }

            bucket.Tokens -= 1;
            return true;
        }
    }

    private void Sweep(long now)
    {
        foreach (var (key, bucket) in _buckets)
        {
            if (now - Volatile.Read(ref bucket.Stamp) > _fullAfterTicks)
            {
                _buckets.TryRemove(key, out _);
            }
        }
    }

    private sealed class Bucket(double tokens, long stamp)
    {
        public double Tokens = tokens;
        public long Stamp = stamp;
    }
}
