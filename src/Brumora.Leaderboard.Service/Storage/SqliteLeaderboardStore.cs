using System.Data;
using System.Data.Common;
using System.Globalization;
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

    /// <summary>The schema this version of the store reads and writes.</summary>
    internal const int SchemaVersion = 2;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private SqliteConnection? _writer;
    private SqliteCommand? _submit;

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
        : base("leaderboard_buckets", bucketBits: 8)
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

    /// <summary>
    /// True when opening the file failed in a way no wait or retry mends: it is no database, it is damaged, or it
    /// may not be opened or written. A file that is busy, full or made by a newer version is none of these.
    /// </summary>
    public static bool IsUnusableFile(Exception? e) => e is SqliteException
    {
        SqliteErrorCode: SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_CANTOPEN
            or SQLitePCL.raw.SQLITE_PERM or SQLitePCL.raw.SQLITE_READONLY,
    };

    /// <inheritdoc />
    public override string Description => "SQLite file " + DatabasePath;

    /// <inheritdoc />
    public override async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        var folder = Path.GetDirectoryName(DatabasePath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        await OpenWriterAsync(create: true, cancellationToken);
    }

    /// <inheritdoc />
    public override Task OpenExistingAsync(CancellationToken cancellationToken = default)
    {
        // Opened without SQLite's create flag as well, so that a file gone in between is an error too.
        return File.Exists(DatabasePath)
            ? OpenWriterAsync(create: false, cancellationToken)
            : throw new InvalidOperationException($"There is no leaderboard database at {DatabasePath}.");
    }

    private async Task OpenWriterAsync(bool create, CancellationToken cancellationToken)
    {
        await _writeGate.WaitAsync(cancellationToken);
        try
        {
            if (_writer is not null)
            {
                return;
            }

            var writer = new SqliteConnection(create
                ? _connectionString
                : new SqliteConnectionStringBuilder(_connectionString) { Mode = SqliteOpenMode.ReadWrite }.ToString());
            try
            {
                await writer.OpenAsync(cancellationToken);
                // NORMAL is safe in WAL mode: a power cut can lose the last commits but never corrupts the file.
                await using (var command = Command(writer, null,
                    "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;"))
                {
                    await command.ExecuteNonQueryAsync(cancellationToken);
                }

                await using var transaction = writer.BeginTransaction(deferred: false);
                await MigrateAsync(writer, transaction, create, cancellationToken);
                await transaction.CommitAsync(cancellationToken);
            }
            catch
            {
                // Closed with the pool when the store goes, so that nothing stays open on a file it cannot use.
                await writer.DisposeAsync();
                throw;
            }

            _writer = writer;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>
    /// Brings the file's schema to <see cref="SchemaVersion"/>, one step at a time; the version is SQLite's
    /// user_version, which files from before the steps leave at 0. Runs in the writer's immediate transaction,
    /// so another process opening the same file waits for it. Without <paramref name="upgrade"/> it only checks
    /// that the file already has this schema.
    /// </summary>
    private async Task MigrateAsync(SqliteConnection writer, DbTransaction transaction, bool upgrade,
        CancellationToken cancellationToken)
    {
        long version;
        await using (var command = Command(writer, transaction, "PRAGMA user_version"))
        {
            version = Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
        }

        if (!upgrade && version < SchemaVersion)
        {
            long tables;
            await using (var command = Command(writer, transaction,
                $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{TableName}'"))
            {
                tables = Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
            }

            throw new InvalidOperationException(tables == 0
                ? $"{DatabasePath} holds no leaderboard."
                : $"The leaderboard file {DatabasePath} has schema version {version}, older than this program's " +
                  $"{SchemaVersion}; start the server on it once to upgrade it.");
        }

        if (version > SchemaVersion)
        {
            throw new InvalidOperationException(
                $"The leaderboard file {DatabasePath} has schema version {version}, newer than this program's " +
                $"{SchemaVersion}; use a newer version of the program.");
        }

        string[] steps =
        [
            // 1: the table, its rank index, the buckets and the tie-break counter. IF NOT EXISTS, because files
            // made before versioning hold exactly these.
            $"""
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
            """,
            // 2: moderation.
            $"""
            ALTER TABLE {TableName} ADD COLUMN name_locked INTEGER NOT NULL DEFAULT 0;
            CREATE TABLE {BanTable} (
                game TEXT NOT NULL,
                device TEXT NOT NULL,
                since TEXT NOT NULL,
                PRIMARY KEY (game, device)) WITHOUT ROWID;
            CREATE TABLE {ModerationTable} (
                id INTEGER PRIMARY KEY,
                at TEXT NOT NULL,
                actor TEXT NOT NULL,
                game TEXT NOT NULL,
                device TEXT NOT NULL,
                action TEXT NOT NULL,
                detail TEXT NOT NULL);
            """,
        ];

        for (var step = version; step < SchemaVersion; step++)
        {
            await using var command = Command(writer, transaction,
                steps[step] + $"; PRAGMA user_version = {step + 1};");
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    /// <summary>Trigger statement adding <paramref name="delta"/> to the buckets of the OLD or NEW row.</summary>
    private string CountIn(string row, int delta) =>
        $"INSERT INTO {BucketTable} (game, level, bucket, players) VALUES " +
        string.Join(", ", Enumerable.Range(0, BucketLevels).Select(level =>
            $"({row}.game, {level}, {BucketSql($"{row}.score", $"{level}")}, {delta})")) +
        " ON CONFLICT (game, level, bucket) DO UPDATE SET players = players + excluded.players";

    /// <inheritdoc />
    public override Task SubmitAsync(string game, string device, string name, int score, int level,
        CancellationToken cancellationToken = default) =>
        WriteAsync(async (writer, transaction) =>
        {
            // One command kept on the writer, whose statements SQLite then prepares only once; the write gate
            // lets one submission use it at a time.
            var command = _submit ??= (SqliteCommand)Command(writer, null, SubmitSql, "", "", "", 0, 0);
            command.Transaction = (SqliteTransaction)transaction;
            var values = command.Parameters;
            (values[0].Value, values[1].Value, values[2].Value, values[3].Value, values[4].Value) =
                (game, device, name, score, level);
            return await command.ExecuteNonQueryAsync(cancellationToken);
        }, cancellationToken);

    private const string SubmitSql = $"""
        UPDATE {SequenceTable} SET value = value - 1 WHERE id = 1;
        INSERT INTO {TableName} AS s (game, device, name, score, level, tie_break)
        SELECT $1, $2, $3, $4, $5, (SELECT value FROM {SequenceTable} WHERE id = 1)
        WHERE NOT EXISTS (SELECT 1 FROM {BanTable} WHERE game = $1 AND device = $2)
        ON CONFLICT (game, device) DO UPDATE SET
        {UpsertSet}
        {UpsertWhere};
        """;


    /// <inheritdoc />
    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work,
        CancellationToken cancellationToken)
    {
        await _writeGate.WaitAsync(cancellationToken);
        try
        {
            var writer = _writer ?? throw new InvalidOperationException("The store has not been initialised.");
            await using var transaction = writer.BeginTransaction(deferred: false);
            var result = await work(writer, transaction);
            await transaction.CommitAsync(cancellationToken);
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <inheritdoc />
    protected override string ParameterName(int position) => "$" + position.ToString(CultureInfo.InvariantCulture);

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
                _submit?.Dispose();
                _submit = null;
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
