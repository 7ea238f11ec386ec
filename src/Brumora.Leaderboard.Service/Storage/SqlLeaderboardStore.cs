using System.Data;
using System.Data.Common;

namespace Brumora.Leaderboard.Service.Storage;

/// <summary>
/// The queries both engines share. The table is ordered by the key (score, tie_break) descending, where tie_break
/// comes from a decreasing counter taken when a device reaches its best score, so whoever reached a score first
/// sorts higher. One index on (game, score, tie_break) serves every list: the rows around a player are index
/// seeks with a small LIMIT, and a player's rank is a count over the index entries above the key, which reads
/// the index alone and never the table rows.
/// </summary>
public abstract class SqlLeaderboardStore : ILeaderboardStore
{
    /// <summary>The scores table, one row per game and device.</summary>
    protected const string TableName = "leaderboard_scores";

    private const string SelectColumns = "device, name, score, level";

    /// <inheritdoc />
    public abstract Task InitializeAsync(CancellationToken cancellationToken = default);

    /// <inheritdoc />
    public abstract Task SubmitAsync(string game, string device, string name, int score, int level,
        CancellationToken cancellationToken = default);

    /// <inheritdoc />
    public abstract ValueTask DisposeAsync();

    /// <summary>Opens a pooled connection for reading.</summary>
    protected abstract Task<DbConnection> OpenReadConnectionAsync(CancellationToken cancellationToken);

    /// <summary>Starts the transaction that gives the several reads of one list a single snapshot.</summary>
    protected abstract Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancellationToken);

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
        await using var transaction = await BeginReadAsync(connection, cancellationToken);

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
            $"SELECT COUNT(*) FROM {TableName} WHERE game = @game AND (score, tie_break) > (@score, @tie)",
            ("@game", game), ("@score", own.Score), ("@tie", tieBreak)))
        {
            above = Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
        }

        // Fetch up to twice the wanted count on each side, so a window cut short at one end of the table can be
        // filled from the other.
        var fetch = 2 * countEachSide;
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

        await transaction.CommitAsync(cancellationToken);

        var (takeAbove, takeBelow) = Window(countEachSide, nearestAbove.Count, nearestBelow.Count);
        var ownRank = above + 1;
        var result = new List<LeaderboardEntry>(takeAbove + 1 + takeBelow);
        for (var i = takeAbove - 1; i >= 0; i--)
        {
            result.Add(nearestAbove[i] with { Rank = ownRank - 1 - i });
        }

        result.Add(own with { Rank = ownRank });
        for (var i = 0; i < takeBelow; i++)
        {
            result.Add(nearestBelow[i] with { Rank = ownRank + 1 + i });
        }

        return result;
    }

    /// <inheritdoc />
    public async Task<long> CountAsync(string game, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenReadConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            $"SELECT COUNT(*) FROM {TableName} WHERE game = @game", ("@game", game));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
    }

    /// <summary>
    /// How many rows to show above and below the player: <paramref name="count"/> on each side where the table
    /// has them, and the places one side lacks taken from the other, so the window keeps its size near the ends.
    /// </summary>
    internal static (int Above, int Below) Window(int count, int availableAbove, int availableBelow)
    {
        var above = Math.Min(count, availableAbove);
        var below = Math.Min(count, availableBelow);
        var spare = 2 * count - above - below;
        var extraAbove = Math.Min(spare, availableAbove - above);
        above += extraAbove;
        spare -= extraAbove;
        below += Math.Min(spare, availableBelow - below);
        return (above, below);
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
