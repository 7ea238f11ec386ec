using Brumora.Desktop.Leaderboard;
using Brumora.Game;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Storage;

namespace Brumora.Desktop.Tests;

public class EmbeddedLeaderboardTests
{
    [Fact]
    public async Task Without_a_remote_address_the_game_serves_its_own_leaderboard_and_probes_it()
    {
        var dir = Directory.CreateTempSubdirectory("brumora-lb-").FullName;
        try
        {
            var settings = new SettingsStore();
            using (var lb = EmbeddedLeaderboard.StartIfNeeded(settings, dir, new GameLog { ToStandardError = false }))
            {
                Assert.NotNull(lb);
                var address = GameSettings.LeaderboardBaseAddress(settings);
                Assert.Equal(lb.BaseAddress.ToString(), address);
                Assert.Equal(address, GameSettings.ProbeUrl(settings));
                using var http = new HttpClient();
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
        settings.Set(GameSettings.LeaderboardBaseAddressKey, "https://scores.example/");
        Assert.Null(EmbeddedLeaderboard.StartIfNeeded(settings, Path.GetTempPath(), new GameLog { ToStandardError = false }));
        Assert.Equal("https://scores.example/", GameSettings.LeaderboardBaseAddress(settings));
        Assert.Equal(GameSettings.Defaults[GameSettings.ProbeUrlKey], GameSettings.ProbeUrl(settings));
    }
}
