using System.Data;
using System.Data.Common;

namespace Brumora.Leaderboard.Service.Storage;

/// <summary>
/// The queries both engines share. The table is ordered by the key (score, tie_break) descending, where tie_break
/// comes from a decreasing counter taken when a device reaches its best score, so whoever reached a score first
/// sorts higher. The index on (game, score, tie_break) serves the lists: the rows around a player are index seeks
/// with a small LIMIT.
/// <para>
/// A player's rank needs the number of rows above it, which counted from that index would cost time in
/// proportion to the rank. Instead triggers keep the number of players per score bucket on several levels (the
/// score offset to 0..2^32-1, then shifted right by 0, b, 2b, ... bits for the store's bucket width b), and the
/// rows above a score are the sum of the at most 2^b - 1 higher sibling buckets on each level, whatever the size
/// of the table; only players tied on exactly the same score are counted from the index.
/// </para>
/// <para>Statements take their values as positional parameters $1, $2, ...</para>
/// </summary>
public abstract class SqlLeaderboardStore : ILeaderboardStore
{
    /// <summary>The scores table, one row per game and device.</summary>
    protected const string TableName = "leaderboard_scores";

    /// <summary>Devices whose submissions are answered but not stored.</summary>
    protected const string BanTable = "leaderboard_bans";

    /// <summary>One row per moderation change.</summary>
    protected const string ModerationTable = "leaderboard_moderation";

    /// <summary>Turns a 32-bit score into 0..2^32-1, so that bucket numbers are never negative.</summary>
    private const long ScoreOffset = 2147483648;

    /// <summary>The columns <see cref="LeaderboardEntry"/> is read from, after its rank.</summary>
    protected const string SelectColumns = "device, name, score, level";

    /// <summary>
    /// The upsert's rule, for a target row aliased s and the new values as EXCLUDED: the name always follows the
    /// device unless a moderator has fixed it; score, level and the moment of reaching the score change only when
    /// the score beats the stored one.
    /// </summary>
    protected const string UpsertSet = """
        name = CASE WHEN s.name_locked THEN s.name ELSE excluded.name END,
        level = CASE WHEN excluded.score > s.score THEN excluded.level ELSE s.level END,
        tie_break = CASE WHEN excluded.score > s.score THEN excluded.tie_break ELSE s.tie_break END,
        score = CASE WHEN excluded.score > s.score THEN excluded.score ELSE s.score END
        """;

    /// <summary>Leaves the row untouched when the upsert would change nothing, as the menu's resubmission does.</summary>
    protected const string UpsertWhere =
        "WHERE excluded.score > s.score OR (NOT s.name_locked AND s.name <> excluded.name)";

    /// <summary>Rows of game $1 from the best: $2 of them after skipping $3.</summary>
    internal const string RangeSql =
        $"SELECT {SelectColumns} FROM {TableName} WHERE game = $1 ORDER BY score DESC, tie_break DESC LIMIT $2 OFFSET $3";

    /// <param name="bucketTable">The table of players per (game, level, bucket).</param>
    /// <param name="bucketBits">Bits per bucket level: each level's buckets hold 2^bits of the level below.</param>
    protected SqlLeaderboardStore(string bucketTable, int bucketBits)
    {
        BucketTable = bucketTable;
        BucketBits = bucketBits;
        BucketLevels = (32 + bucketBits - 1) / bucketBits;
    }

    /// <summary>Players per (game, level, bucket), kept by triggers on <see cref="TableName"/>.</summary>
    protected string BucketTable { get; }

    /// <summary>Level L holds the offset score shifted right by <see cref="BucketBits"/> × L bits.</summary>
    protected int BucketBits { get; }

    /// <summary>Enough levels that the top one covers all 32 bits.</summary>
    protected int BucketLevels { get; }

    /// <inheritdoc />
    public abstract string Description { get; }

    /// <inheritdoc />
    public abstract Task OpenExistingAsync(CancellationToken cancellationToken = default);

    /// <inheritdoc />
    public abstract Task InitializeAsync(CancellationToken cancellationToken = default);

    /// <inheritdoc />
    public abstract Task SubmitAsync(string game, string device, string name, int score, int level,
        CancellationToken cancellationToken = default);

    /// <inheritdoc />
    public abstract ValueTask DisposeAsync();

    /// <summary>Opens a pooled connection for reading.</summary>
    protected abstract Task<DbConnection> OpenReadConnectionAsync(CancellationToken cancellationToken);

    /// <summary>Runs <paramref name="work"/> in a write transaction and commits it.</summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work,
        CancellationToken cancellationToken);

    /// <summary>The name a positional parameter is given: empty for engines that bind by position.</summary>
    protected abstract string ParameterName(int position);

    /// <inheritdoc />
    public async Task<IReadOnlyList<LeaderboardEntry>> GetRangeAsync(string game, int firstRank, int count,
        CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(firstRank, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == 0)
        {
            return [];
        }

        await using var connection = await OpenReadConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, RangeSql, game, count, firstRank - 1);
        var rows = await ReadRowsAsync(command, cancellationToken);
        return rows.Select((row, i) => row with { Rank = (long)firstRank + i }).ToList();
    }

    /// <inheritdoc />
    public async Task<IReadOnlyList<LeaderboardEntry>?> GetNeighbourhoodAsync(string game, string device,
        int countEachSide, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(countEachSide);

        await using var connection = await OpenReadConnectionAsync(cancellationToken);
        var found = await ReadNeighbourhoodAsync(connection, game, device, countEachSide, cancellationToken);
        if (found is null)
        {
            return null;
        }

        var (own, above, nearestAbove, nearestBelow) = found.Value;
        var ownRank = above + 1;
        var result = new List<LeaderboardEntry>(nearestAbove.Count + 1 + nearestBelow.Count);
        for (var i = nearestAbove.Count - 1; i >= 0; i--)
        {
            result.Add(nearestAbove[i] with { Rank = ownRank - 1 - i });
        }

        result.Add(own with { Rank = ownRank });
        for (var i = 0; i < nearestBelow.Count; i++)
        {
            result.Add(nearestBelow[i] with { Rank = ownRank + 1 + i });
        }

        return result;
    }

    /// <summary>
    /// The player's row, the number of rows above it, and up to <paramref name="fetch"/> rows on each side,
    /// nearest first, all from one snapshot; null when the player has no row.
    /// </summary>
    protected abstract Task<Neighbourhood?> ReadNeighbourhoodAsync(DbConnection connection, string game,
        string device, int fetch, CancellationToken cancellationToken);

    /// <summary>
    /// <see cref="ReadNeighbourhoodAsync"/> as four statements inside <paramref name="transaction"/>, whose snapshot
    /// they share. Cheap where statements cost no round trip.
    /// </summary>
    protected async Task<Neighbourhood?> ReadNeighbourhoodStepwiseAsync(DbConnection connection,
        DbTransaction transaction, string game, string device, int fetch, CancellationToken cancellationToken)
    {
        LeaderboardEntry own;
        long tieBreak;
        await using (var command = Command(connection, transaction,
            $"SELECT name, score, level, tie_break FROM {TableName} WHERE game = $1 AND device = $2", game, device))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            if (!await reader.ReadAsync(cancellationToken))
            {
                return null;
            }

            own = new LeaderboardEntry(0, device, reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2));
            tieBreak = reader.GetInt64(3);
        }

        long above;
        await using (var command = Command(connection, transaction, "SELECT " + RowsAboveSql("$2", "$3"),
            game, own.Score, tieBreak))
        {
            above = Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
        }

        List<LeaderboardEntry> nearestAbove;
        await using (var command = Command(connection, transaction,
            $"SELECT {SelectColumns} FROM {TableName} WHERE game = $1 AND (score, tie_break) > ($2, $3) " +
            "ORDER BY score, tie_break LIMIT $4",
            game, own.Score, tieBreak, fetch))
        {
            nearestAbove = await ReadRowsAsync(command, cancellationToken);
        }

        List<LeaderboardEntry> nearestBelow;
        await using (var command = Command(connection, transaction,
            $"SELECT {SelectColumns} FROM {TableName} WHERE game = $1 AND (score, tie_break) < ($2, $3) " +
            "ORDER BY score DESC, tie_break DESC LIMIT $4",
            game, own.Score, tieBreak, fetch))
        {
            nearestBelow = await ReadRowsAsync(command, cancellationToken);
        }

        return new Neighbourhood(own, above, nearestAbove, nearestBelow);
    }

    /// <inheritdoc />
    public async Task<long> CountAsync(string game, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenReadConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            $"SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM {BucketTable} " +
            $"WHERE game = $1 AND level = {BucketLevels - 1}", game);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
    }

    /// <inheritdoc />
    public Task<LeaderboardEntry?> RemoveAsync(string game, string device, string actor,
        CancellationToken cancellationToken = default) =>
        WriteAsync(async (connection, transaction) =>
        {
            var removed = await ReadSingleRowAsync(Command(connection, transaction,
                $"DELETE FROM {TableName} WHERE game = $1 AND device = $2 RETURNING {SelectColumns}", game, device),
                cancellationToken);
            if (removed is not null)
            {
                await RecordAsync(connection, transaction, actor, game, device, "remove",
                    $"removed name '{removed.Name}', score {removed.Score}, level {removed.Level}", cancellationToken);
            }

            return removed;
        }, cancellationToken);

    /// <inheritdoc />
    public Task<LeaderboardEntry?> RenameAsync(string game, string device, string name, string actor,
        CancellationToken cancellationToken = default) =>
        WriteAsync(async (connection, transaction) =>
        {
            // RETURNING gives the new row, so read the old name first; the row lock keeps it until the commit.
            var before = await ReadSingleRowAsync(Command(connection, transaction,
                $"UPDATE {TableName} SET name = name WHERE game = $1 AND device = $2 RETURNING {SelectColumns}",
                game, device), cancellationToken);
            if (before is null)
            {
                return null;
            }

            await using (var command = Command(connection, transaction,
                $"UPDATE {TableName} SET name = $3, name_locked = TRUE WHERE game = $1 AND device = $2",
                game, device, name))
            {
                await command.ExecuteNonQueryAsync(cancellationToken);
            }

            await RecordAsync(connection, transaction, actor, game, device, "rename",
                $"name '{before.Name}' -> '{name}', kept against later submissions", cancellationToken);
            return before;
        }, cancellationToken);

    /// <inheritdoc />
    public Task<bool> BanAsync(string game, string device, string actor,
        CancellationToken cancellationToken = default) =>
        ChangeBanAsync(actor, game, device, "ban", "later submissions are answered but not stored",
            $"INSERT INTO {BanTable} (game, device, since) VALUES ($1, $2, $3) ON CONFLICT (game, device) DO NOTHING",
            [game, device, DateTimeOffset.UtcNow.ToString("O")], cancellationToken);

    /// <inheritdoc />
    public Task<bool> UnbanAsync(string game, string device, string actor,
        CancellationToken cancellationToken = default) =>
        ChangeBanAsync(actor, game, device, "unban", "submissions are stored again",
            $"DELETE FROM {BanTable} WHERE game = $1 AND device = $2", [game, device], cancellationToken);

    // One statement on the ban table, recorded in the moderation log when it changed a row.
    private Task<bool> ChangeBanAsync(string actor, string game, string device, string action, string detail,
        string sql, object[] values, CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction) =>
        {
            int changed;
            await using (var command = Command(connection, transaction, sql, values))
            {
                changed = await command.ExecuteNonQueryAsync(cancellationToken);
            }

            if (changed > 0)
            {
                await RecordAsync(connection, transaction, actor, game, device, action, detail, cancellationToken);
            }

            return changed > 0;
        }, cancellationToken);

    /// <inheritdoc />
    public async Task<IReadOnlyList<string>> GetBannedAsync(string game, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenReadConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            $"SELECT device FROM {BanTable} WHERE game = $1 ORDER BY device", game);
        var devices = new List<string>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            devices.Add(reader.GetString(0));
        }

        return devices;
    }

    /// <inheritdoc />
    public async Task<IReadOnlyList<ModerationRecord>> GetModerationLogAsync(int count,
        CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        await using var connection = await OpenReadConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            $"SELECT at, actor, game, device, action, detail FROM {ModerationTable} ORDER BY id DESC LIMIT $1", count);
        var records = new List<ModerationRecord>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            records.Add(new ModerationRecord(DateTimeOffset.Parse(reader.GetString(0), System.Globalization.CultureInfo.InvariantCulture),
                reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5)));
        }

        return records;
    }

    private async Task RecordAsync(DbConnection connection, DbTransaction transaction, string actor, string game,
        string device, string action, string detail, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction,
            $"INSERT INTO {ModerationTable} (at, actor, game, device, action, detail) VALUES ($1, $2, $3, $4, $5, $6)",
            DateTimeOffset.UtcNow.ToString("O"), actor, game, device, action, detail);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// SQL that fills an empty bucket table from the scores, for a database whose scores predate the buckets.
    /// Does nothing once any bucket exists.
    /// </summary>
    protected string BackfillBucketsSql =>
        $"INSERT INTO {BucketTable} (game, level, bucket, players) " +
        $"SELECT s.game, l.level, {BucketSql("s.score", "l.level")}, COUNT(*) " +
        $"FROM {TableName} s, ({string.Join(" UNION ALL ", Enumerable.Range(0, BucketLevels).Select(l => $"SELECT {l} AS level"))}) l " +
        $"WHERE NOT EXISTS (SELECT 1 FROM {BucketTable}) " +
        $"GROUP BY s.game, l.level, {BucketSql("s.score", "l.level")}";

    /// <summary>
    /// SQL for the bucket of <paramref name="score"/> on <paramref name="level"/>, both SQL expressions: the offset
    /// score shifted right by <see cref="BucketBits"/> × level bits. The triggers that keep the counts and the
    /// statements that read them must agree on it, so all of them take it from here.
    /// </summary>
    protected string BucketSql(string score, string level) =>
        $"((CAST({score} AS BIGINT) + {ScoreOffset}) >> ({BucketBits} * {level}))";

    /// <summary>
    /// SQL for the number of rows of game $1 ranked above the key (<paramref name="score"/>,
    /// <paramref name="tieBreak"/>), both SQL expressions: the higher sibling buckets on every level, plus the
    /// players on the same score who reached it earlier.
    /// </summary>
    protected string RowsAboveSql(string score, string tieBreak)
    {
        var siblings = (1 << BucketBits) - 1;
        var levels = Enumerable.Range(0, BucketLevels).Select(level =>
        {
            var bucket = BucketSql(score, $"{level}");
            return $"(SELECT COALESCE(SUM(players), 0) FROM {BucketTable} WHERE game = $1 AND level = {level} " +
                $"AND bucket > {bucket} AND bucket <= ({bucket} | {siblings}))";
        });
        return $"CAST({string.Join(" + ", levels)} + (SELECT COUNT(*) FROM {TableName} " +
            $"WHERE game = $1 AND score = {score} AND tie_break > {tieBreak}) AS BIGINT)";
    }

    /// <summary>Builds a command whose values all travel as parameters, $1 being the first.</summary>
    protected DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql,
        params object[] values)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        for (var i = 0; i < values.Length; i++)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = ParameterName(i + 1);
            parameter.Value = values[i];
            command.Parameters.Add(parameter);
        }

        return command;
    }

    private static async Task<List<LeaderboardEntry>> ReadRowsAsync(DbCommand command,
        CancellationToken cancellationToken)
    {
        var rows = new List<LeaderboardEntry>();
        await using var reader = await command.ExecuteReaderAsync(CommandBehavior.Default, cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new LeaderboardEntry(0, reader.GetString(0), reader.GetString(1), reader.GetInt32(2),
                reader.GetInt32(3)));
        }

        return rows;
    }

    private static async Task<LeaderboardEntry?> ReadSingleRowAsync(DbCommand command,
        CancellationToken cancellationToken)
    {
        await using (command)
        {
            var rows = await ReadRowsAsync(command, cancellationToken);
            return rows.Count == 0 ? null : rows[0];
        }
    }
}
