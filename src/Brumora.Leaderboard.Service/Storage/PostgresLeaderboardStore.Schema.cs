using Npgsql;

namespace Brumora.Leaderboard.Service.Storage;

public sealed partial class PostgresLeaderboardStore
{
    /// <summary>The schema this version of the store reads and writes.</summary>
    internal const int SchemaVersion = 2;

    /// <summary>Players per (game, level, bucket), kept by statement triggers.</summary>
    private const string CountTable = "leaderboard_rank_counts";

    private const string SequenceName = "leaderboard_tie_break";
    private const string VersionTable = "leaderboard_schema";
    private const string CountFunction = "leaderboard_count_ranks";
    private const string ChangeTable = "leaderboard_rank_changes";
    private const string ApplyFunction = "leaderboard_apply_rank_changes";

    /// <summary>Set locally to "on", a transaction's count changes wait for its own call of the apply function.</summary>
    private const string DeferSetting = "leaderboard.defer_rank_changes";

    /// <summary>Per-client submission allowance; see <see cref="PostgresSubmissionLimiter"/>.</summary>
    internal const string LimitTable = "leaderboard_submission_limits";

    // Any fixed number; the second half of the lock is the schema, so databases shared by several schemas
    // (one per test, say) do not wait on each other.
    private const int SchemaLockKey = 0x4272756d;

    /// <summary>
    /// Brings the schema to <see cref="SchemaVersion"/> in one transaction under an advisory lock, so instances
    /// starting together take turns and each later one finds the work done. A database from before the version
    /// table counts as version 0: the first step only creates what is missing.
    /// </summary>
    public override async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await ExecuteAsync(connection, transaction, cancellationToken,
            "SELECT pg_advisory_xact_lock($1, hashtext(current_schema()))", SchemaLockKey);
        await ExecuteAsync(connection, transaction, cancellationToken,
            $"CREATE TABLE IF NOT EXISTS {VersionTable} (version INTEGER NOT NULL)");

        int version;
        await using (var command = Command(connection, transaction, $"SELECT max(version) FROM {VersionTable}"))
        {
            version = await command.ExecuteScalarAsync(cancellationToken) is int stored ? stored : 0;
        }

        if (version > SchemaVersion)
        {
            throw new InvalidOperationException(
                $"The leaderboard database has schema version {version}, newer than this server's {SchemaVersion}; " +
                "run a newer version of the server.");
        }

        string[] steps = [BaselineSql, ModerationAndBatchesSql];
        for (var step = version; step < SchemaVersion; step++)
        {
            await ExecuteAsync(connection, transaction, cancellationToken, steps[step]);
        }

        if (version < SchemaVersion)
        {
            await ExecuteAsync(connection, transaction, cancellationToken, $"DELETE FROM {VersionTable}");
            await ExecuteAsync(connection, transaction, cancellationToken, $"INSERT INTO {VersionTable} (version) VALUES ($1)",
                SchemaVersion);
        }

        await transaction.CommitAsync(cancellationToken);
    }

    // 1: the table, its rank index and the tie-break sequence, as databases from before versioning hold them.
    private const string BaselineSql = $"""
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
        """;

    // 2: rank counts of 16 buckets a level, kept per statement (a batch of submissions takes each shared count row
    // once, in one fixed order); bans, moderation log and name locks; the shared submission allowance. The older
    // row-trigger counts go: their 256-way buckets cost a read of up to 255 rows a level once a table grows.
    private string ModerationAndBatchesSql => $"""
        DROP TRIGGER IF EXISTS {TableName}_buckets ON {TableName};
        DROP FUNCTION IF EXISTS leaderboard_count_buckets();
        DROP TABLE IF EXISTS leaderboard_buckets;
        ALTER TABLE {TableName} ADD COLUMN IF NOT EXISTS name_locked BOOLEAN NOT NULL DEFAULT FALSE;
        CREATE TABLE {CountTable} (
            game TEXT NOT NULL,
            level INTEGER NOT NULL,
            bucket BIGINT NOT NULL,
            players BIGINT NOT NULL,
            PRIMARY KEY (game, level, bucket));
        {BackfillBucketsSql};
        -- Count changes are staged, then folded into the counts in one sweep in a fixed order, so that
        -- transactions never wait on each other's count rows in a cycle. A statement applies its own changes at
        -- its end, unless its transaction defers them (an upsert fires both its update and its insert trigger,
        -- which would be two sweeps); that transaction then calls the apply function itself before committing.
        CREATE TABLE {ChangeTable} (
            game TEXT NOT NULL,
            level INTEGER NOT NULL,
            bucket BIGINT NOT NULL,
            players BIGINT NOT NULL);
        CREATE OR REPLACE FUNCTION {ApplyFunction}() RETURNS void LANGUAGE sql AS $body$
            WITH moved AS (DELETE FROM {ChangeTable} RETURNING game, level, bucket, players)
            INSERT INTO {CountTable} AS c (game, level, bucket, players)
            SELECT game, level, bucket, SUM(players) FROM moved
            GROUP BY game, level, bucket HAVING SUM(players) <> 0 ORDER BY game, level DESC, bucket
            ON CONFLICT (game, level, bucket) DO UPDATE SET players = c.players + EXCLUDED.players;
        $body$;
        CREATE OR REPLACE FUNCTION {CountFunction}() RETURNS trigger LANGUAGE plpgsql AS $body$
        BEGIN
            IF TG_OP IN ('INSERT', 'UPDATE') THEN
                INSERT INTO {ChangeTable} (game, level, bucket, players)
                SELECT n.game, l.level, {Bucket("n")}, 1
                FROM new_rows n CROSS JOIN generate_series(0, {BucketLevels - 1}) AS l(level);
            END IF;
            IF TG_OP IN ('DELETE', 'UPDATE') THEN
                INSERT INTO {ChangeTable} (game, level, bucket, players)
                SELECT o.game, l.level, {Bucket("o")}, -1
                FROM old_rows o CROSS JOIN generate_series(0, {BucketLevels - 1}) AS l(level);
            END IF;
            IF current_setting('{DeferSetting}', true) IS DISTINCT FROM 'on' THEN
                PERFORM {ApplyFunction}();
            END IF;
            RETURN NULL;
        END
        $body$;
        CREATE TRIGGER {TableName}_counted_insert AFTER INSERT ON {TableName}
            REFERENCING NEW TABLE AS new_rows FOR EACH STATEMENT EXECUTE FUNCTION {CountFunction}();
        CREATE TRIGGER {TableName}_counted_update AFTER UPDATE ON {TableName}
            REFERENCING OLD TABLE AS old_rows NEW TABLE AS new_rows FOR EACH STATEMENT EXECUTE FUNCTION {CountFunction}();
        CREATE TRIGGER {TableName}_counted_delete AFTER DELETE ON {TableName}
            REFERENCING OLD TABLE AS old_rows FOR EACH STATEMENT EXECUTE FUNCTION {CountFunction}();
        CREATE TABLE {BanTable} (
            game TEXT NOT NULL,
            device TEXT NOT NULL,
            since TEXT NOT NULL,
            PRIMARY KEY (game, device));
        CREATE TABLE {ModerationTable} (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            at TEXT NOT NULL,
            actor TEXT NOT NULL,
            game TEXT NOT NULL,
            device TEXT NOT NULL,
            action TEXT NOT NULL,
            detail TEXT NOT NULL);
        -- Unlogged: an allowance is worth nothing after a crash, and its writes then cost no WAL flush.
        CREATE UNLOGGED TABLE {LimitTable} (
            client TEXT PRIMARY KEY,
            tokens DOUBLE PRECISION NOT NULL,
            stamp TIMESTAMPTZ NOT NULL);
        """;

    private string Bucket(string row) => $"({row}.score::bigint + {ScoreOffset}) >> ({BucketBits} * l.level)";

    private async Task ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction transaction,
        CancellationToken cancellationToken, string sql, params object[] values)
    {
        await using var command = Command(connection, transaction, sql, values);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
