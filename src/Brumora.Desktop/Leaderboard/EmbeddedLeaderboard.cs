using Brumora.Leaderboard.Service;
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

    private readonly Task<LeaderboardServer> _start;
    private readonly SettingsStore _settings;
    private readonly string _database;
    private readonly GameLog _log;
    private LeaderboardServer? _server;
    private bool _finished;

    private EmbeddedLeaderboard(Task<LeaderboardServer> start, SettingsStore settings, string database, GameLog log)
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
        var start = Task.Run(() => LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DatabasePath = database,
        }));
        return new EmbeddedLeaderboard(start, settings, database, log);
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
            _server = _start.Result;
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
        var server = _server ?? (_start.IsCompletedSuccessfully ? _start.Result : null);
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
    }
}
