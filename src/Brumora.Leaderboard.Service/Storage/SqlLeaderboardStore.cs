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
/// proportion to the rank. Instead triggers keep the number of players per score bucket at four levels (the
/// score offset to 0..2^32-1, then shifted right by 0, 8, 16 and 24 bits), and the rows above a score are the
/// sum of the at most 255 higher sibling buckets on each level, whatever the size of the table; only players
/// tied on exactly the same score are counted from the index.
/// </para>
/// </summary>
public abstract class SqlLeaderboardStore : ILeaderboardStore
{
    /// <summary>The scores table, one row per game and device.</summary>
    protected const string TableName = "leaderboard_scores";

    /// <summary>Players per (game, level, bucket), kept by triggers on <see cref="TableName"/>.</summary>
    protected const string BucketTable = "leaderboard_buckets";

    /// <summary>Bucket levels; level L holds the offset score shifted right by 8 × L bits.</summary>
    protected const int BucketLevels = 4;

    /// <summary>Turns a 32-bit score into 0..2^32-1, so that bucket numbers are never negative.</summary>
    protected const long ScoreOffset = 2147483648;

    /// <summary>The columns <see cref="LeaderboardEntry"/> is read from, after its rank.</summary>
    protected const string SelectColumns = "device, name, score, level";

    /// <inheritdoc />
    public abstract Task InitializeAsync(CancellationToken cancellationToken = default);

    /// <inheritdoc />
    public abstract Task SubmitAsync(string game, string device, string name, int score, int level,
        CancellationToken cancellationToken = default);

    /// <inheritdoc />
    public abstract ValueTask DisposeAsync();

    /// <summary>Opens a pooled connection for reading.</summary>
    protected abstract Task<DbConnection> OpenReadConnectionAsync(CancellationToken cancellationToken);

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
        await using var command = Command(connection, null,
            $"SELECT {SelectColumns} FROM {TableName} WHERE game = @game " +
            "ORDER BY score DESC, tie_break DESC LIMIT @count OFFSET @skip",
            ("@game", game), ("@count", count), ("@skip", firstRank - 1));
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
    protected static async Task<Neighbourhood?> ReadNeighbourhoodStepwiseAsync(DbConnection connection,
        DbTransaction transaction, string game, string device, int fetch, CancellationToken cancellationToken)
    {
        LeaderboardEntry own;
        long tieBreak;
        await using (var command = Command(connection, transaction,
            $"SELECT name, score, level, tie_break FROM {TableName} WHERE game = @game AND device = @device",
            ("@game", game), ("@device", device)))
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
        await using (var command = Command(connection, transaction,
            "SELECT " + RowsAboveSql("@score", "@tie"),
            ("@game", game), ("@score", own.Score), ("@tie", tieBreak)))
        {
            above = Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
        }

        List<LeaderboardEntry> nearestAbove;
        await using (var command = Command(connection, transaction,
            $"SELECT {SelectColumns} FROM {TableName} WHERE game = @game AND (score, tie_break) > (@score, @tie) " +
            "ORDER BY score, tie_break LIMIT @count",
            ("@game", game), ("@score", own.Score), ("@tie", tieBreak), ("@count", fetch)))
        {
            nearestAbove = await ReadRowsAsync(command, cancellationToken);
        }

        List<LeaderboardEntry> nearestBelow;
        await using (var command = Command(connection, transaction,
            $"SELECT {SelectColumns} FROM {TableName} WHERE game = @game AND (score, tie_break) < (@score, @tie) " +
            "ORDER BY score DESC, tie_break DESC LIMIT @count",
            ("@game", game), ("@score", own.Score), ("@tie", tieBreak), ("@count", fetch)))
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
            $"WHERE game = @game AND level = {BucketLevels - 1}", ("@game", game));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
    }

    /// <summary>
    /// SQL that fills an empty bucket table from the scores, for a database whose scores predate the buckets.
    /// Does nothing once any bucket exists.
    /// </summary>
    protected static string BackfillBucketsSql =>
        $"INSERT INTO {BucketTable} (game, level, bucket, players) " +
        $"SELECT s.game, l.level, (CAST(s.score AS BIGINT) + {ScoreOffset}) >> (8 * l.level), COUNT(*) " +
        $"FROM {TableName} s, ({string.Join(" UNION ALL ", Enumerable.Range(0, BucketLevels).Select(l => $"SELECT {l} AS level"))}) l " +
        $"WHERE NOT EXISTS (SELECT 1 FROM {BucketTable}) " +
        $"GROUP BY s.game, l.level, (CAST(s.score AS BIGINT) + {ScoreOffset}) >> (8 * l.level)";

    /// <summary>
    /// SQL for the number of rows of game @game ranked above the key (<paramref name="score"/>,
    /// <paramref name="tieBreak"/>), both SQL expressions: the higher sibling buckets on every level, plus the
    /// players on the same score who reached it earlier.
    /// </summary>
    protected static string RowsAboveSql(string score, string tieBreak)
    {
        var offset = $"(CAST({score} AS BIGINT) + {ScoreOffset})";
        var levels = Enumerable.Range(0, BucketLevels).Select(level =>
        {
            var bucket = $"({offset} >> {8 * level})";
            return $"(SELECT COALESCE(SUM(players), 0) FROM {BucketTable} WHERE game = @game AND level = {level} " +
                $"AND bucket > {bucket} AND bucket <= ({bucket} | 255))";
        });
        return $"CAST({string.Join(" + ", levels)} + (SELECT COUNT(*) FROM {TableName} " +
            $"WHERE game = @game AND score = {score} AND tie_break > {tieBreak}) AS BIGINT)";
    }

    /// <summary>Builds a command whose values all travel as parameters.</summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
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
}
