using Brumora.Game;
using Brumora.Leaderboard.Service;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Storage;

namespace Brumora.Desktop.Leaderboard;

/// <summary>
/// Out of the box the game keeps its leaderboard itself: unless a remote service is set, a leaderboard service runs
/// in-process on a loopback port with its database in the data directory, and the game's leaderboard address and
/// connectivity probe point at it, so records are kept and the lists fill without internet.
/// </summary>
public sealed class EmbeddedLeaderboard : IDisposable
{
    public const string DatabaseFile = "leaderboard.db";

    private readonly LeaderboardServer _server;

    private EmbeddedLeaderboard(LeaderboardServer server) => _server = server;

    public Uri BaseAddress => _server.BaseAddress;

    /// <summary>Starts the service when no remote one is set; null when a remote one is set or it could not start.</summary>
    public static EmbeddedLeaderboard? StartIfNeeded(SettingsStore settings, string dataDirectory, GameLog log)
    {
        if (GameSettings.LeaderboardBaseAddress(settings).Length > 0) return null;
        try
        {
            var server = LeaderboardServer.StartAsync(new LeaderboardServerOptions
            {
                Urls = ["http://127.0.0.1:0"],
                DatabasePath = Path.Combine(dataDirectory, DatabaseFile),
            }).GetAwaiter().GetResult();
            var address = server.BaseAddress.ToString();
            settings.Set(GameSettings.LeaderboardBaseAddressKey, address);
            if (!settings.Has(GameSettings.ProbeUrlKey)) settings.Set(GameSettings.ProbeUrlKey, address);
            log.Info($"Leaderboard: kept in {Path.Combine(dataDirectory, DatabaseFile)}, served at {address}");
            return new EmbeddedLeaderboard(server);
        }
        catch (Exception e)
        {
            // The game plays on; the lists stay empty and record runs are not sent.
            log.Info($"Leaderboard: the built-in service could not start ({e.Message}); playing without a leaderboard.");
            return null;
        }
    }

    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
