/*
 * Runs the bike selection screen in a game harness and checks what it draws, plays and stores.
 * Open writes the preferences, loads the scene and lets it settle; the tests then press image
 * buttons, advance time and read labels, images, sounds and transforms. Positions and times are
 * checked as ranges, because motion and waits advance in whole frames. The last test projects
 * world points to screen pixels itself to check the camera.
 */
using System.Numerics;
using Brumora.Game.Garage;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Game.Tests.Menu;
using Brumora.Game.Tests.Support;
using Brumora.Platform;
using Brumora.Platform.Gui;

namespace Brumora.Game.Tests.Garage;

public sealed class SelectCarTests
{
    /// <summary>
    /// A null argument leaves its preference unset, as on a first start. Preferences are written in
    /// configure, before Load, so the screen finds them when it starts. The default 2.5 seconds let
    /// the entrance movements finish; a test that watches the entrance passes 0. The caller
    /// disposes the harness.
    /// </summary>
    private static GameHarness Open(int? topScore = null, int? carSelected = null, float settle = 2.5f)
    {
        var h = new GameHarness(configure: e =>
        {
            if (topScore is { } t) e.Prefs.SetInt(PrefKeys.TopScore, t);
            if (carSelected is { } c) e.Prefs.SetInt(PrefKeys.CarSelected, c);
        });
        h.Load(SceneNames.SelectCar);
        h.Run(settle);
        return h;
    }

    private static selectCar Screen(GameHarness h) => h.Behaviour<selectCar>();

    /// <summary>
    /// Finds a label by its exact rectangle. Single makes the test fail both when no label is there
    /// and when two share the place.
    /// </summary>
    private static string LabelAt(GameHarness h, Rect rect) =>
        h.Commands(GuiCommandKind.Label).Single(c => c.Rect == rect).FullText;

    private static string ShownName(GameHarness h) => LabelAt(h, new Rect(200, 672, 100, 50));
    private static string PriceLine(GameHarness h) => LabelAt(h, new Rect(200, 600, 100, 50));
    /// <summary>
    /// The lock is drawn where this object stands: at X = 200 its image is at x = 200 as well.
    /// </summary>
    private static float LockX(GameHarness h) => Screen(h).LockGhost!.transform.position.X;

    private static void PressArrow(GameHarness h, bool right)
    {
        var s = Screen(h);
        h.ClickImage(right ? s.right_btn : s.left_btn);
    }

    [Fact]
    public void With_nothing_stored_the_first_bike_is_shown_free_and_ready_to_play()
    {
        using var h = Open();
        var s = Screen(h);

        Assert.Equal(0, s.currentselectcar);
        Assert.Equal("PRI MOTO", ShownName(h));
        Assert.Equal("0", LabelAt(h, new Rect(125, 268, 100, 50)));
        Assert.Equal("0 / 0", PriceLine(h));
        Assert.Equal(new Rect(343, 667, 150, 65), h.ImageAt(s.play_btn).Rect);
        Assert.Equal(new Rect(-15, 667, 150, 65), h.ImageAt(s.back_btn).Rect);
        Assert.Equal(new Rect(90, 190, 230, 40), h.ImageAt(s.speed1).Rect);
        Assert.Equal(new Rect(90, 220, 200, 50), h.ImageAt(s.hp2).Rect);
        Assert.False(h.Shows(s.lock_car));

        // The bike slid in from the parking place on the left and keeps turning on the turntable.
        var bike = h.Find("indian")!.transform;
        // The bike moves 5 units a second and may overshoot the centre by up to one frame's step.
        Assert.InRange(bike.position.X, 0f, 5f * GameHarness.Frame);
        var yaw = bike.eulerAngles.Y;
        h.Run(1f);
        // One second of turning adds 10 degrees. Angle removes the jump at a full turn, so going
        // from 355 to 5 also counts as 10.
        Assert.Equal(10f, Angle(bike.eulerAngles.Y - yaw), 0.5f);
    }

    /// <summary>
    /// The rows come in pairs around a price, one point below and exactly on it, so a comparison
    /// that excludes the price itself would fail at 7000, 25000 and 100000.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(6999, 1, false)]
    [InlineData(7000, 1, true)]
    [InlineData(24999, 2, false)]
    [InlineData(25000, 2, true)]
    [InlineData(99999, 4, false)]
    [InlineData(100000, 4, true)]
    public void A_bike_is_unlocked_by_a_top_score_of_at_least_its_price(int topScore, int bike, bool unlocked)
    {
        using var h = Open(topScore, bike);
        var s = Screen(h);

        Assert.Equal(bike, s.currentselectcar);
        Assert.Equal($"{topScore} / {Vehicles.All[bike].Price}", PriceLine(h));
        Assert.Equal(Vehicles.All[bike].ShownName, ShownName(h));
        Assert.Equal(unlocked, h.Shows(s.play_btn));
        Assert.Equal(!unlocked, h.Shows(s.lock_car));
        // Bikes from index 3 on show the three-heart image, the earlier ones the two-heart image.
        Assert.True(h.Shows(bike >= 3 ? s.hp3 : s.hp2));
    }

    [Fact]
    public void The_lock_slides_in_once_with_its_sound_and_each_arrow_press_rearms_it()
    {
        using var h = Open(topScore: 0, carSelected: 3, settle: 0f);
        var s = Screen(h);

        // With no settling time this sees the screen right after loading: the sound has been
        // played while the lock still waits at 800, right of the visible screen.
        Assert.Equal(["Sound_Btn"], h.Sounds());
        Assert.Equal(800, LockX(h));
        h.Run(0.35f);
        // The lock has not moved after 0.35 seconds, and by 1.05 seconds it has arrived at 200.
        Assert.Equal(800, LockX(h));
        h.Run(0.7f);
        Assert.Equal(200, LockX(h), 0.5f);
        Assert.Equal(new Rect(200, 380, 81, 122), h.ImageAt(s.lock_car).Rect, new RectComparer(0.5f));
        Assert.False(h.Shows(s.play_btn));
        h.Run(1f);
        // Still a single sound after another second, so the slide-in does not repeat by itself.
        Assert.Equal(["Sound_Btn"], h.Sounds());

        // Back to another locked bike: the lock comes in again.
        h.Engine.Audio.ClearHistory();
        // The step goes from bike 3 to bike 4, which a top score of 0 leaves locked too.
        PressArrow(h, right: true);
        Assert.Equal(4, s.currentselectcar);
        Assert.Equal(["click_btn", "Sound_Btn"], h.Sounds());
        Assert.Equal(800, LockX(h));
        Assert.False(s.lockin);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 4)]
    public void An_arrow_at_the_end_keeps_the_bike_but_clicks_pulses_sets_the_direction_and_rearms_the_lock(bool right, int bike)
    {
        using var h = Open(topScore: 0, carSelected: bike);
        var s = Screen(h);
        // The object whose scale drives the pressed arrow's pulse.
        var pulse = right ? s.ScaleRight! : s.ScaleLeft!;
        h.Engine.Audio.ClearHistory();

        PressArrow(h, right);

        Assert.Equal(bike, s.currentselectcar);
        // The direction is recorded even though the index cannot move: 1 for right, 0 for left.
        Assert.Equal(right ? 1 : 0, s.left_right);
        // The bike stays on the turntable (at most it evens out the last frame's overshoot).
        Assert.InRange(h.Find(s.CARS[bike])!.transform.position.X, -0.2f, 0.2f);
        // A locked last bike plays the lock's slide-in again; the free first bike has no lock.
        Assert.Equal(right ? new[] { "click_btn", "Sound_Btn" } : ["click_btn"], h.Sounds());
        // A locked bike uses the flag up when its lock starts to slide in, so it reads false after
        // the right press. On the free first bike nothing uses it up and it stays true.
        Assert.Equal(!right, s.lockin);
        h.Run(0.2f);
        // The width dips to around 50 during the pulse and must be back at exactly 60 x 65, the
        // arrow's drawn size, afterwards.
        Assert.InRange(pulse.transform.localScale.X, 45f, 55f);
        h.Run(1.5f);
        Assert.Equal(new Vector2(60, 65), new Vector2(pulse.transform.localScale.X, pulse.transform.localScale.Y));
    }

    [Fact]
    public void A_left_press_slides_the_lower_bike_in_from_the_right_a_right_press_from_the_parking_place_on_the_left()
    {
        using var h = Open(topScore: 0, carSelected: 2);
        var s = Screen(h);

        PressArrow(h, right: false);
        Assert.Equal(1, s.currentselectcar);
        var dirtbike = h.Find("dirtbike")!.transform;
        // The bike enters at 2.8 and may already have travelled for up to three frames at 5 units
        // a second by the time it is read.
        Assert.InRange(dirtbike.position.X, 2.8f - 3 * 5 * GameHarness.Frame, 2.8f);
        // The bike that was shown is parked at once; it does not slide out.
        Assert.Equal(selectCar.ParkingPosition, h.Find("scooter")!.transform.position);
        h.Run(0.3f);
        // After 0.3 seconds at 5 units a second it has covered about 1.5, which puts it near 1.3.
        Assert.InRange(dirtbike.position.X, 0.5f, 2.0f);
        h.Run(1f);
        // Coming from the right it overshoots to the negative side, while the right press below
        // overshoots to the positive side.
        Assert.InRange(dirtbike.position.X, -5 * GameHarness.Frame, 0f);

        PressArrow(h, right: true);
        var scooter = h.Find("scooter")!.transform;
        Assert.InRange(scooter.position.X, -3.2f, -3.2f + 3 * 5 * GameHarness.Frame);
        Assert.Equal(selectCar.ParkingPosition, dirtbike.position);
        h.Run(1f);
        Assert.InRange(scooter.position.X, 0f, 5 * GameHarness.Frame);
        Assert.Equal(selectCar.ParkingPosition.Z, scooter.position.Z);
    }

    [Fact]
    public void Play_stores_the_index_current_at_the_end_of_its_wait_then_loads_the_race()
    {
        // This top score unlocks the bikes up to the last one, so the play button stays available
        // after the arrow presses.
        using var h = Open(topScore: 100000, carSelected: 0);
        var s = Screen(h);

        h.ClickImage(s.play_btn);
        // The click has already used up a frame, so the moment of the press lies one frame back.
        var pressedAt = h.Time - GameHarness.Frame;
        PressArrow(h, right: true);
        PressArrow(h, right: true);
        h.Run(0.7f);
        // Guards the two checks that follow: they only mean something while the one-second wait is
        // still running.
        Assert.True(h.Time - pressedAt < 1f);
        Assert.Equal(0, h.Engine.Prefs.GetInt(PrefKeys.CarSelected, -1));
        Assert.Null(h.Engine.Scenes.PendingLoad);

        Assert.True(h.RunUntil(() => h.Engine.Scenes.PendingLoad == SceneNames.Race, 0.2f));
        // Two right presses during the wait moved the index from 0 to 2, and that is the value
        // stored, not the 0 shown when play was pressed.
        Assert.Equal(2, h.Engine.Prefs.GetInt(PrefKeys.CarSelected, -1));
    }

    [Fact]
    public void The_back_key_leaves_for_the_menu_in_the_same_frame_and_the_back_button_after_its_slide()
    {
        using (var h = Open())
        {
            h.Engine.Input.PressBack();
            h.Tick();
            Assert.Equal(SceneNames.Menu, h.Engine.Scenes.PendingLoad);
        }

        using (var h = Open())
        {
            h.ClickImage(Screen(h).back_btn);
            var pressedAt = h.Time - GameHarness.Frame;
            h.Run(0.9f);
            Assert.Null(h.Engine.Scenes.PendingLoad);
            Assert.True(Screen(h).SBtn!.transform.position.Y > 667);   // the play button sinks
            Assert.True(h.RunUntil(() => h.Engine.Scenes.PendingLoad == SceneNames.Menu, 0.2f));
            // The wait is one second, ending on a whole frame; the small margin below absorbs
            // rounding in the summed time.
            Assert.InRange(h.Time - pressedAt, 1f - 1e-3f, 1f + GameHarness.Frame);
        }
    }

    /// <summary>
    /// The rows are the first index past the end, one below the start and the largest integer.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_stored_index_outside_the_five_bikes_shows_the_first_one(int stored)
    {
        using var h = Open(topScore: 0, carSelected: stored);
        var s = Screen(h);

        Assert.Equal(0, s.currentselectcar);
        Assert.Equal("PRI MOTO", ShownName(h));
        h.ClickImage(s.play_btn);
        h.Run(1.1f);
        // Playing replaces the unusable stored index with 0, so it does not come back at the next
        // start.
        Assert.Equal(0, h.Engine.Prefs.GetInt(PrefKeys.CarSelected, -1));
    }

    [Fact]
    public void The_camera_frames_the_turntable_between_the_labels_and_keeps_the_parking_place_out_of_view()
    {
        using var h = Open();
        var camera = h.Find(Engine.MainCameraName)!;
        var fov = camera.GetComponent<Platform.Scene.Camera>()!.FieldOfView;

        var bikeMiddle = Project(camera.transform, fov, SelectCarScene.TurntableCentre + new Vector3(0, 0.6f, 0));
        Assert.InRange(bikeMiddle.Y, 380f, 560f);
        // The turntable must sit in the middle of the 480 pixel wide screen, give or take a pixel.
        Assert.InRange(bikeMiddle.X, 239f, 241f);
        // The wheels stay below the top-score label and the bike's top above the name label.
        Assert.InRange(Project(camera.transform, fov, SelectCarScene.TurntableCentre + new Vector3(0, 1.3f, 0)).Y, 268f, 672f);
        Assert.InRange(Project(camera.transform, fov, SelectCarScene.TurntableCentre).Y, 268f, 672f);
        // A parked bike, a bike's length around the parking place, lies beyond the left edge.
        Assert.True(Project(camera.transform, fov, selectCar.ParkingPosition + new Vector3(0.9f, 0.6f, 0)).X < 0);
    }

    /// <summary>
    /// Projects a world point to GUI pixels as a perspective camera with a vertical field of view
    /// does. The point must lie in front of the camera, since a depth of zero or less gives a
    /// meaningless result.
    /// </summary>
    private static Vector2 Project(Platform.Scene.Transform camera, float fovDegrees, Vector3 point)
    {
        var d = point - camera.position;
        var depth = Vector3.Dot(d, camera.forward);
        // Dividing by 360 instead of 180 halves the angle while converting it to radians: 60
        // degrees gives tan 30, a half height of about 0.58 per unit of depth.
        var halfHeight = depth * MathF.Tan(fovDegrees * MathF.PI / 360f);
        var halfWidth = halfHeight * GuiContext.ScreenWidth / GuiContext.ScreenHeight;
        var x = Vector3.Dot(d, camera.right) / halfWidth;
        var y = Vector3.Dot(d, camera.up) / halfHeight;
        // GUI y grows downwards, so the vertical axis is flipped: y = 1 lands on 0 and y = -1 on
        // the screen height.
        return new Vector2((x + 1) * GuiContext.ScreenWidth / 2, (1 - y) * GuiContext.ScreenHeight / 2);
    }

    /// <summary>
    /// Wraps an angle into the range from -180 up to, but not including, 180. For -350 the steps
    /// are 190 and then 10; for 350 they are 890, 170 and then -10.
    /// </summary>
    private static float Angle(float degrees) => ((degrees % 360) + 540) % 360 - 180;

    private sealed class RectComparer(float tolerance) : IEqualityComparer<Rect>
    {
        public bool Equals(Rect a, Rect b) =>
            MathF.Abs(a.x - b.x) <= tolerance && MathF.Abs(a.y - b.y) <= tolerance
            && MathF.Abs(a.width - b.width) <= tolerance && MathF.Abs(a.height - b.height) <= tolerance;

        /// <summary>
        /// Rectangles within the tolerance count as equal and equal values must share a hash, so a
        /// constant is the only simple choice.
        /// </summary>
        public int GetHashCode(Rect r) => 0;
    }
}
