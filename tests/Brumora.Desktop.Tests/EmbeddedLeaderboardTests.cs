/*
 * Checks how the desktop game picks its leaderboard: a configured remote address is kept, and
 * otherwise a service of its own is started over a database in the given folder. Begin either
 * returns null, when there is nothing to host, or an object whose outcome is collected by polling
 * TryFinish. The tests then read that outcome from BaseAddress, the settings store and the game
 * log. Those that write files work in a temporary folder of their own and delete it in a finally
 * block, after the service has been disposed.
 */
using Brumora.Desktop.Leaderboard;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Storage;

namespace Brumora.Desktop.Tests;

public class EmbeddedLeaderboardTests
{
    /// <summary>Begins it and, as the host's frames do, asks until it has settled.</summary>
    private static EmbeddedLeaderboard? Started(SettingsStore settings, string dir, GameLog log)
    {
        var lb = EmbeddedLeaderboard.Begin(settings, dir, log);
        // The 30 seconds bound the wait, not the result: when they run out the object is returned
        // unsettled, and the caller's assertions decide. A null from Begin skips the loop.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (lb is not null && !lb.TryFinish() && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
        return lb;
    }

    [Fact]
    public async Task Without_a_remote_address_the_game_serves_its_own_leaderboard_and_probes_it()
    {
        var dir = Directory.CreateTempSubdirectory("brumora-lb-").FullName;
        try
        {
            var settings = new SettingsStore();
            using (var lb = Started(settings, dir, new GameLog { ToStandardError = false }))
            {
                Assert.NotNull(lb?.BaseAddress);
                var address = settings.Get(SettingsCatalog.LeaderboardBaseAddress);
                Assert.Equal(lb.BaseAddress.ToString(), address);
                Assert.Equal(address, settings.Get(SettingsCatalog.ProbeUrl));
                using var http = new HttpClient();
                // The path is appended without a separator, so this request also relies on the
                // published address ending in a slash.
                var reply = await http.GetStringAsync(address + "leaderboardudid/index/qelvandor/abc123/aaa/1/7");
                Assert.Contains("<", reply);
            }
            Assert.True(File.Exists(Path.Combine(dir, EmbeddedLeaderboard.DatabaseFile)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_remote_address_is_used_as_it_is_and_nothing_is_hosted()
    {
        var settings = new SettingsStore();
        settings.Set(SettingsCatalog.LeaderboardBaseAddress, "https://scores.example/");
        // Null means that no service object exists, so there is nothing to poll or dispose here.
        Assert.Null(EmbeddedLeaderboard.Begin(settings, Path.GetTempPath(), new GameLog { ToStandardError = false }));
        Assert.Equal("https://scores.example/", settings.Get(SettingsCatalog.LeaderboardBaseAddress));
        Assert.Equal(SettingsCatalog.ProbeUrl.Default, settings.Get(SettingsCatalog.ProbeUrl));
    }

    [Fact]
    public void A_service_that_cannot_start_leaves_the_settings_alone_and_says_why_once_the_host_asks()
    {
        var dir = Directory.CreateTempSubdirectory("brumora-lb-").FullName;
        try
        {
            // A file where the database's folder should be: there is nowhere to keep a board.
            File.WriteAllText(Path.Combine(dir, "data"), "a file");
            var settings = new SettingsStore();
            var log = new GameLog { ToStandardError = false };
            // Begin is called directly, not through Started, so that the settings can be checked
            // before the first TryFinish. The failure does not show in its return value, which is
            // still an object.
            var lb = EmbeddedLeaderboard.Begin(settings, Path.Combine(dir, "data"), log);
            Assert.NotNull(lb);
            Assert.Equal("", settings.Get(SettingsCatalog.LeaderboardBaseAddress));   // nothing set from the worker
            using (lb)
            {
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (!lb.TryFinish() && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
                Assert.Null(lb.BaseAddress);
            }
            Assert.Equal("", settings.Get(SettingsCatalog.LeaderboardBaseAddress));
            Assert.True(log.Contains("the built-in service could not start"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // A board kept by a newer version of the game is the player's: it is neither moved aside nor replaced.
    [Fact]
    public void A_board_from_a_newer_game_is_left_as_it_is()
    {
        var dir = Directory.CreateTempSubdirectory("brumora-lb-").FullName;
        try
        {
            var database = Path.Combine(dir, EmbeddedLeaderboard.DatabaseFile);
            // With pooling off, disposing the connection really closes the file, so no handle of
            // the test's is left on it when the service opens it.
            using (var newer = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Pooling=False"))
            {
                newer.Open();
                using var command = newer.CreateCommand();
                // user_version is a number SQLite keeps in the database file for the application's
                // own use; 99 has to stay above the version the program supports.
                command.CommandText = "CREATE TABLE kept (x); PRAGMA user_version = 99;";
                command.ExecuteNonQuery();
            }
            var log = new GameLog { ToStandardError = false };

            using (var lb = Started(new SettingsStore(), dir, log)) Assert.Null(lb?.BaseAddress);

            Assert.True(log.Contains("newer than this program's"));
            // Compared only after the service is disposed: a renamed copy, a second database or a
            // leftover journal beside the file would make the list differ.
            Assert.Equal([database], Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
