/*
 * Drives whole races headlessly, each under one accessibility setting, and compares what the game
 * then does. Race writes the setting before the game is installed and loads the race scene; a test
 * then holds the spawn timers with Quiet, runs frames of 1/30 s and reads the scene, the GUI
 * commands or the requests a local server received. CoreGame and GUIManager keep their values in
 * static fields, so a test sets health, scores or flags only after its race has been built.
 */
using System.Numerics;
using Brumora.Game.Content.Textures;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Game.Tests.Menu;
using Brumora.Game.Tests.Support;
using Brumora.Platform.Accessibility;
using Brumora.Platform.Storage;
using Brumora.Platform.Tests;

namespace Brumora.Game.Tests.Race;

/// <summary>The race under the player's accessibility choices: how it accelerates, its speed, its motion and flashing.</summary>
public class AccessibleRaceTests
{
    /// <summary>
    /// The setting is written inside the harness's configure callback, which runs before the game
    /// is installed, so the game starts with the choice already made. The caller's own callback
    /// runs after it and can add to or override it.
    /// </summary>
    private static GameHarness Race(string key, string value, Action<Platform.Engine>? configure = null) =>
        RaceSteps.Race(configure: e =>
        {
            e.Settings.Set(key, value);
            configure?.Invoke(e);
        });

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the finger down in one
    /// frame and up in the next.
    /// </summary>
    private static void Tap(GameHarness h, int finger)
    {
        h.Engine.Input.FingerDown(finger);
        h.Tick();
        h.Engine.Input.FingerUp(finger);
        h.Tick();
    }

    /// <summary>
    /// The five flags are the looks in order: untouched, held, let go, after a second press, after
    /// a click. Under "toggle" the first press switches acceleration on, the release leaves it on,
    /// the second press switches it off and the click switches it on again.
    /// </summary>
    [Theory]
    [InlineData("hold", new[] { false, true, false, false, false })]
    [InlineData("toggle", new[] { false, true, true, false, true })]
    [InlineData("always", new[] { true, true, true, true, true })]
    public void Each_acceleration_mode_speeds_the_bike_up_as_it_says(string mode, bool[] accelerating)
    {
        using var h = Race(SettingsCatalog.Acceleration.Key, mode);
        var controller = h.Quiet();
        var seen = new List<bool>();
        void Look()
        {
            h.Tick();
            seen.Add(controller.touchscreen);
        }

        Look();                                   // nothing pressed
        h.Engine.Input.FingerDown(1);             // the accelerate key held
        Look();
        h.Engine.Input.FingerUp(1);               // let go
        Look();
        Tap(h, 1);                                // a second press, and let go
        Look();
        Tap(h, 0);                                // a click
        Look();
        Assert.Equal(accelerating, seen);
        if (mode == "always")
        {
            h.Run(2.5f);
            Assert.Equal(Vehicles.All[CoreGame.carlevel].MoveSpeed + 0.2f, CoreGame.moveSpeed, 1);
        }
    }

    [Fact]
    public void A_slowed_race_moves_the_bike_and_runs_its_clocks_at_the_chosen_share_of_full_speed()
    {
        (float Distance, float GameSeconds) Ride(string speed)
        {
            using var h = Race(SettingsCatalog.GameSpeed.Key, speed);
            h.Quiet();
            // With the collider off no crash can cut the ride short, and waiting for canGo keeps
            // the start delay out of the measurement.
            h.Ghost();
            Assert.True(h.RunUntil(() => CoreGame.canGo, 5));
            var z = h.Bike().transform.position.Z;
            var t = h.Time;
            // Both rides run the same 60 frames, so only the speed setting can change the result:
            // 2 s of game time at full speed become 1.4 s at 70.
            h.Tick(60);
            return (h.Bike().transform.position.Z - z, h.Time - t);
        }

        var full = Ride("100");
        var slowed = Ride("70");
        Assert.Equal(0.7f, slowed.Distance / full.Distance, 3);
        Assert.Equal(0.7f, slowed.GameSeconds / full.GameSeconds, 3);

        // The menus never run slowed.
        using var menu = Race(SettingsCatalog.GameSpeed.Key, "70");
        Assert.Equal(0.7f, menu.Engine.Time.timeScale, 3);
        menu.Load(SceneNames.Menu);
        Assert.Equal(1f, menu.Engine.Time.timeScale);
    }

    [Theory]
    [InlineData("100", true)]
    [InlineData("80", false)]
    public void A_slowed_record_stays_on_this_computer_and_the_game_over_screen_says_so(string speed, bool online)
    {
        using var server = new RawHttpServer(RawHttpServer.Reply(""));
        using var h = Race(SettingsCatalog.GameSpeed.Key, speed, e =>
        {
            e.Settings.Set(SettingsCatalog.LeaderboardBaseAddress, server.BaseAddress);
            e.Settings.Set(SettingsCatalog.ProbeUrl, server.BaseAddress);
            e.Prefs.SetInt(PrefKeys.TopScore, 300);
        });
        // The probe must have answered before the crash, because a record is handled only when
        // hasInternet is true by then.
        var controller = h.Quiet();
        h.AwaitDownloads();
        CoreGame.scores = 500;
        CoreGame.health = 1;
        h.Hit(controller.Car2);
        h.Run(3f);
        h.AwaitDownloads();

        // The record is kept here either way (it counts for the bikes); only a full-speed one is sent.
        Assert.Equal(500, h.Engine.Prefs.GetInt(PrefKeys.TopScore));
        var sent = server.Exchanges.Select(x => x.RequestLine).Where(r => r.Contains("/savedata/")).ToArray();
        Assert.Equal(online ? 1 : 0, sent.Length);
        // The note is built for 80 in both cases, so the full-speed case checks that it is absent.
        var note = GUIManager.SlowedNote(80);
        Assert.Equal(!online, h.ShowsText(note));
        Assert.True(h.ShowsText(online ? GUIManager.MessageNewRecord : GUIManager.MessageNewRecordHere));

        // The menu sends the best full-speed score, never the slowed one.
        h.Load(SceneNames.Menu);
        h.AwaitDownloads();
        // The "/0//0" ending picks out the menu's request. TopScore already reads 500 in both
        // cases, yet after the slowed race the request must carry 300, the best from before it.
        var menuSent = server.Exchanges.Select(x => x.RequestLine).Where(r => r.Contains("/0//0")).ToArray();
        Assert.EndsWith($"/{(online ? 500 : 300)}/0//0 HTTP/1.1", Assert.Single(menuSent));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_keeps_the_camera_still_through_a_crash(bool reduce)
    {
        using var h = Race(SettingsCatalog.ReduceMotion.Key, reduce ? "true" : "false");
        var controller = h.Quiet();
        var cam = h.Find(RaceNames.MainCamera)!;
        CoreGame.health = 1;
        h.Hit(controller.Car2);
        // The reference is taken after the frame of the hit. The 30 frames that follow are 1 s,
        // well within the shake, and the largest distance is kept so that a camera swinging back
        // cannot hide a movement.
        var at = cam.transform.position;
        var moved = 0f;
        for (var i = 0; i < 30; i++)
        {
            h.Tick();
            moved = MathF.Max(moved, Vector3.Distance(at, cam.transform.position));
        }
        Assert.Equal(reduce, moved == 0f);
    }

    [Theory]
    [InlineData("pulse")]
    [InlineData("edge")]
    [InlineData("none")]
    public void A_hit_shows_the_pulsing_flash_a_still_edge_or_nothing(string flash)
    {
        using var h = Race(SettingsCatalog.DamageFlash.Key, flash);
        h.Quiet();
        var overlay = h.Behaviour<GUIManager>();
        // Raising the flag directly starts the flash without a hit, so no traffic or health is
        // involved.
        GUIManager.sblood = true;
        var drawn = new List<(string Image, float Alpha, bool PauseDimmed)>();
        for (var i = 0; i < 12; i++)
        {
            h.Tick();
            // Keeps each blood or edge image drawn in a frame, with its alpha and whether the
            // pause button was drawn dimmed, which would mean that the flash's tint had spread to
            // other parts of the overlay.
            foreach (var c in h.Engine.Gui.Commands)
                if (c.Image == overlay.blood || c.Image == OverlayArt.blood_edge)
                    drawn.Add((c.Image!.Name, c.ContentTint.a, h.Engine.Gui.FindImage(overlay.pause_btn!)!.Value.ContentTint.a < 1f));
        }
        switch (flash)
        {
            case "pulse":
                Assert.All(drawn, d => Assert.Equal("overlay/blood", d.Image));
                // Assert.All passes on an empty list, so this count of different alphas is also
                // what proves that the flash was drawn.
                Assert.True(drawn.Select(d => d.Alpha).Distinct().Count() > 1, "the flash does not pulse");
                break;
            case "edge":
                // Still, and the rest of the overlay is drawn as always.
                Assert.Equal(12, drawn.Count);
                Assert.All(drawn, d => Assert.Equal(("overlay/blood_edge", 1f, false), d));
                break;
            default:
                Assert.Empty(drawn);
                break;
        }
        // The game must clear the flag itself in all three modes, even when nothing is drawn: 12
        // frames and 1.5 s make 1.9 s in total.
        h.Run(1.5f);
        Assert.False(GUIManager.sblood);
    }
}
