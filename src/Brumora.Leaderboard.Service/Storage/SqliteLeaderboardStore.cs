using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Brumora.Leaderboard.Service.Storage;

/// <summary>
/// The leaderboard in one SQLite file in WAL mode: readers use pooled connections and never wait for the writer;
/// submissions go one at a time through a single writer connection, which is how SQLite takes writes anyway,
/// and each runs in an immediate transaction so that another process on the same file cannot interleave.
/// </summary>
public sealed class SqliteLeaderboardStore : SqlLeaderboardStore
{
    private const string SequenceTable = "leaderboard_sequence";

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private SqliteConnection? _writer;

    static SqliteLeaderboardStore()
    {
        // SQLite's memory statistics take one process-wide mutex on every allocation, which serialises
        // concurrent readers (measured: about four times the list throughput without it). The statistics are
        // unused here. This only takes effect before SQLite's first use in the process and is ignored after.
        SQLitePCL.Batteries_V2.Init();
        _ = SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    /// <param name="databasePath">The database file; it and its folder are created when missing.</param>
    public SqliteLeaderboardStore(string databasePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        DatabasePath = Path.GetFullPath(databasePath);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>The absolute path of the database file.</summary>
    public string DatabasePath { get; }

    /// <inheritdoc />
    public override async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        var folder = Path.GetDirectoryName(DatabasePath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        await _writeGate.WaitAsync(cancellationToken);
        try
        {
            if (_writer is not null)
            {
                return;
            }

            var writer = new SqliteConnection(_connectionString);
            await writer.OpenAsync(cancellationToken);
            // NORMAL is safe in WAL mode: a power cut can lose the last commits but never corrupts the file.
            await using (var command = Command(writer, null,
                "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;"))
            {
                await command.ExecuteNonQueryAsync(cancellationToken);
            }

            await using (var transaction = writer.BeginTransaction(deferred: false))
            await using (var command = Command(writer, transaction, $"""
                CREATE TABLE IF NOT EXISTS {TableName} (
                    game TEXT NOT NULL,
                    device TEXT NOT NULL,
                    name TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    level INTEGER NOT NULL,
                    tie_break INTEGER NOT NULL,
                    PRIMARY KEY (game, device));
                CREATE INDEX IF NOT EXISTS {TableName}_rank ON {TableName} (game, score, tie_break);
                CREATE TABLE IF NOT EXISTS {BucketTable} (
                    game TEXT NOT NULL,
                    level INTEGER NOT NULL,
                    bucket INTEGER NOT NULL,
                    players INTEGER NOT NULL,
                    PRIMARY KEY (game, level, bucket)) WITHOUT ROWID;
                {BackfillBucketsSql};
                CREATE TRIGGER IF NOT EXISTS {TableName}_added AFTER INSERT ON {TableName} BEGIN
                    {CountIn("NEW", 1)};
                END;
                CREATE TRIGGER IF NOT EXISTS {TableName}_moved AFTER UPDATE OF game, score ON {TableName}
                WHEN OLD.score <> NEW.score OR OLD.game <> NEW.game BEGIN
                    {CountIn("OLD", -1)};
                    {CountIn("NEW", 1)};
                END;
                CREATE TRIGGER IF NOT EXISTS {TableName}_removed AFTER DELETE ON {TableName} BEGIN
                    {CountIn("OLD", -1)};
                END;
                CREATE TABLE IF NOT EXISTS {SequenceTable} (
                    id INTEGER PRIMARY KEY CHECK (id = 1),
                    value INTEGER NOT NULL);
                INSERT OR IGNORE INTO {SequenceTable} (id, value) VALUES (1, 0);
                """))
            {
                await command.ExecuteNonQueryAsync(cancellationToken);
                await transaction.CommitAsync(cancellationToken);
            }

            _writer = writer;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>Trigger statement adding <paramref name="delta"/> to the buckets of the OLD or NEW row.</summary>
    private static string CountIn(string row, int delta) =>
        $"INSERT INTO {BucketTable} (game, level, bucket, players) VALUES " +
        string.Join(", ", Enumerable.Range(0, BucketLevels).Select(level =>
            $"({row}.game, {level}, (CAST({row}.score AS BIGINT) + {ScoreOffset}) >> {8 * level}, {delta})")) +
        " ON CONFLICT (game, level, bucket) DO UPDATE SET players = players + excluded.players";

    /// <inheritdoc />
    public override async Task SubmitAsync(string game, string device, string name, int score, int level,
        CancellationToken cancellationToken = default)
    {
        await _writeGate.WaitAsync(cancellationToken);
        try
        {
            var writer = _writer ?? throw new InvalidOperationException("The store has not been initialised.");
            await using var transaction = writer.BeginTransaction(deferred: false);
            await using var command = Command(writer, transaction, $"""
                UPDATE {SequenceTable} SET value = value - 1 WHERE id = 1;
                INSERT INTO {TableName} AS s (game, device, name, score, level, tie_break)
                VALUES (@game, @device, @name, @score, @level, (SELECT value FROM {SequenceTable} WHERE id = 1))
                ON CONFLICT (game, device) DO UPDATE SET
                    name = excluded.name,
                    level = CASE WHEN excluded.score > s.score THEN excluded.level ELSE s.level END,
                    tie_break = CASE WHEN excluded.score > s.score THEN excluded.tie_break ELSE s.tie_break END,
                    score = CASE WHEN excluded.score > s.score THEN excluded.score ELSE s.score END;
                """,
                ("@game", game), ("@device", device), ("@name", name), ("@score", score), ("@level", level));
            await command.ExecuteNonQueryAsync(cancellationToken);
            await transaction.CommitAsync(cancellationToken);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <inheritdoc />
    protected override async Task<DbConnection> OpenReadConnectionAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    /// <inheritdoc />
    protected override async Task<Neighbourhood?> ReadNeighbourhoodAsync(DbConnection connection, string game,
        string device, int fetch, CancellationToken cancellationToken)
    {
        // In-process statements cost no round trip, so plain statements sharing one snapshot serve best here.
        // Deferred, so that the read transaction takes no write lock.
        await using var transaction = ((SqliteConnection)connection).BeginTransaction(IsolationLevel.Serializable,
            deferred: true);
        return await ReadNeighbourhoodStepwiseAsync(connection, transaction, game, device, fetch, cancellationToken);
    }

    /// <inheritdoc />
    public override async ValueTask DisposeAsync()
    {
        await _writeGate.WaitAsync();
        try
        {
            if (_writer is not null)
            {
                await _writer.DisposeAsync();
                _writer = null;
            }

            using var forPool = new SqliteConnection(_connectionString);
            SqliteConnection.ClearPool(forPool);
        }
        finally
        {
            _writeGate.Release();
        }
    }
}
