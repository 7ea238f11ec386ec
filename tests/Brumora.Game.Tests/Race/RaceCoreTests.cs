/*
 * Checks the core of a race: the bike chosen, the start delay, acceleration by touch, steering by
 * tilt, standing still when paused or lost, and the cycle of road types. Each test loads a race
 * through Race, feeds the simulated input, ticks, and compares the bike, the camera and the static
 * CoreGame values. Movement begins only once canGo is set, so tests of steering and riding first
 * run until then. Speeds are distances per frame, not per second.
 */
using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Game.Tests.Support;
using Brumora.Game.World;

namespace Brumora.Game.Tests.Race;

public class RaceCoreTests
{
    /// <summary>
    /// Without an argument the preference stays unset, which is the case of a player who never
    /// chose a bike. The caller disposes the harness.
    /// </summary>
    private static GameHarness Race(int? carSelected = null)
    {
        var h = new GameHarness();
        if (carSelected is { } c) h.Engine.Prefs.SetInt(PrefKeys.CarSelected, c);
        return h.Load(SceneNames.Race);
    }

    /// <summary>
    /// Looks the bike up again on each call, so the value is its position at that moment.
    /// </summary>
    private static Vector3 Bike(GameHarness h) => h.FindWithTag(RaceNames.PlayerTag)!.transform.position;

    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(7, 1)]   // an unknown stored index rides the default bike instead of no bike
    [InlineData(-1, 1)]
    public void The_race_rides_the_stored_bike_with_its_constants(int? stored, int expected)
    {
        using var h = Race(stored);
        // The expected figures come from the vehicle table, so changing a bike's constants there
        // does not break this test.
        var v = Vehicles.All[expected];
        Assert.Equal(expected, CoreGame.carlevel);
        Assert.Equal(v.MoveSpeed, CoreGame.moveSpeed);
        Assert.Equal(v.AccelerationSpeed, CoreGame.accelerationSpeed);
        Assert.Equal(v.Health, CoreGame.health);
        Assert.Equal(1, h.Engine.CountWithTag(RaceNames.PlayerTag));
        Assert.Contains("prime_go", h.Engine.Audio.HistoryNames);
    }

    [Fact]
    public void The_bike_and_camera_wait_out_the_start_delay_then_ride_straight_ahead()
    {
        using var h = Race(0);
        var camStart = h.PositionOf(RaceNames.MainCamera);
        var raceStart = h.Time;
        Assert.True(h.RunUntil(() => CoreGame.canGo, 3));
        // The delay is 1.656 s and may run over by up to one frame, never under.
        Assert.InRange(h.Time - raceStart, 1.656f, 1.656f + GameHarness.Frame + 1e-4f);
        // Neither bike nor camera moves in the frame that sets canGo, so the ten ticks below give
        // ten full steps: 10 * 0.55 = 5.5.
        Assert.Equal(0f, Bike(h).Z);
        Assert.Equal(camStart, h.PositionOf(RaceNames.MainCamera));

        h.Tick(10);
        Assert.Equal(10 * 0.55f, Bike(h).Z, 3);
        Assert.Equal(camStart.Z + 10 * 0.55f, h.PositionOf(RaceNames.MainCamera).Z, 3);
        Assert.Equal(180f, h.FindWithTag(RaceNames.PlayerTag)!.transform.eulerAngles.Y, 3);
    }

    [Fact]
    public void Holding_a_finger_speeds_up_to_the_ceiling_in_two_seconds_and_releasing_slows_back_in_one()
    {
        using var h = Race(0);
        var flame = h.Find(RaceNames.Flame)!.renderer!;
        Assert.False(flame.enabled);

        h.Engine.Input.FingerDown(0);
        h.Run(1f);
        // Speed grows by 0.1 per second from bike 0's 0.55, so it is 0.65 after one second and
        // reaches the 0.75 ceiling after two.
        Assert.Equal(0.55f + 0.1f, CoreGame.moveSpeed, 2);
        Assert.True(flame.enabled);
        h.Run(1.1f);
        // The last step may pass the ceiling by one frame's gain, which the upper bound allows.
        Assert.InRange(CoreGame.moveSpeed, 0.75f - 1e-4f, 0.75f + 0.1f * GameHarness.Frame + 1e-4f);

        h.Engine.Input.FingerUp(0);
        h.Run(0.5f);
        // Slowing is twice as fast, 0.2 per second: 0.75 - 0.5 * 0.2 = 0.65.
        Assert.InRange(CoreGame.moveSpeed, 0.64f, 0.66f);
        Assert.False(flame.enabled);
        h.Run(0.6f);
        // As at the ceiling, the last step may fall below the base speed by one frame's loss.
        Assert.InRange(CoreGame.moveSpeed, 0.55f - 0.2f * GameHarness.Frame - 1e-4f, 0.55f + 1e-4f);
    }

    [Fact]
    public void Lifting_one_of_two_fingers_ends_the_acceleration()
    {
        using var h = Race(0);
        h.Engine.Input.FingerDown(0);
        h.Engine.Input.FingerDown(1);
        h.Run(0.5f);
        var fast = CoreGame.moveSpeed;
        // The first finger stays down, yet one release is enough to end the acceleration.
        h.Engine.Input.FingerUp(1);
        h.Tick(3);
        Assert.False(h.Behaviour<CoreGame>().touchscreen);
        Assert.True(CoreGame.moveSpeed < fast);
    }

    [Fact]
    public void The_acceleration_sound_starts_again_every_3_866_seconds_but_never_under_the_transformer()
    {
        using var h = Race(0);
        int Plays() => h.Engine.Audio.HistoryNames.Count(n => n == "accelerationTouch");
        h.Engine.Input.FingerDown(0);
        h.Tick();
        Assert.Equal(1, Plays());
        // About 3.83 s after the touch, just short of the repeat; the 0.2 s below carries it past
        // 3.866 s.
        h.Run(3.8f);
        Assert.Equal(1, Plays());
        h.Run(0.2f);
        Assert.Equal(2, Plays());

        h.Engine.Input.FingerUp(0);
        h.Tick();
        // Set between two touches, so neither the new touch nor a repeat within the 5 s may add a
        // play, while the flame still lights.
        CoreGame.istransformer = true;
        h.Engine.Input.FingerDown(0);
        h.Run(5f);
        Assert.Equal(2, Plays());
        Assert.True(h.Find(RaceNames.Flame)!.renderer!.enabled);
    }

    [Fact]
    public void Tilt_steers_within_the_road_while_myCarX_keeps_the_unclamped_step()
    {
        using var h = Race(0);
        h.RunUntil(() => CoreGame.canGo, 3);
        var bike = h.FindWithTag(RaceNames.PlayerTag)!;
        bike.transform.position = new Vector3(1.1f, 0, bike.transform.position.Z);
        // Makes the step easy to follow: 1.1 + 1 * 0.3 = 1.4, which the road edge cuts to 1.2 for
        // the bike while myCarX keeps 1.4. Full tilt also turns the bike 20 degrees from its
        // straight 180.
        CoreGame.accelerationSpeed = 0.3f;
        h.Engine.Input.acceleration = new Vector3(1, 0, 0);
        h.Tick();
        Assert.Equal(1.2f, bike.transform.position.X, 5);
        Assert.Equal(1.4f, PlayerControl.myCarX, 5);
        Assert.Equal(200f, bike.transform.eulerAngles.Y, 3);
        // The controller follows at half the unclamped x.
        h.Engine.Input.acceleration = Vector3.Zero;
        // Without tilt, myCarX is taken again from the clamped 1.2, and the controller settles at
        // half of that, 0.6.
        h.Tick(2);
        Assert.Equal(1.2f, PlayerControl.myCarX, 5);
        Assert.Equal(0.6f, h.Behaviour<CoreGame>().transform.position.X, 5);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void A_bike_held_at_the_road_edge_stays_well_inside_the_picture(float tilt)
    {
        using var h = Race(0);
        h.RunUntil(() => CoreGame.canGo, 3);
        h.Engine.Input.acceleration = new Vector3(tilt, 0, 0);
        h.Run(2f);
        var bike = Bike(h);
        Assert.Equal(1.2f * tilt, bike.X, 5);

        // The bike's outer side, over its nearest point, against the horizontal half-angle of the portrait view.
        var camera = h.Find(RaceNames.MainCamera)!;
        var fov = camera.GetComponent<Platform.Scene.Camera>()!.FieldOfView;
        // The field of view is vertical, so its half-angle tangent is scaled by the 480 to 800
        // picture ratio to get the horizontal one.
        var halfWidth = MathF.Tan(fov / 2 * MathF.PI / 180) * 480 / 800;
        var outer = MathF.Abs(bike.X - camera.transform.position.X) + 0.25f;
        var ahead = bike.Z - 0.85f - camera.transform.position.Z;
        // Leaves at least a fifth of the half width free between the bike's side and the edge of
        // the picture.
        Assert.True(outer / ahead < 0.8f * halfWidth, $"the bike's side at {outer / ahead / halfWidth:P0} of the half width");
    }

    [Fact]
    public void Paused_or_lost_the_bike_and_camera_stand_still()
    {
        using var h = Race(0);
        h.RunUntil(() => CoreGame.canGo, 3);
        // The bike must be riding first, or an unchanged z would prove nothing.
        h.Tick(5);
        var z = Bike(h).Z;
        GUIManager.ispaused = true;
        h.Tick(10);
        Assert.Equal(z, Bike(h).Z);
        // Pause is lifted before the loss is set, so each flag is shown to stop the bike alone.
        GUIManager.ispaused = false;
        GUIManager.islosed = true;
        h.Tick(10);
        Assert.Equal(z, Bike(h).Z);
    }

    [Fact]
    public void Road_type_cycles_last_whole_seconds_and_announce_each_type()
    {
        using var h = Race(0);
        var controller = h.Behaviour<CoreGame>();
        Assert.True(controller.changegbflag);
        Assert.True(CoreGame.introtype);
        // Paused, no coin or pickup timer grows and the traffic routine ends after its one pattern at 2 s, so
        // from then on only the road-type cycle draws numbers (it runs on while paused).
        GUIManager.ispaused = true;
        h.Run(2.1f);
        Assert.Equal(0, controller.RunningRoutines(nameof(CoreGame.createCar)));
        // The first cycle's length came from the seed; force how it ends and the next cycle.
        h.Engine.Random.Force(3, 12, 2);
        Assert.True(h.RunUntil(() => !controller.changegbflag, 16));
        Assert.Equal(3, CoreGame.roadtype);
        // changegbflag is down only between cycles; this tick starts the next one, so its length
        // is measured from here.
        h.Tick();
        var begun = h.Time;
        Assert.True(controller.changegbflag);
        Assert.True(CoreGame.introtype || CoreGame.roadtype == 3);
        Assert.True(h.RunUntil(() => !controller.changegbflag, 16));
        Assert.Equal(12f, h.Time - begun, 4);
        Assert.Equal(2, CoreGame.roadtype);
    }
}
