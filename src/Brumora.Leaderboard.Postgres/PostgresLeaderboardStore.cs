using System.Data.Common;
using System.Net;
using System.Threading.RateLimiting;
using Brumora.Leaderboard.Service.Storage;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Brumora.Leaderboard.Postgres;

/// <summary>
/// The leaderboard in a PostgreSQL database, for a shared service: any number of server instances can use the
/// same database. Every read is one statement, so it sees one snapshot; submissions are gathered into batches,
/// each one upsert in one transaction, so that writers meet on the shared rank counts once per batch rather than
/// once per submission, and a few writers per instance write batches side by side.
/// </summary>
public sealed partial class PostgresLeaderboardStore : SqlLeaderboardStore, ISharedSubmissionLimit
{
    private readonly NpgsqlDataSource _dataSource;
    private readonly SubmissionBatcher _batcher;

    /// <param name="connectionString">An Npgsql connection string, for example from a setting.</param>
    public PostgresLeaderboardStore(string connectionString)
        : this(connectionString, batched: true)
    {
    }

    /// <param name="connectionString">An Npgsql connection string.</param>
    /// <param name="batched">False writes every submission in a transaction of its own the moment it arrives,
    /// however many arrive at once: the unbatched path, which the bench sets beside the batched one.</param>
    internal PostgresLeaderboardStore(string connectionString, bool batched)
        : base(CountTable, bucketBits: 4)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        var settings = builder.ConnectionStringBuilder;
        ApplySessionSettings(settings);
        Description = $"PostgreSQL database {settings.Database ?? settings.Username} on {settings.Host}:{settings.Port}" +
            (batched ? "" : ", every submission written on its own");
        _dataSource = builder.Build();
        _batcher = batched
            ? new SubmissionBatcher(WriteBatchAsync, IsTransient, Writers(settings.MaxPoolSize))
            : new SubmissionBatcher(WriteBatchAsync, IsTransient, int.MaxValue, maxBatch: 1, adapt: false);
    }

    /// <summary>How the store's connections are opened; the bench's raw floor opens its own the same way.</summary>
    internal static void ApplySessionSettings(NpgsqlConnectionStringBuilder settings)
    {
        if (settings.MaxAutoPrepare == 0)
        {
            // The handful of statements here run on every request; prepared once per connection they skip parsing.
            settings.MaxAutoPrepare = 16;
        }

        // Nothing here leaves session state behind (locks are transaction-scoped), so a pooled connection needs
        // no reset; the reset would otherwise ride along with every request's first statement.
        settings.NoResetOnClose = true;

        // Planning the own-rank statement costs more than running it. A generic plan is made once per prepared
        // statement and suits these queries, which all seek one game's index ranges (measured: about half the
        // own-rank latency). Given at start-up, the setting holds for the connection's life. Needs PostgreSQL 12.
        var startup = settings.Options ?? "";
        if (!startup.Contains("plan_cache_mode", StringComparison.Ordinal))
        {
            settings.Options = (startup + " -c plan_cache_mode=force_generic_plan").Trim();
        }
    }

    /// <summary>
    /// Most batches written at once by one instance: enough that a few submissions arriving together each get a
    /// writer of their own, as unbatched writers would; a crowd beyond that waits and is written in bigger batches.
    /// At most half the pool, so that reads still find connections.
    /// </summary>
    internal static int Writers(int maxPoolSize) => Math.Clamp(maxPoolSize / 2, 1, 8);

    /// <summary>The pool, shared with the submission limit kept in the same database.</summary>
    internal NpgsqlDataSource DataSource => _dataSource;

    /// <inheritdoc />
    public override string Description { get; }

    /// <summary>The allowances live in a table of this database, so every instance serving it shares them.</summary>
    public PartitionedRateLimiter<IPAddress> CreateSubmissionLimiter(int perMinute, ILogger logger) =>
        new PostgresSubmissionLimiter(_dataSource, perMinute, logger);

    /// <inheritdoc />
    public override Task SubmitAsync(string game, string device, string name, int score, int level,
        CancellationToken cancellationToken = default) =>
        _batcher.SubmitAsync(new Submission(game, device, name, score, level), cancellationToken);

    /// <summary>
    /// One statement for a batch of distinct devices, in arrival order: tie-breaks are drawn in that order, so
    /// the earlier of two equal scores still ranks first, and rows are then written in key order, so that two
    /// batches never wait on each other's rows in a cycle.
    /// </summary>
    internal const string BatchUpsertSql = $"""
        INSERT INTO {TableName} AS s (game, device, name, score, level, tie_break)
        SELECT game, device, name, score, level, tie_break FROM (
            SELECT b.game, b.device, b.name, b.score, b.level, nextval('{SequenceName}') AS tie_break
            FROM unnest($1::text[], $2::text[], $3::text[], $4::integer[], $5::integer[]) WITH ORDINALITY
                AS b(game, device, name, score, level, arrival)
            WHERE NOT EXISTS (SELECT 1 FROM {BanTable} x WHERE x.game = b.game AND x.device = b.device)
            ORDER BY b.arrival) arrived
        ORDER BY game, device
        ON CONFLICT (game, device) DO UPDATE SET
        {UpsertSet}
        {UpsertWhere}
        """;

    /// <summary>Writes a batch; returns how long it waited for other transactions' rank-count rows.</summary>
    private async Task<TimeSpan> WriteBatchAsync(IReadOnlyList<Submission> batch, CancellationToken cancellationToken)
    {
        var games = new string[batch.Count];
        var devices = new string[batch.Count];
        var names = new string[batch.Count];
        var scores = new int[batch.Count];
        var levels = new int[batch.Count];
        for (var i = 0; i < batch.Count; i++)
        {
            (games[i], devices[i], names[i], scores[i], levels[i]) = batch[i];
        }

        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var statements = SubmissionBatch(connection, games, devices, names, scores, levels);
        await using var reader = await statements.ExecuteReaderAsync(cancellationToken);
        // The clock is read on either side of the rank-count changes, which wait there for whichever
        // transaction holds those rows; the batch is committed once its results have all been read.
        var clock = new List<DateTime>(2);
        do
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                if (reader.FieldCount == 1 && reader.GetFieldType(0) == typeof(DateTime))
                {
                    clock.Add(reader.GetDateTime(0));
                }
            }
        }
        while (await reader.NextResultAsync(cancellationToken));

        return clock.Count == 2 ? clock[1] - clock[0] : TimeSpan.Zero;
    }

    /// <summary>
    /// A batch's statements in one round trip: a batch without a transaction of its own runs as one implicit
    /// transaction, committed at its end, and the deferral of the rank-count changes lasts as long. The clock read
    /// on either side of those changes tells how long they waited for other transactions' locks.
    /// </summary>
    internal static NpgsqlBatch SubmissionBatch(NpgsqlConnection connection, string[] games, string[] devices,
        string[] names, int[] scores, int[] levels) => new(connection)
        {
            BatchCommands =
            {
                new NpgsqlBatchCommand($"SELECT set_config('{DeferSetting}', 'on', true)"),
                Positional(BatchUpsertSql, games, devices, names, scores, levels),
                new NpgsqlBatchCommand("SELECT clock_timestamp()"),
                new NpgsqlBatchCommand($"SELECT {ApplyDeferredFunction}()"),
                new NpgsqlBatchCommand("SELECT clock_timestamp()"),
            },
        };

    private static NpgsqlBatchCommand Positional(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }

        return command;
    }

    // Lost a deadlock or a serialisation check: nothing was written, and the same statement may well succeed.
    private static bool IsTransient(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure };

    /// <inheritdoc />
    protected override async Task<DbConnection> OpenReadConnectionAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    /// <inheritdoc />
    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work,
        CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var result = await work(connection, transaction);
        await transaction.CommitAsync(cancellationToken);
        return result;
    }

    /// <inheritdoc />
    protected override string ParameterName(int position) => "";

    /// <summary>The own-rank read as one statement: one snapshot and one round trip. $1 game, $2 device, $3 rows.</summary>
    /// <remarks>The player's key reaches the range conditions as scalar subqueries, which PostgreSQL turns into
    /// index seeks.</remarks>
    internal string NeighbourhoodSql => _neighbourhoodSql ??= $"""
        WITH me AS (SELECT name, score, level, tie_break FROM {TableName} WHERE game = $1 AND device = $2)
        SELECT 0, $2, name, score, level, tie_break,
            {RowsAboveSql("(SELECT score FROM me)", "(SELECT tie_break FROM me)")}
        FROM me
        UNION ALL
        SELECT * FROM (SELECT 1, {SelectColumns}, tie_break, 0 FROM {TableName}
            WHERE game = $1 AND (score, tie_break) > {MyKey} ORDER BY score, tie_break LIMIT $3) nearest_above
        UNION ALL
        SELECT * FROM (SELECT 2, {SelectColumns}, tie_break, 0 FROM {TableName}
            WHERE game = $1 AND (score, tie_break) < {MyKey} ORDER BY score DESC, tie_break DESC LIMIT $3) nearest_below
        """;

    private const string MyKey = "((SELECT score FROM me), (SELECT tie_break FROM me))";

    private string? _neighbourhoodSql;

    /// <inheritdoc />
    protected override async Task<Neighbourhood?> ReadNeighbourhoodAsync(DbConnection connection, string game,
        string device, int fetch, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, null, NeighbourhoodSql, game, device, fetch);

        LeaderboardEntry? own = null;
        long above = 0;
        var aboveRows = new List<(LeaderboardEntry Row, long TieBreak)>();
        var belowRows = new List<(LeaderboardEntry Row, long TieBreak)>();
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                var row = new LeaderboardEntry(0, reader.GetString(1), reader.GetString(2), reader.GetInt32(3),
                    reader.GetInt32(4));
                switch (reader.GetInt32(0))
                {
                    case 0:
                        own = row;
                        above = reader.GetInt64(6);
                        break;
                    case 1:
                        aboveRows.Add((row, reader.GetInt64(5)));
                        break;
                    default:
                        belowRows.Add((row, reader.GetInt64(5)));
                        break;
                }
            }
        }

        if (own is null)
        {
            return null;
        }

        // UNION ALL promises no order, so put each side nearest-first again.
        return new Neighbourhood(own, above,
            aboveRows.OrderBy(r => r.Row.Score).ThenBy(r => r.TieBreak).Select(r => r.Row).ToList(),
            belowRows.OrderByDescending(r => r.Row.Score).ThenByDescending(r => r.TieBreak).Select(r => r.Row).ToList());
    }

    /// <inheritdoc />
    public override async ValueTask DisposeAsync()
    {
        // Submissions already accepted are written before the pool goes.
        await _batcher.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
