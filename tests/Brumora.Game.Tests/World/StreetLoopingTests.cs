/*
 * Checks how the road recycles its segments and changes type as the camera moves on. Four segments
 * of a type lie 20 apart, and one that falls 20 behind the camera is put 80 further on. A change
 * of type swaps segments at that same moment, so it takes several camera steps to complete. The
 * tests steer through the class-wide values of CoreGame and GUIManager, which have to be set after
 * the harness is made, because making it resets them.
 */
using System.Numerics;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Game.Tests.Support;

namespace Brumora.Game.Tests.World;

public class StreetLoopingTests
{
    /// <summary>
    /// Changes only z and then runs one frame, since the segments react to the camera's position
    /// during a tick and not to the assignment itself.
    /// </summary>
    private static void CameraTo(GameHarness h, float z)
    {
        var cam = h.Find(RaceNames.MainCamera)!.transform;
        cam.position = new Vector3(cam.position.X, cam.position.Y, z);
        h.Tick();
    }

    private static Vector3 Segment(GameHarness h, int type, int k) => h.PositionOf($"road{type}_{k}");

    [Fact]
    public void A_segment_jumps_80_ahead_exactly_when_the_camera_is_20_past_it()
    {
        using var h = new GameHarness().Load(SceneNames.Race);
        // Segment 0 starts at -20, so here it is 19.999 behind and stays. At camera z 0 it is
        // exactly 20 behind and goes to -20 + 80 = 60.
        CameraTo(h, -0.001f);
        Assert.Equal(-20f, Segment(h, 1, 0).Z);
        CameraTo(h, 0f);
        Assert.Equal(60f, Segment(h, 1, 0).Z);
        Assert.Equal(0f, Segment(h, 1, 1).Z);
    }

    [Fact]
    public void A_race_starts_on_the_road_type_the_last_one_ended_with()
    {
        CoreGame.roadtype = 3;
        using var h = new GameHarness(configure: _ => { }).Load(SceneNames.Race);
        // The harness resets the class-wide values; set the carried-over type again and restart the race.
        CoreGame.roadtype = 3;
        h.Load(SceneNames.Race);
        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(0f, Segment(h, 3, k).X);
            Assert.Equal(100f, Segment(h, 1, k).X);
        }
    }

    [Fact]
    public void A_new_type_parks_the_old_segments_one_by_one_and_the_first_returning_one_places_the_entry_once()
    {
        using var h = new GameHarness().Load(SceneNames.Race);
        CoreGame.roadtype = 3;
        CoreGame.introtype = true;

        CameraTo(h, 0f);
        Assert.Equal(100f, Segment(h, 1, 0).X);
        Assert.Equal(0f, Segment(h, 1, 1).X);
        // The type 3 segment takes the place the old one would have jumped to, -20 + 80 = 60,
        // while the old one is parked at x 100.
        Assert.Equal(new Vector3(0, 0, 60), Segment(h, 3, 0));
        Assert.Equal(100f, Segment(h, 2, 0).X);
        Assert.False(CoreGame.introtype);
        Assert.Equal(1, h.Engine.CountNamed("tunnelarch2"));
        Assert.Equal(new Vector3(0, 0, 50), h.PositionOf("tunnelarch2"));
        Assert.Equal(new Vector3(0, 0.09f, 50), h.PositionOf("road_road"));

        // Segment 1 stood at 0 and is now 20 behind, so it is swapped too. The announcement was
        // used up by the first swap, so no second arch appears.
        CameraTo(h, 20f);
        Assert.Equal(0f, Segment(h, 3, 1).X);
        Assert.Equal(1, h.Engine.CountNamed("tunnelarch2"));
        Assert.Equal(1, h.Engine.CountNamed("road_road"));
    }

    [Theory]
    [InlineData(1, "tunnelarch1")]
    [InlineData(2, "tunnelarch1")]
    [InlineData(3, "tunnelarch2")]
    [InlineData(4, "truss")]
    [InlineData(5, "truss")]
    public void Each_type_has_its_entry_structure(int type, string structure)
    {
        using var h = new GameHarness().Load(SceneNames.Race);
        // Type 1 is already on the road at the start, so it can only return from parking after
        // another type has replaced one of its segments.
        var first = type == 1 ? 2 : type;
        CoreGame.roadtype = first;
        // Without an announcement this first swap places no structure, which would otherwise be
        // counted as well: types 1 and 2 share tunnelarch1.
        CoreGame.introtype = false;
        CameraTo(h, 0f);
        CoreGame.roadtype = type;
        CoreGame.introtype = true;
        // The first parked segment of the type to come round places it; type 1's parked one returns last.
        for (var z = 20f; z <= 80f; z += 20f) CameraTo(h, z);
        Assert.Equal(1, h.Engine.CountNamed(structure));
    }

    [Fact]
    public void Drawing_the_type_already_in_force_returns_no_segment_and_keeps_the_announcement()
    {
        using var h = new GameHarness().Load(SceneNames.Race);
        CoreGame.introtype = true;
        CameraTo(h, 0f);
        CameraTo(h, 20f);
        Assert.True(CoreGame.introtype);
        Assert.Equal(0, h.Engine.CountNamed("tunnelarch1"));
    }

    [Fact]
    public void Paused_segments_do_not_move_whatever_the_camera_does()
    {
        using var h = new GameHarness().Load(SceneNames.Race);
        Game.Overlay.GUIManager.ispaused = true;
        CameraTo(h, 50f);
        Assert.Equal(-20f, Segment(h, 1, 0).Z);
    }
}
