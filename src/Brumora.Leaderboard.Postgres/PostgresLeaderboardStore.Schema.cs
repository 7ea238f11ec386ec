using Brumora.Leaderboard.Service.Storage;
using Npgsql;

namespace Brumora.Leaderboard.Postgres;

public sealed partial class PostgresLeaderboardStore
{
    /// <summary>The schema this version of the store reads and writes.</summary>
    internal const int SchemaVersion = 2;

    /// <summary>Players per (game, level, bucket), kept by statement triggers.</summary>
    private const string CountTable = "leaderboard_rank_counts";

    private const string SequenceName = "leaderboard_tie_break";
    private const string VersionTable = "leaderboard_schema";
    private const string CountFunction = "leaderboard_count_ranks";
    private const string ApplyFunction = "leaderboard_apply_rank_changes";

    /// <summary>Applies, and forgets, the count changes the transaction has deferred so far.</summary>
    private const string ApplyDeferredFunction = "leaderboard_apply_deferred_rank_changes";

    /// <summary>Set locally to "on", a transaction's count changes wait for its own call of the apply function.</summary>
    private const string DeferSetting = "leaderboard.defer_rank_changes";

    /// <summary>Where a deferring transaction's count changes gather, as a JSON array.</summary>
    private const string DeferredChanges = "leaderboard.deferred_rank_changes";

    /// <summary>The deferred changes so far; a setting never set in the session, or reset, reads as empty.</summary>
    private const string DeferredChangesSql =
        $"COALESCE(NULLIF(current_setting('{DeferredChanges}', true), ''), '[]')::jsonb";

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
        -- A statement's count changes are gathered, net, and folded into the counts in one sweep in a fixed
        -- order, so that transactions never wait on each other's count rows in a cycle. A statement applies them
        -- at its end, unless its transaction defers them: an upsert fires both its update and its insert
        -- trigger, which would be two sweeps. Deferred changes gather in a setting local to the transaction, as
        -- JSON (no table, so nothing to write or vacuum), until the transaction applies them itself.
        -- PL/pgSQL rather than SQL, so that the statement's plan is kept for the session's later calls.
        CREATE OR REPLACE FUNCTION {ApplyFunction}(changes jsonb) RETURNS void LANGUAGE plpgsql AS $body$
        BEGIN
            INSERT INTO {CountTable} AS c (game, level, bucket, players)
            SELECT e->>0, (e->>1)::integer, (e->>2)::bigint, SUM((e->>3)::bigint)
            FROM jsonb_array_elements(changes) e
            GROUP BY 1, 2, 3 HAVING SUM((e->>3)::bigint) <> 0 ORDER BY 1, 2 DESC, 3
            ON CONFLICT (game, level, bucket) DO UPDATE SET players = c.players + EXCLUDED.players;
        END
        $body$;
        CREATE OR REPLACE FUNCTION {ApplyDeferredFunction}() RETURNS void LANGUAGE plpgsql AS $body$
        DECLARE
            changes jsonb := {DeferredChangesSql};
        BEGIN
            PERFORM set_config('{DeferredChanges}', '', true);
            PERFORM {ApplyFunction}(changes);
        END
        $body$;
        CREATE OR REPLACE FUNCTION {CountFunction}() RETURNS trigger LANGUAGE plpgsql AS $body$
        DECLARE
            changes jsonb;
        BEGIN
            IF TG_OP = 'INSERT' THEN
                SELECT jsonb_agg(jsonb_build_array(game, level, bucket, players)) INTO changes FROM (
                    SELECT n.game, l.level, {BucketSql("n.score", "l.level")} AS bucket, COUNT(*) AS players
                    FROM new_rows n CROSS JOIN generate_series(0, {BucketLevels - 1}) AS l(level)
                    GROUP BY 1, 2, 3) d;
            ELSIF TG_OP = 'DELETE' THEN
                SELECT jsonb_agg(jsonb_build_array(game, level, bucket, players)) INTO changes FROM (
                    SELECT o.game, l.level, {BucketSql("o.score", "l.level")} AS bucket, -COUNT(*) AS players
                    FROM old_rows o CROSS JOIN generate_series(0, {BucketLevels - 1}) AS l(level)
                    GROUP BY 1, 2, 3) d;
            ELSE
                -- Net: an improvement within the same upper buckets changes nothing there.
                SELECT jsonb_agg(jsonb_build_array(game, level, bucket, players)) INTO changes FROM (
                    SELECT game, level, bucket, SUM(delta) AS players FROM (
                        SELECT n.game, l.level, {BucketSql("n.score", "l.level")} AS bucket, 1 AS delta
                        FROM new_rows n CROSS JOIN generate_series(0, {BucketLevels - 1}) AS l(level)
                        UNION ALL
                        SELECT o.game, l.level, {BucketSql("o.score", "l.level")}, -1
                        FROM old_rows o CROSS JOIN generate_series(0, {BucketLevels - 1}) AS l(level)) u
                    GROUP BY 1, 2, 3 HAVING SUM(delta) <> 0) d;
            END IF;
            IF changes IS NULL THEN
                RETURN NULL;
            ELSIF current_setting('{DeferSetting}', true) = 'on' THEN
                PERFORM set_config('{DeferredChanges}', (({DeferredChangesSql}) || changes)::text, true);
            ELSE
                PERFORM {ApplyFunction}(changes);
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

    /// <summary>Checks that the database holds this version's schema, creating and upgrading nothing.</summary>
    public override async Task OpenExistingAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        int version;
        try
        {
            await using var command = Command(connection, null, $"SELECT max(version) FROM {VersionTable}");
            version = await command.ExecuteScalarAsync(cancellationToken) is int stored ? stored : 0;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UndefinedTable)
        {
            throw new InvalidOperationException($"The {Description} holds no leaderboard.", e);
        }

        if (version != SchemaVersion)
        {
            throw new InvalidOperationException(
                $"The leaderboard database has schema version {version}, not this program's {SchemaVersion}; " +
                "start a server of the same version on it first.");
        }
    }

    private async Task ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction transaction,
        CancellationToken cancellationToken, string sql, params object[] values)
    {
        await using var command = Command(connection, transaction, sql, values);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
