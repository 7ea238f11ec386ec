/*
 * Drives the race scene frame by frame and checks when and where the CoreGame controller places
 * traffic patterns and coin groups, and how pause, loss, resume and restart change that. A test
 * loads a race, queues the numbers the game will draw with Random.Force, ticks the harness, then
 * compares the clones in the scene with a table. Where exact draws matter, Quiet must come before
 * the first tick, or the coin and pickup timers could use up the queued numbers. Pause and loss
 * are static GUIManager flags that the tests set by hand between ticks.
 */
using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Game.Tests.Support;
using Brumora.Platform.Scene;

namespace Brumora.Game.Tests.Race;

public class TrafficAndCoinTests
{
    /// <summary>
    /// Lane centre x values. Placed positions are compared with exact Vector3 equality, so these
    /// have to be the same floats the game uses.
    /// </summary>
    private const float L = -1.3f, M = 0f, R = 1.3f;

    // Pattern -> (lane x, offset) in placing order.
    public static TheoryData<int, float[]> Patterns => new()
    {
        { 0, [L, 0, R, 0] },
        { 1, [L, 0, M, 0] },
        { 2, [M, 0, R, 0] },
        { 3, [L, 0, M, 10, R, 0] },
        { 4, [L, 10, M, 0, R, -10] },
        { 5, [L, -10, M, 0, R, 10] },
        { 6, [L, 0, R, 0] },
        { 7, [L, -10, M, 0, R, 0] },
        { 8, [L, 0] },
        { 9, [R, 0] },
        { 10, [M, 0] },
        { 11, [L, 10, M, 12, M, 0, R, 0] },
        { 12, [L, 10, L, -10, M, 0, R, -10, R, 10] },
        { 13, [R, 10, M, 12, M, 0, L, 0] },
    };

    /// <summary>
    /// The index is the kind number the game draws, so the order matters: a forced 4 must produce a
    /// vehicle tagged car1.
    /// </summary>
    private static readonly string[] KindTags = ["Car2", "truck1", "jeep1", "pickup1", "car1"];

    [Theory]
    [MemberData(nameof(Patterns))]
    public void The_first_pattern_comes_2_s_after_the_start_50_ahead_each_vehicle_of_its_own_kind(int pattern, float[] placements)
    {
        using var h = RaceSteps.Race();
        var controller = h.Quiet();
        var start = h.Time;
        var count = placements.Length / 2;
        // Kinds 4, 3, 2, ... so that a pattern mixes them and repeats none in the order of placing.
        var kinds = Enumerable.Range(0, count).Select(i => 4 - i % 5).ToArray();
        // The routine draws the pattern first, then one kind for each vehicle. Pattern 3 has three
        // vehicles, so its queue is 3, 4, 3, 2.
        h.Engine.Random.Force([pattern, .. kinds]);

        Assert.True(h.RunUntil(() => h.Traffic().Count > 0, 3));
        // The wait can only end on a frame boundary, so the pattern may show up to one frame after
        // 2 s; 1e-4 absorbs float error in the summed time.
        Assert.InRange(h.Time - start, 2f - 1e-4f, 2f + GameHarness.Frame + 1e-4f);
        Assert.Equal(pattern, controller.otherCarType);

        var z = controller.transform.position.Z + 50;
        var placed = h.Traffic();
        Assert.Equal(count, placed.Count);
        for (var i = 0; i < count; i++)
        {
            // The array holds flat pairs, x at 2i and offset at 2i + 1. The second vehicle of
            // pattern 3 reads 0 and 10, so it stands in the middle lane, 60 ahead.
            Assert.Equal(new Vector3(placements[2 * i], 0, z + placements[2 * i + 1]), placed[i].transform.position);
            Assert.Equal(KindTags[kinds[i]], placed[i].tag);
        }
    }

    [Fact]
    public void Traffic_drives_towards_the_bike_at_5_per_second_and_goes_5_behind_the_camera_even_while_paused()
    {
        using var h = RaceSteps.Race();
        var controller = h.Controller();
        var cam = h.Find(RaceNames.MainCamera)!.transform;
        var car = h.Engine.Instantiate(controller.Car2!, new Vector3(0, 0, 20), Quaternion.Identity);
        h.Tick(30);
        // 1 s of frames is 50 fixed steps of 0.02 s, give or take the step that straddles the frames.
        Assert.InRange(car.transform.position.Z, 15f - 0.1f - 1e-3f, 15f + 0.1f + 1e-3f);

        GUIManager.ispaused = true;
        var z = car.transform.position.Z;
        h.Tick(10);
        Assert.Equal(z, car.transform.position.Z);
        // The pause freezes the car at z, which lets the limit be tested exactly: with the camera
        // 4.999 past it the car stays, at 5 it goes.
        cam.position = new Vector3(cam.position.X, cam.position.Y, z + 5 - 0.001f);
        h.Tick();
        Assert.True(car.IsAlive);
        cam.position = new Vector3(cam.position.X, cam.position.Y, z + 5);
        h.Tick();
        Assert.False(car.IsAlive);

        // After the loss traffic keeps driving; only the pause stops it.
        GUIManager.ispaused = false;
        GUIManager.islosed = true;
        var other = h.Engine.Instantiate(controller.truck1!, cam.position + new Vector3(0, 0, 40), Quaternion.Identity);
        var before = other.transform.position.Z;
        h.Tick(15);
        // 15 frames are 0.5 s, or about 2.5 units; asking for more than 2 leaves room for fixed
        // steps that straddle the frames.
        Assert.True(other.transform.position.Z < before - 2);
    }

    [Fact]
    public void A_short_pause_leaves_a_single_traffic_routine_with_a_pattern_every_2_s_after_the_resume()
    {
        using var h = RaceSteps.Race();
        var controller = h.Quiet();
        // Pattern 8 places a single vehicle, so each new object id below stands for one pattern.
        // Twelve pairs are more than the four patterns expected.
        h.Engine.Random.Force(Enumerable.Repeat(new[] { 8, 0 }, 12).SelectMany(x => x).ToArray());
        var placements = new List<float>();
        var seen = new HashSet<int>();
        void Watch(float seconds)
        {
            for (var i = 0; i < (int)MathF.Round(seconds / GameHarness.Frame); i++)
            {
                h.Tick();
                // A vehicle stays in the scene for many frames; the id set makes it count only in
                // the frame where it first appears.
                foreach (var car in h.Traffic())
                    if (seen.Add(car.Id)) placements.Add(h.Time);
            }
        }

        Watch(0.5f);
        GUIManager.ispaused = true;
        // The pause ends 1 s into the race, before the first routine's 2 s wait is over, so that
        // routine is still alive when the resume asks for traffic again.
        Watch(0.5f);
        GUIManager.ispaused = false;
        GUIManager.isPausedResume = true;
        var resumed = h.Time;
        Watch(GameHarness.Frame);
        Assert.False(GUIManager.isPausedResume);
        Assert.Equal(1, controller.RunningRoutines(nameof(CoreGame.createCar)));
        Watch(8.5f - GameHarness.Frame);

        Assert.Equal(1, controller.RunningRoutines(nameof(CoreGame.createCar)));
        Assert.Equal(4, placements.Count);
        // Times count from the resume: 2, 4, 6 and 8 s. A vehicle from the wait begun before the
        // pause would come about 1 s after the resume and fall outside the first window.
        for (var i = 0; i < placements.Count; i++)
            Assert.InRange(placements[i] - resumed, 2f * (i + 1), 2f * (i + 1) + 2 * GameHarness.Frame);
    }

    [Fact]
    public void A_race_restarted_from_the_pause_screen_still_gets_its_traffic()
    {
        using var h = RaceSteps.Race();
        // The pause screen's restart loads the scene with the pause still set; the overlay clears it first.
        GUIManager.ispaused = true;
        h.Load(Scenes.SceneNames.Race);
        Assert.False(GUIManager.ispaused);
        Assert.Equal(1, h.Controller().RunningRoutines(nameof(CoreGame.createCar)));
    }

    [Fact]
    public void A_pause_stops_the_timers_but_not_the_routines_already_waiting()
    {
        using var h = RaceSteps.Race();
        var controller = h.Controller();
        Assert.True(h.RunUntil(() => controller.spawning, 3));
        Assert.True(h.RunUntil(() => h.Traffic().Count > 0, 1));
        GUIManager.ispaused = true;
        // timer1 and timer2 must stand still from the pause on. timer is read only after the
        // waiting Spawn routine has ended and cleared spawning.
        var (timer1, timer2) = (controller.timer1, controller.timer2);

        h.Run(0.5f);
        Assert.False(controller.spawning);
        var timer = controller.timer;
        h.Run(5f);
        Assert.Equal((timer, timer1, timer2), (controller.timer, controller.timer1, controller.timer2));
        Assert.False(controller.spawning);
        // The traffic routine placed the pattern it was waiting for and then found the pause.
        Assert.Equal(0, controller.RunningRoutines(nameof(CoreGame.createCar)));
    }

    [Fact]
    public void Coin_groups_follow_every_2_5_s_of_play()
    {
        using var h = RaceSteps.Race();
        h.Ghost();
        var controller = h.Controller();
        // The coin timer counts the race's first frame too.
        var start = h.Time - GameHarness.Frame;
        var starts = new List<float>();
        var was = false;
        for (var i = 0; i < 9 * 30; i++)
        {
            if (i == 5 * 30) GUIManager.ispaused = true;
            if (i == 6 * 30) GUIManager.ispaused = false;
            h.Tick();
            // Counts only the change from false to true, because spawning stays set for about 0.5
            // s per group.
            if (controller.spawning && !was) starts.Add(h.Time - start);
            was = controller.spawning;
        }
        // 2, 4.5, then the second of pause from 5 to 6 holds the count: 8.
        Assert.Equal(3, starts.Count);
        // Each later window is one frame wider, as every cycle may end up to a frame late and the
        // delays add up.
        Assert.InRange(starts[0], 2f - 1e-3f, 2f + 2 * GameHarness.Frame);
        Assert.InRange(starts[1], 4.5f - 1e-3f, 4.5f + 3 * GameHarness.Frame);
        Assert.InRange(starts[2], 8f - 1e-3f, 8f + 4 * GameHarness.Frame);
        Assert.True(h.Engine.CountNamed("Coins") > 0);
    }

    // Pick, then the distances it draws -> (group x, distance ahead of the camera) of each group in placing order.
    public static TheoryData<int[], float[]> CoinPicks => new()
    {
        { [1, 30], [-0.5f, 30] },
        { [2, 44], [0.8f, 44] },
        { [3, 37], [2.2f, 37] },
        { [4, 30, 44, 37], [-0.5f, 30, 0.8f, 44, 2.2f, 37] },
        { [5], [-0.5f, 35, 0.8f, 35, 2.2f, 35] },
    };

    [Theory]
    [MemberData(nameof(CoinPicks))]
    public void Coin_picks_place_one_group_or_a_row_of_three(int[] draws, float[] groups)
    {
        using var h = RaceSteps.Race();
        var controller = h.Quiet();
        var camZ = h.PositionOf(RaceNames.MainCamera).Z;
        // The first number is the pick, the rest are distances. Picks 1 to 3 draw one, pick 4
        // draws three, and pick 5 draws none and puts its row at 35.
        h.Engine.Random.Force(draws);
        // No frame runs between the start and the checks, so the routine must draw and place
        // before its first wait, while the camera is still at camZ.
        h.Engine.Routines.Start(controller, controller.Spawn(), nameof(CoreGame.Spawn));
        Assert.Equal(0, h.Engine.Random.ForcedLeft);

        var placed = h.Engine.Objects.Where(o => o.IsAlive && o.name == "Coins").ToList();
        Assert.Equal(groups.Length / 2, placed.Count);
        var y = controller.Coins!.transform.position.Y;
        for (var i = 0; i < placed.Count; i++)
            Assert.Equal(new Vector3(groups[2 * i], y, camZ + groups[2 * i + 1]), placed[i].transform.position);
        // The group's coins keep their name, and line up with the lanes.
        var coinX = placed.SelectMany(g => g.transform.children).Where(c => c.gameObject.name == RaceNames.Coin)
            .Select(c => MathF.Round(c.position.X, 1)).Distinct().Order().ToArray();
        // The group x values are 1.3 and 1.4 apart while the lanes are 1.3 apart, so the same
        // group cannot sit exactly on all three lanes; 0.15 allows for that.
        Assert.All(coinX, x => Assert.Contains(new[] { -1.3f, 0f, 1.3f }, lane => MathF.Abs(lane - x) <= 0.15f));
        Assert.True(controller.spawning);
        h.Run(0.5f + GameHarness.Frame);
        Assert.False(controller.spawning);
    }

    [Fact]
    public void Coin_groups_go_once_the_camera_is_well_past_them()
    {
        using var h = RaceSteps.Race();
        var controller = h.Quiet();
        var group = h.Engine.Instantiate(controller.Coins!, new Vector3(0.8f, 0, 10), Quaternion.Identity);
        var cam = h.Find(RaceNames.MainCamera)!.transform;
        // The group stands at z 10: a camera 20 past it leaves it alone, one 70 past it removes it
        // together with its coins.
        cam.position = new Vector3(0, cam.position.Y, 30);
        h.Tick();
        Assert.True(group.IsAlive);
        cam.position = new Vector3(0, cam.position.Y, 80);
        h.Tick();
        Assert.False(group.IsAlive);
        Assert.All(group.transform.children, c => Assert.False(c.gameObject.IsAlive));
    }
}
