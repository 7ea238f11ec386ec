using Brumora.Leaderboard.Service;
using Brumora.Leaderboard.Service.Storage;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Storage;

namespace Brumora.Desktop.Leaderboard;

/// <summary>
/// Out of the box the game keeps its leaderboard itself: unless a remote service is set, a leaderboard service runs
/// in-process on a loopback port with its database in the data directory, and the game's leaderboard address and
/// connectivity probe point at it, so records are kept and the lists fill without internet. The service starts on
/// a worker while the window opens; the settings change only on the main thread, when it is up.
/// </summary>
public sealed class EmbeddedLeaderboard : IDisposable
{
    public const string DatabaseFile = "leaderboard.db";

    // What SQLite keeps beside a database; a file set aside takes them along, or a fresh board would read them.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private readonly Task<Started> _start;
    private readonly SettingsStore _settings;
    private readonly string _database;
    private readonly GameLog _log;
    private LeaderboardServer? _server;
    private bool _finished;

    private EmbeddedLeaderboard(Task<Started> start, SettingsStore settings, string database, GameLog log)
    {
        _start = start;
        _settings = settings;
        _database = database;
        _log = log;
    }

    /// <summary>Where it answers, once <see cref="TryFinish"/> has seen it start; null before or when it failed.</summary>
    public Uri? BaseAddress => _server?.BaseAddress;

    /// <summary>Starts the service on a worker when no remote one is set; null when a remote one is set.</summary>
    public static EmbeddedLeaderboard? Begin(SettingsStore settings, string dataDirectory, GameLog log)
    {
        if (settings.Get(SettingsCatalog.LeaderboardBaseAddress).Length > 0) return null;
        var database = Path.Combine(dataDirectory, DatabaseFile);
        return new EmbeddedLeaderboard(Task.Run(() => StartAsync(database)), settings, database, log);
    }

    /// <summary>
    /// On the main thread, once a frame until it says true: when the service has started, points the leaderboard
    /// and probe settings at it (or logs why it could not start; the game plays on without a leaderboard).
    /// </summary>
    public bool TryFinish()
    {
        if (_finished) return true;
        if (!_start.IsCompleted) return false;
        _finished = true;
        if (_start.IsCompletedSuccessfully)
        {
            var (server, setAside) = _start.Result;
            _server = server;
            if (setAside is not null) _log.Warning(setAside);
            var address = _server.BaseAddress.ToString();
            _settings.Set(SettingsCatalog.LeaderboardBaseAddress, address);
            if (!_settings.Has(SettingsCatalog.ProbeUrl)) _settings.Set(SettingsCatalog.ProbeUrl, address);
            _log.Info($"Leaderboard: kept in {_database}, served at {address}");
        }
        else
        {
            // The lists stay empty and record runs are not sent.
            var why = _start.Exception?.GetBaseException().Message ?? "cancelled";
            _log.Warning($"Leaderboard: the built-in service could not start ({why}); playing without a leaderboard.");
        }
        return true;
    }

    private sealed record Started(LeaderboardServer Server, string? SetAside);

    // Something in the database's place that can never be a board (a directory, a pipe, a device, garbage, a file it
    // may not open) is moved aside, as the game's other files are, and a fresh board starts. A board that is busy,
    // on a full disk or from a newer game is left as it is: the game then plays without one.
    private static async Task<Started> StartAsync(string database)
    {
        string? setAside = null;
        if (!LocalFile.IsRegularOrMissing(database, out var problem))
        {
            setAside = SetAside(database, problem);
        }
        else
        {
            try
            {
                return new Started(await ServeAsync(database), null);
            }
            catch (LeaderboardStartException e) when (SqliteLeaderboardStore.IsUnusableFile(e.InnerException))
            {
                setAside = SetAside(database, e.InnerException!.Message.TrimEnd('.'));
            }
        }

        return new Started(await ServeAsync(database), setAside);
    }

    private static Task<LeaderboardServer> ServeAsync(string database) =>
        LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DatabasePath = database,
        });

    private static string SetAside(string database, string problem)
    {
        string? line = null;
        if (JsonObjectFile.SetAside(database, "The leaderboard", problem, "; a fresh board starts", m => line = m) is null)
            throw new IOException(line);
        foreach (var companion in Companions)
        {
            var path = database + companion;
            if (File.Exists(path)) LocalFile.MoveAside(path, out _);
        }
        return line!;
    }

    public void Dispose()
    {
        // A start still under way is waited for, so that its server is stopped too.
        try
        {
            _start.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // Reported by TryFinish, or of no interest at shutdown.
        }
        var server = _server ?? (_start.IsCompletedSuccessfully ? _start.Result.Server : null);
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
    }
}
