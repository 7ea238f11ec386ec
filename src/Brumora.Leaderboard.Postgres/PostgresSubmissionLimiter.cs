using System.Net;
using System.Threading.RateLimiting;
using Brumora.Leaderboard.Service;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Brumora.Leaderboard.Postgres;

/// <summary>
/// Token buckets per client address in a table of the leaderboard's database, so that every instance draws on
/// the same allowance. One statement refills a bucket by the time since its last use and takes a token, reading
/// the database's clock, so instances whose clocks differ still agree. The table is unlogged: its writes wait
/// for no disk flush, and a crash only forgives every client.
/// </summary>
internal sealed class PostgresSubmissionLimiter(NpgsqlDataSource dataSource, int perMinute, ILogger logger)
    : PartitionedRateLimiter<IPAddress>
{
    // Every so many acquisitions this instance drops buckets unused for a minute, which are full again anyway.
    private const int SweepEvery = 1024;

    // A statement that started before the row's last change sees a stamp later than its own now(): no refill.
    private const string Refill = "LEAST($2, r.tokens + " +
        "GREATEST(0, CAST(EXTRACT(EPOCH FROM now() - r.stamp) AS DOUBLE PRECISION)) * $2 / 60.0)";

    internal const string AcquireSql = $"""
        INSERT INTO {PostgresLeaderboardStore.LimitTable} AS r (client, tokens, stamp) VALUES ($1, $2 - 1, now())
        ON CONFLICT (client) DO UPDATE SET tokens = {Refill} - 1, stamp = GREATEST(now(), r.stamp)
        WHERE {Refill} >= 1
        RETURNING tokens
        """;

    private int _untilSweep = SweepEvery;

    // In an outage every submission finds the database gone: one line with the cause, then a count every 10 s.
    private readonly ThrottledLog _unavailable = new(TimeSpan.FromSeconds(10));

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(IPAddress resource, int permitCount,
        CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
            bool acquired;
            await using (var command = new NpgsqlCommand(AcquireSql, connection))
            {
                command.Parameters.Add(new NpgsqlParameter { Value = resource.ToString() });
                command.Parameters.Add(new NpgsqlParameter { Value = (double)perMinute });
                acquired = await command.ExecuteScalarAsync(cancellationToken) is not null;
            }

            if (Interlocked.Decrement(ref _untilSweep) <= 0)
            {
                _untilSweep = SweepEvery;
                await using var sweep = new NpgsqlCommand(
                    $"DELETE FROM {PostgresLeaderboardStore.LimitTable} WHERE stamp < now() - interval '1 minute'",
                    connection);
                await sweep.ExecuteNonQueryAsync(cancellationToken);
            }

            return acquired ? Lease.Acquired : Lease.Refused;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            // The limit guards the storage; if the database cannot answer this, the submission itself will find
            // out and be answered accordingly, so it is let through rather than refused for the wrong reason. An
            // unreachable database is expected now and then, so the line carries its cause, not a stack trace.
            if (_unavailable.TryLine(out var count))
            {
                logger.LogWarning("Submission limit unavailable, not limiting submissions ({Count} times since the " +
                    "last line): {Reason}", count, LeaderboardServer.OneLine(e));
            }

            return Lease.Acquired;
        }
    }

    // Asking the database means waiting; callers use AcquireAsync.
    protected override RateLimitLease AttemptAcquireCore(IPAddress resource, int permitCount) =>
        throw new NotSupportedException("The shared submission limit is only taken asynchronously.");

    public override RateLimiterStatistics? GetStatistics(IPAddress resource) => null;

    private sealed class Lease(bool acquired) : RateLimitLease
    {
        public static readonly Lease Acquired = new(true);
        public static readonly Lease Refused = new(false);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}
