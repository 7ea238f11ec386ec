/*
 * Checks what happens when the bike, traffic, coins and pickups touch: score, health, sounds,
 * effects, the crash sequence and the sending of records. Each test loads a race, holds the spawn
 * timers with Quiet, places clones of the controller's templates and runs a frame so that the
 * contact is reported. Hit does the placing and the frame in one call, while CloneAtBike leaves
 * the frame to the test. The outcome is read from the static fields of CoreGame, GUIManager and
 * ScorePlane, which have to be set after the race is built, as creating a harness resets the
 * game's state.
 */
using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Game.Tests.Support;
using Brumora.Game.World;
using Brumora.Platform.Scene;
using Brumora.Platform.Storage;
using Brumora.Platform.Tests;

namespace Brumora.Game.Tests.World;

public class ContactTests
{
    /// <summary>
    /// The transformer wins over health: with it on, even a bike on its last point smashes the car.
    /// Without it a hit costs one point, and only a hit at health 1 crashes.
    /// </summary>
    [Theory]
    [InlineData(true, 3, "smash")]
    [InlineData(true, 1, "smash")]
    [InlineData(false, 3, "hurt")]
    [InlineData(false, 2, "hurt")]
    [InlineData(false, 1, "crash")]
    public void A_traffic_hit_smashes_hurts_or_crashes_by_transformer_and_health(bool transformer, int health, string outcome)
    {
        using var h = RaceSteps.Race(3);
        var controller = h.Quiet();
        CoreGame.istransformer = transformer;
        CoreGame.health = health;
        CoreGame.scores = 100;
        // Paused, traffic stands still, so every position is exact; contacts count while paused too.
        GUIManager.ispaused = true;
        var at = h.Bike().transform.position;

        var car = h.Hit(controller.truck1);

        // In all three outcomes the car ends 100 below the road, where it cannot be touched again
        // at once; a smash also moves it 2 ahead, the spot where the effects appear.
        Assert.Equal(at + new Vector3(0, -100, outcome == "smash" ? 2 : 0), car.transform.position);
        Assert.Equal(outcome == "smash" ? 150 : 100, CoreGame.scores);
        // A crash leaves health at 1 and does not take it to 0, so islosed, not health, tells that
        // the race is over.
        Assert.Equal(outcome == "hurt" ? health - 1 : health, CoreGame.health);
        Assert.Equal(outcome == "hurt", GUIManager.sblood);
        Assert.Equal(outcome == "crash", GUIManager.islosed);
        Assert.Equal(outcome == "smash", ScorePlane.crashCar);
        Assert.Equal(outcome == "smash" ? 1 : 0, h.Played("thunderbolt"));
        Assert.Equal(outcome == "hurt" ? 1 : 0, h.Played("hurt"));
        Assert.Equal(outcome == "crash" ? 1 : 0, h.Played("explosion_audio"));
        if (outcome != "smash") return;

        var hit = at + new Vector3(0, 0, 2);
        Assert.Equal(hit, h.PositionOf("explosion"));
        Assert.Equal(hit, h.PositionOf("thunderSplash"));
        Assert.Equal(hit + new Vector3(0, 1, 0), h.PositionOf("Gold"));
        h.Run(1f);
        Assert.Null(h.Find("thunderSplash"));
        Assert.Null(h.Find("Gold"));
        // No script destroys the explosion: it removes itself when its animation is over.
        Assert.Null(h.Find("explosion"));
    }

    /// <summary>
    /// A bike right of the middle rolls by -72 degrees, one in the middle or to the left by 72.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -72f)]
    [InlineData(0f, 72f)]
    [InlineData(-0.5f, 72f)]
    public void The_crash_slides_rolls_shakes_then_explodes_at_1_1_s_and_burns_from_1_4_s(float x, float roll)
    {
        using var h = RaceSteps.Race();
        var controller = h.Quiet();
        var bike = h.Bike();
        bike.transform.position = new Vector3(x, 0, 0);
        var cam = h.Find(RaceNames.MainCamera)!;
        var camAt = cam.transform.position;
        CoreGame.health = 1;
        h.Hit(controller.Car2);
        var crashed = h.Time;
        Assert.True(GUIManager.islosed);

        // At 0.1 s the roll has not begun, but the camera is already shaking.
        h.Run(0.1f);
        Assert.Equal(0f, bike.transform.eulerAngles.Z, 3);
        Assert.NotEqual(camAt, cam.transform.position);
        Assert.True(h.RunUntil(() => h.Find("explosion") is not null, 2));
        // The condition is looked at only between frames, so the explosion may be seen up to one
        // frame late; the extra 0.001 s absorbs float rounding.
        Assert.InRange(h.Time - crashed, 1.1f - 1e-3f, 1.1f + GameHarness.Frame + 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(x, 0, 5), bike.transform.position) < 1e-4f);
        // Euler angles read back from 0 to 360, so a roll of -72 is expected as 288.
        Assert.Equal((roll + 360) % 360, bike.transform.eulerAngles.Z, 2);
        Assert.True(h.RunUntil(() => h.Find("fire_2") is not null, 1));
        Assert.InRange(h.Time - crashed, 1.4f - 1e-3f, 1.4f + GameHarness.Frame + 1e-3f);
        Assert.Equal(bike.transform.position, h.PositionOf("fire_2"));
        h.Run(1f);
        Assert.Equal(camAt, cam.transform.position);

        // The fire burns out and goes; nothing the crash made stays for good.
        Assert.True(h.RunUntil(() => h.Find("fire_2") is null && h.Find("explosion") is null, 10));
    }

    /// <summary>
    /// A score has to beat the top: 120 against 100 is a record, 100 against 100 is not. Without
    /// internet even 120 is neither sent nor stored.
    /// </summary>
    [Theory]
    [InlineData(120, 100, true, true)]
    [InlineData(100, 100, true, false)]
    [InlineData(120, 100, false, false)]
    public void The_crash_stores_and_sends_a_record_only_when_the_probe_succeeded(int score, int top, bool internet, bool record)
    {
        using var server = new RawHttpServer(RawHttpServer.Reply(""));
        using var h = RaceSteps.Race(configure: e =>
        {
            e.Settings.Set(SettingsCatalog.LeaderboardBaseAddress, server.BaseAddress);
            // Without this setting the probe keeps the harness's default address, where nothing
            // answers, and so it fails.
            if (internet) e.Settings.Set(SettingsCatalog.ProbeUrl, server.BaseAddress);
        });
        var controller = h.Quiet();
        h.AwaitDownloads();
        Assert.Equal(0, controller.RunningRoutines(nameof(CoreGame.checkConnection)));
        Assert.Equal(internet, CoreGame.hasInternet);
        h.Engine.Prefs.SetInt(PrefKeys.TopScore, top);
        CoreGame.top_scores = top;
        CoreGame.scores = score;
        CoreGame.health = 1;

        h.Hit(controller.jeep1);
        Assert.True(GUIManager.islosed);
        Assert.Equal(record ? score : top, h.Engine.Prefs.GetInt(PrefKeys.TopScore));
        // Only the stored preference takes the new record; top_scores keeps its value from before
        // the crash.
        Assert.Equal(top, CoreGame.top_scores);
        // Counted before the downloads are awaited, while the sending routine is still waiting for
        // its answer.
        Assert.Equal(record ? 1 : 0, h.Rider().RunningRoutines(nameof(PlayerControl.senddata)));

        h.AwaitDownloads();
        var sent = Submissions(server);
        Assert.Equal(record ? 1 : 0, sent.Length);
        if (record) Assert.EndsWith($"/{score}/0/0 HTTP/1.1", sent[0]);
    }

    [Fact]
    public void A_hit_after_the_crash_runs_the_crash_again_record_and_all()
    {
        using var server = new RawHttpServer(RawHttpServer.Reply(""));
        using var h = RaceSteps.Race(configure: e =>
        {
            e.Settings.Set(SettingsCatalog.LeaderboardBaseAddress, server.BaseAddress);
            e.Settings.Set(SettingsCatalog.ProbeUrl, server.BaseAddress);
        });
        var controller = h.Quiet();
        h.AwaitDownloads();
        Assert.True(CoreGame.hasInternet);
        CoreGame.scores = 40;
        CoreGame.health = 1;
        h.Hit(controller.Car2);
        h.Run(2f);
        // The higher score makes the second crash a record too, so it has to be stored and sent a
        // second time.
        CoreGame.scores = 55;
        h.Hit(controller.pickup1);

        Assert.Equal(1, CoreGame.health);
        Assert.Equal(2, h.Played("explosion_audio"));
        Assert.Equal(55, h.Engine.Prefs.GetInt(PrefKeys.TopScore));
        // Still 0, although 40 and then 55 went into the preferences.
        Assert.Equal(0, CoreGame.top_scores);
        h.AwaitDownloads();
        Assert.Equal(2, Submissions(server).Length);
        Assert.True(h.RunUntil(() => h.Engine.CountNamed("explosion") == 1, 2));
    }

    [Fact]
    public void A_second_crash_within_the_first_slides_on_from_where_the_bike_is_and_restarts_the_shake()
    {
        using var h = RaceSteps.Race();
        var controller = h.Quiet();
        var bike = h.Bike();
        // Left of the middle, so that both crashes roll the same way.
        bike.transform.position = new Vector3(-0.5f, 0, 0);
        var cam = h.Find(RaceNames.MainCamera)!;
        var camAt = cam.transform.position;
        CoreGame.health = 1;
        h.Hit(controller.Car2);
        h.Run(0.5f);
        var midSlide = bike.transform.position;

        h.Hit(controller.truck1);
        // 1.2 s is just longer than the 1.1 s a slide takes, so the second one is complete and has
        // added its full 5.
        h.Run(1.2f);
        Assert.True(Vector3.Distance(midSlide + new Vector3(0, 0, 5), bike.transform.position) < 1e-3f,
            $"the bike stands at {bike.transform.position}, 5 past {midSlide} expected");
        // The second roll begins from where the first one had got to, so the bike ends rolled over further.
        Assert.InRange(bike.transform.eulerAngles.Z, 130f, 144f);

        // 2.2 s after the first crash its shake would be over; the second one, started 0.5 s later, still runs,
        // and ends where the camera stood before either.
        h.Run(0.5f);
        Assert.NotEqual(camAt, cam.transform.position);
        // This brings the time since the second hit to 1.2 + 0.5 + 0.4 = 2.1 s, by when its shake
        // is over too.
        h.Run(0.4f);
        Assert.Equal(camAt, cam.transform.position);
    }

    [Fact]
    public void After_the_crash_a_coin_the_bike_slides_into_still_flies_but_the_score_stands()
    {
        using var h = RaceSteps.Race();
        var controller = h.Quiet();
        CoreGame.scores = 50;
        CoreGame.health = 1;
        h.Hit(controller.Car2);
        Assert.True(GUIManager.islosed);

        var group = h.CloneAtBike(controller.Coins, new Vector3(0.8f, 0, 0));
        var coin = group.transform.children[0].gameObject;
        h.Tick();

        Assert.True(coin.GetComponent<coinManager>()!.fly);
        // The contact still starts the coin's flight, but once the race is lost it no longer pays.
        Assert.Equal(50, CoreGame.scores);
    }

    [Fact]
    public void Traffic_or_a_pickup_over_a_coin_sends_it_flying_for_nothing()
    {
        using var h = RaceSteps.Race();
        var controller = h.Quiet();
        GUIManager.ispaused = true;
        // 30 ahead keeps the coins out of the bike's reach, and the pause keeps the traffic placed
        // later from driving off them.
        var ahead = h.Bike().transform.position + new Vector3(0, 0, 30);
        var group = h.Engine.Instantiate(controller.Coins!, ahead + new Vector3(0.8f, 0, 0), Quaternion.Identity);
        var coins = group.transform.children.Select(c => c.gameObject.GetComponent<coinManager>()!).ToList();
        // This first frame shows that the coins do not fly by themselves, so the flights seen
        // later come from the car and the pickup.
        h.Tick();
        Assert.All(coins, c => Assert.False(c.fly));

        h.Engine.Instantiate(controller.Car2!, coins[0].transform.position, Quaternion.Identity);
        h.Engine.Instantiate(controller.Magnet_Prefab!, coins[^1].transform.position, Quaternion.Identity);
        h.Tick();

        Assert.True(coins[0].fly);
        Assert.True(coins[^1].fly);
        // Neither object covers this coin, so a contact sends off only the coin it touches, not
        // the whole group.
        Assert.False(coins[2].fly);
        Assert.Equal(0, CoreGame.scores);
        Assert.Equal(0, h.Played("eat_coin"));
    }

    /// <summary>
    /// The same server also answers the probe, so only the "/savedata/" requests count as
    /// submissions.
    /// </summary>
    private static string[] Submissions(RawHttpServer server) =>
        server.Exchanges.Select(x => x.RequestLine).Where(r => r.Contains("/savedata/")).ToArray();

    /// <summary>
    /// Bikes 0 to 4 earn 10 + 5 × carlevel, so bike 3 earns 25.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 15)]
    [InlineData(2, 20)]
    [InlineData(3, 25)]
    [InlineData(4, 30)]
    [InlineData(7, 0)]   // an unknown bike earns nothing, but the coin is still taken
    public void A_coin_earns_the_bike_s_value_and_goes_after_1_s(int carlevel, int points)
    {
        using var h = RaceSteps.Race();
        var controller = h.Quiet();
        // Set after the race has loaded, so the value has to be looked up when the coin is
        // touched.
        CoreGame.carlevel = carlevel;
        var group = h.CloneAtBike(controller.Coins, new Vector3(0.8f, 0, 0));
        var coin = group.transform.children[0].gameObject;
        h.Tick();

        Assert.Equal(points, CoreGame.scores);
        Assert.Equal(1, h.Played("eat_coin"));
        Assert.True(coin.GetComponent<coinManager>()!.fly);
        // Runs 29 of the 30 frames that make 1 s, so the coin must still be there; the next single
        // frame must remove it.
        h.Run(1f - GameHarness.Frame);
        Assert.True(coin.IsAlive);
        h.Tick();
        Assert.False(coin.IsAlive);
    }

    [Theory]
    [InlineData("coin10")]
    [InlineData("coin1 ")]
    [InlineData("Coin1")]
    [InlineData("coin")]
    public void Only_an_object_named_exactly_coin1_counts_as_a_coin(string name)
    {
        using var h = RaceSteps.Race();
        var controller = h.Quiet();
        var group = h.CloneAtBike(controller.Coins, new Vector3(0.8f, 0, 0));
        var coin = group.transform.children[0].gameObject;
        // Renamed before the first frame, so the coin is never met under its real name.
        coin.name = name;
        h.Tick();
        // Longer than the 1 s after which a taken coin goes, so a coin still alive was never
        // taken.
        h.Run(1.5f);
        Assert.Equal(0, CoreGame.scores);
        Assert.Equal(0, h.Played("eat_coin"));
        Assert.True(coin.IsAlive);
    }

    [Fact]
    public void The_transformer_pickup_sounds_splashes_behind_the_bike_and_switches_the_power_up_on()
    {
        using var h = RaceSteps.Race();
        var controller = h.Quiet();
        var pickup = h.Hit(controller.Transformer_Prefab);
        Assert.False(pickup.IsAlive);
        Assert.True(CoreGame.istransformer);
        var names = h.Engine.Audio.HistoryNames.ToList();
        // The second sound must come right after the first. If neither was played, both indexes
        // are -1 and the comparison 0 to -1 fails as well.
        Assert.Equal(names.IndexOf("eat_item") + 1, names.IndexOf("transformer_truck"));

        var splash = h.FindWithTag(RaceNames.SplashTag)!;
        var bike = h.Bike().transform.position;
        // The splash is 2 above and 2 behind the bike, and within the next 2 s it must be gone.
        Assert.Equal(new Vector3(bike.X, bike.Y + 2, bike.Z - 2), splash.transform.position);
        h.Run(2f);
        Assert.False(splash.IsAlive);
    }

    [Fact]
    public void The_magnet_pickup_sounds_goes_at_once_and_switches_the_magnet_on()
    {
        using var h = RaceSteps.Race();
        var controller = h.Quiet();
        var pickup = h.Hit(controller.Magnet_Prefab);
        Assert.False(pickup.IsAlive);
        Assert.True(CoreGame.ismagnet);
        Assert.False(CoreGame.istransformer);
        Assert.Equal(1, h.Played("eat_item"));
    }

    /// <summary>
    /// Seven cases for each traffic tag, with the lanes at -1.3, 0 and 1.3. A gap of 0 or 0.1
    /// between bike and lane must hit, a gap of 1.2 or 1.3 must not. The list follows TrafficTags,
    /// so a tag added there is tested too.
    /// </summary>
    public static TheoryData<string, float, float, bool> Lanes()
    {
        var data = new TheoryData<string, float, float, bool>();
        foreach (var tag in RaceNames.TrafficTags)
        {
            data.Add(tag, 0f, 0f, true);
            data.Add(tag, 0f, 1.3f, false);     // on the middle lane's centre line, the outer lanes are clear
            data.Add(tag, 0f, -1.3f, false);
            data.Add(tag, 1.2f, 1.3f, true);    // held at the road's edge, the outer lane still hits
            data.Add(tag, -1.2f, -1.3f, true);
            data.Add(tag, 1.2f, 0f, false);     // and the middle lane is clear
            data.Add(tag, -1.2f, 0f, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Lanes))]
    public void Contacts_are_fair_a_bike_on_its_line_never_touches_the_next_lane(string tag, float bikeX, float laneX, bool hit)
    {
        using var h = RaceSteps.Race(3);
        var controller = h.Quiet();
        // Single throws when none of the five templates has the tag, or when two share it, so each
        // tag must belong to exactly one template.
        var template = Enumerable.Range(0, 5).Select(controller.TrafficTemplate).Single(t => t!.tag == tag);
        var bike = h.Bike();
        bike.transform.position = new Vector3(bikeX, 0, 0);
        h.Engine.Instantiate(template!, new Vector3(laneX, 0, 0), Quaternion.Identity);
        h.Tick();
        // Health starts at 3 and a touch costs one point, so 2 means a hit and 3 a clear pass.
        Assert.Equal(hit ? 2 : 3, CoreGame.health);
    }
}
