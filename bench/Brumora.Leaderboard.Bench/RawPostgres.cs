/*
 * Runs the store's SQL directly on a single connection, to be timed beside the service. OpenAsync
 * builds and prepares the statements with placeholder values; each later call overwrites the
 * values that vary and executes the same command again. Since calls share the connection and the
 * parameters, an instance serves one caller at a time, and concurrent clients each open their own.
 */
using Brumora.Leaderboard.Postgres;
using Brumora.Leaderboard.Service.Storage;
using Npgsql;

namespace Brumora.Leaderboard.Bench;

/// <summary>
/// The floor under the service: the store's own statements, prepared once and kept on one connection, as a
/// hand-written client would run them. Whatever the service adds on top is pool, command and HTTP overhead.
/// </summary>
internal sealed class RawPostgres : IAsyncDisposable
{
    private readonly NpgsqlConnection _connection;
    private readonly NpgsqlCommand _ownRank;
    private readonly NpgsqlCommand _top;
    private readonly NpgsqlBatch _submit;

    private RawPostgres(NpgsqlConnection connection, NpgsqlCommand ownRank, NpgsqlCommand top, NpgsqlBatch submit)
    {
        (_connection, _ownRank, _top, _submit) = (connection, ownRank, top, submit);
    }

    public static async Task<RawPostgres> OpenAsync(BenchDatabase bench)
    {
        // Without pooling, disposing closes the server connection itself, so none stays open after
        // a round.
        var settings = new NpgsqlConnectionStringBuilder(bench.PostgresConnectionString) { Pooling = false };
        // Must come before ConnectionString is read, the only way these settings reach the
        // connection.
        PostgresLeaderboardStore.ApplySessionSettings(settings);
        var connection = new NpgsqlConnection(settings.ConnectionString);
        await connection.OpenAsync();
        await using var store = new PostgresLeaderboardStore(bench.PostgresConnectionString!);
        // The empty device gives the parameter its type for PrepareAsync; OwnRankAsync replaces it
        // at index 1.
        var ownRank = Command(connection, store.NeighbourhoodSql, BenchDatabase.Game, "", 3);
        var top = Command(connection, SqlLeaderboardStore.RangeSql, BenchDatabase.Game, 7, 0);
        var submit = PostgresLeaderboardStore.SubmissionBatch(connection, [BenchDatabase.Game], [""], ["PlayerName"],
            [0], [0]);
        await ownRank.PrepareAsync();
        await top.PrepareAsync();
        await submit.PrepareAsync();
        return new RawPostgres(connection, ownRank, top, submit);
    }

    public async Task<bool> OwnRankAsync(string device)
    {
        _ownRank.Parameters[1].Value = device;
        // No rows counts as a failed request, so the device has to be one already in the table.
        return await DrainAsync(_ownRank) > 0;
    }

    public async Task<bool> TopAsync() => await DrainAsync(_top) > 0;

    /// <summary>One submission in its own transaction, as the store writes a batch of one.</summary>
    public async Task<bool> SubmitAsync(string device, int score)
    {
        // The upsert is found by its text, so its position in the batch does not matter. Its
        // parameters are arrays with one element per submission, here just one: for "new-1" and
        // 1000, element 0 of parameter 1 becomes "new-1" and element 0 of parameter 3 becomes
        // 1000.
        var row = _submit.BatchCommands.First((NpgsqlBatchCommand c) => c.CommandText == PostgresLeaderboardStore.BatchUpsertSql).Parameters;
        ((string[])row[1].Value!)[0] = device;
        ((int[])row[3].Value!)[0] = score;
        await _submit.ExecuteNonQueryAsync();
        // A failing statement throws before this point.
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        await _ownRank.DisposeAsync();
        await _top.DisposeAsync();
        await _submit.DisposeAsync();
        await _connection.DisposeAsync();
    }

    /// <summary>
    /// The parameters have no names, so the values must come in the order in which the SQL numbers
    /// them.
    /// </summary>
    private static NpgsqlCommand Command(NpgsqlConnection connection, string sql, params object[] values)
    {
        var command = new NpgsqlCommand(sql, connection);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }

        return command;
    }

    private static async Task<int> DrainAsync(NpgsqlCommand command)
    {
        var rows = 0;
        // Reading to the end puts the transfer of the whole result into the measured time, and
        // disposing the reader frees the connection for the next command.
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            rows++;
        }

        return rows;
    }
}
