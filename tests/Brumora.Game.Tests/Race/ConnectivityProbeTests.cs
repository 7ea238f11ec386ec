/*
 * Checks how a race's connectivity probe sets CoreGame.hasInternet, using local servers that
 * answer, stream without end or stay silent. One test lets the probe finish and reads the result;
 * the other keeps it waiting while the race, a crash and a score submission go on, then leaves the
 * scene. Game time advances by frames but the network runs in real time, so the tests wait on
 * server events.
 */
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Game.Tests.Menu;
using Brumora.Game.Tests.Support;
using Brumora.Game.World;
using Brumora.Platform.Net;
using Brumora.Platform.Storage;
using Brumora.Platform.Tests;

namespace Brumora.Game.Tests.Race;

public sealed class ConnectivityProbeTests
{
    /// <summary>
    /// Bounds each wait on a server event, so a probe that misbehaves fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData("endless page", 200, true)]
    [InlineData("endless page", 404, false)]
    [InlineData("empty", 204, true)]
    [InlineData("empty", 503, false)]
    public async Task The_status_line_decides_and_the_page_is_not_read(string page, int status, bool internet)
    {
        using var server = new RawHttpServer(page == "empty" ? RawHttpServer.Reply([], status) : RawHttpServer.Endless(status));
        using var h = RaceSteps.Race(configure: e =>
        {
            e.Settings.Set(SettingsCatalog.ProbeUrl, server.BaseAddress);
            // Starts from the opposite of the expected result, so the assertion passes only if the
            // probe really wrote the value.
            CoreGame.hasInternet = !internet;
        });

        h.AwaitDownloads();

        Assert.Equal(internet, CoreGame.hasInternet);
        Assert.Equal(0, h.Controller().RunningRoutines(nameof(CoreGame.checkConnection)));
        // An endless page ends only when the client drops it, so this completes only if the body
        // is abandoned.
        await Assert.Single(server.Exchanges).Ended.Task.WaitAsync(Guard);
    }

    [Fact]
    public async Task A_probe_that_never_answers_keeps_the_last_result_holds_nothing_up_and_ends_with_its_race()
    {
        using var silent = new RawHttpServer(RawHttpServer.Silent);
        using var leaderboard = new ListServer();
        using var h = new GameHarness(configure: e =>
        {
            e.Settings.Set(SettingsCatalog.ProbeUrl, silent.BaseAddress);
            e.Settings.Set(SettingsCatalog.LeaderboardBaseAddress, leaderboard.BaseAddress);
            // Full downloads give up long before the end of this test; the probe must not.
            e.Settings.Set(SettingsCatalog.HttpTimeoutSeconds, "1");
            e.Settings.Set(SettingsCatalog.HttpStallSeconds, "1");
        });
        // What an earlier race's probe found.
        CoreGame.hasInternet = true;
        h.Engine.Prefs.SetInt(PrefKeys.CarSelected, 0);
        h.Load(SceneNames.Race);
        var controller = h.Quiet();
        var probe = await silent.FirstExchange.WaitAsync(Guard);

        // The race goes on: the start delay ends, and a record run's submission goes out and comes back.
        h.Run(2f);
        Assert.True(CoreGame.canGo);
        CoreGame.scores = 500;
        CoreGame.health = 1;
        h.Hit(controller.jeep1);
        Assert.True(h.TickUntilReal(() => leaderboard.Paths.Any(p => p.Contains("/savedata/", StringComparison.Ordinal))
            && h.Rider().RunningRoutines(nameof(PlayerControl.senddata)) == 0));
        // Waits in real time, since frames do not move the wall clock; 1.5 s outlasts both 1 s
        // limits.
        await Task.Delay(1500);
        h.Tick();

        Assert.True(CoreGame.hasInternet);
        Assert.Equal(1, controller.RunningRoutines(nameof(CoreGame.checkConnection)));
        Assert.False(probe.ClientLeft.Task.IsCompleted);

        // Leaving the race ends the probe's routine, and its one request with it.
        h.Load(SceneNames.Menu);
        await probe.ClientLeft.Task.WaitAsync(Guard);
        Assert.True(CoreGame.hasInternet);
        // One exchange in all: the probe was neither repeated nor sent again by the menu.
        Assert.Single(silent.Exchanges);
    }
}
