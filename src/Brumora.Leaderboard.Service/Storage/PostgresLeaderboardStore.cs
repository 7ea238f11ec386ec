using System.Data.Common;
using Npgsql;

namespace Brumora.Leaderboard.Service.Storage;

/// <summary>
/// The leaderboard in a PostgreSQL database, for a shared service: any number of server instances can use the
/// same database, since every submission is one atomic upsert and the tie-break order comes from a sequence.
/// </summary>
public sealed class PostgresLeaderboardStore : SqlLeaderboardStore
{
    private const string SequenceName = "leaderboard_tie_break";
    private const string BucketFunction = "leaderboard_count_buckets";

    // Any fixed number; it only has to be the same in every instance that creates the schema.
    private const long SchemaLockKey = 0x4272756d6f7261;

    private readonly NpgsqlDataSource _dataSource;

    /// <param name="connectionString">An Npgsql connection string, for example from a setting.</param>
    public PostgresLeaderboardStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0)
        {
            // The handful of statements above run on every request; prepared once per connection they skip parsing.
            builder.ConnectionStringBuilder.MaxAutoPrepare = 16;
        }

        // Planning the own-rank statement costs more than running it. A generic plan is made once per prepared
        // statement and suits these queries, which all seek one game's index ranges (measured: about half the
        // own-rank latency). Given at start-up, the setting survives the reset of pooled connections.
        // Needs PostgreSQL 12 or later.
        var startup = builder.ConnectionStringBuilder.Options ?? "";
        if (!startup.Contains("plan_cache_mode", StringComparison.Ordinal))
        {
            builder.ConnectionStringBuilder.Options = (startup + " -c plan_cache_mode=force_generic_plan").Trim();
        }

        _dataSource = builder.Build();
    }

    /// <inheritdoc />
    public override async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Instances starting together would otherwise race on CREATE ... IF NOT EXISTS.
        await using (var command = Command(connection, transaction, "SELECT pg_advisory_xact_lock(@key)",
            ("@key", SchemaLockKey)))
        {
            await command.ExecuteNonQueryAsync(cancellationToken);
        }

        await using (var command = Command(connection, transaction, $"""
            CREATE TABLE IF NOT EXISTS {TableName} (
                game TEXT NOT NULL,
                device TEXT NOT NULL,
                name TEXT NOT NULL,
                score INTEGER NOT NULL,
                level INTEGER NOT NULL,
                tie_break BIGINT NOT NULL,
                PRIMARY KEY (game, device));
            CREATE INDEX IF NOT EXISTS {TableName}_rank ON {TableName} (game, score, tie_break);
            CREATE SEQUENCE IF NOT EXISTS {SequenceName} INCREMENT BY -1;
            CREATE TABLE IF NOT EXISTS {BucketTable} (
                game TEXT NOT NULL,
                level INTEGER NOT NULL,
                bucket BIGINT NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (game, level, bucket));
            {BackfillBucketsSql};
            CREATE OR REPLACE FUNCTION {BucketFunction}() RETURNS trigger LANGUAGE plpgsql AS $body$
            BEGIN
                -- Net changes only, taken in one fixed order: an improvement within the same upper buckets
                -- leaves those shared rows unlocked, and two submissions never wait on each other in a cycle.
                INSERT INTO {BucketTable} AS b (game, level, bucket, players)
                SELECT d.game, d.level, d.bucket, SUM(d.delta) FROM (
                    SELECT NEW.game AS game, l AS level, (NEW.score::bigint + {ScoreOffset}) >> (8 * l) AS bucket,
                        1 AS delta
                    FROM generate_series(0, {BucketLevels - 1}) l WHERE TG_OP <> 'DELETE'
                    UNION ALL
                    SELECT OLD.game, l, (OLD.score::bigint + {ScoreOffset}) >> (8 * l), -1
                    FROM generate_series(0, {BucketLevels - 1}) l WHERE TG_OP <> 'INSERT') d
                GROUP BY d.game, d.level, d.bucket
                HAVING SUM(d.delta) <> 0
                ORDER BY d.game, d.level DESC, d.bucket
                ON CONFLICT (game, level, bucket) DO UPDATE SET players = b.players + EXCLUDED.players;
                RETURN NULL;
            END
            $body$;
            DROP TRIGGER IF EXISTS {TableName}_buckets ON {TableName};
            CREATE TRIGGER {TableName}_buckets AFTER INSERT OR DELETE OR UPDATE OF game, score ON {TableName}
                FOR EACH ROW EXECUTE FUNCTION {BucketFunction}();
            """))
        {
            await command.ExecuteNonQueryAsync(cancellationToken);
        }

        await transaction.CommitAsync(cancellationToken);
    }

    /// <inheritdoc />
    public override async Task SubmitAsync(string game, string device, string name, int score, int level,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, $"""
            INSERT INTO {TableName} AS s (game, device, name, score, level, tie_break)
            VALUES (@game, @device, @name, @score, @level, nextval('{SequenceName}'))
            ON CONFLICT (game, device) DO UPDATE SET
                name = EXCLUDED.name,
                level = CASE WHEN EXCLUDED.score > s.score THEN EXCLUDED.level ELSE s.level END,
                tie_break = CASE WHEN EXCLUDED.score > s.score THEN EXCLUDED.tie_break ELSE s.tie_break END,
                score = GREATEST(EXCLUDED.score, s.score)
            """,
            ("@game", game), ("@device", device), ("@name", name), ("@score", score), ("@level", level));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <inheritdoc />
    protected override async Task<DbConnection> OpenReadConnectionAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    /// <inheritdoc />
    protected override Task<Neighbourhood?> ReadNeighbourhoodAsync(DbConnection connection, string game,
        string device, int fetch, CancellationToken cancellationToken) =>
        ReadNeighbourhoodInOneStatementAsync(connection, game, device, fetch, cancellationToken);

    /// <summary>
    /// The own-rank read as a single statement: one snapshot and one round trip to the server. The player's key
    /// reaches the range conditions as scalar subqueries, which PostgreSQL turns into index seeks.
    /// </summary>
    private static async Task<Neighbourhood?> ReadNeighbourhoodInOneStatementAsync(DbConnection connection,
        string game, string device, int fetch, CancellationToken cancellationToken)
    {
        const string key = "((SELECT score FROM me), (SELECT tie_break FROM me))";
        await using var command = Command(connection, null, $"""
            WITH me AS (SELECT name, score, level, tie_break FROM {TableName} WHERE game = @game AND device = @device)
            SELECT 0, @device, name, score, level, tie_break,
                {RowsAboveSql("(SELECT score FROM me)", "(SELECT tie_break FROM me)")}
            FROM me
            UNION ALL
            SELECT * FROM (SELECT 1, {SelectColumns}, tie_break, 0 FROM {TableName}
                WHERE game = @game AND (score, tie_break) > {key} ORDER BY score, tie_break LIMIT @fetch) nearest_above
            UNION ALL
            SELECT * FROM (SELECT 2, {SelectColumns}, tie_break, 0 FROM {TableName}
                WHERE game = @game AND (score, tie_break) < {key} ORDER BY score DESC, tie_break DESC LIMIT @fetch) nearest_below
            """,
            ("@game", game), ("@device", device), ("@fetch", fetch));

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
                switch (Convert.ToInt32(reader.GetValue(0)))
                {
                    case 0:
                        own = row;
                        above = Convert.ToInt64(reader.GetValue(6));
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
    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
