using System.Data;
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
    protected override async Task<DbTransaction> BeginReadAsync(DbConnection connection,
        CancellationToken cancellationToken) =>
        await ((NpgsqlConnection)connection).BeginTransactionAsync(IsolationLevel.RepeatableRead, cancellationToken);

    /// <inheritdoc />
    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
