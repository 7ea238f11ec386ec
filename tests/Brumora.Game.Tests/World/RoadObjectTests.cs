using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Game.Tests.Support;
using Brumora.Game.World;
using Brumora.Platform.Scene;

namespace Brumora.Game.Tests.World;

public class RoadObjectTests
{
    /// <summary>A coin group whose first coin stands at <paramref name="coinAt"/>; returns that coin.</summary>
    private static GameObject CoinAt(GameHarness h, Vector3 coinAt)
    {
        var template = h.Controller().Coins!;
        var first = template.transform.children[0].localPosition;
        var group = h.Engine.Instantiate(template, coinAt - first, Quaternion.Identity);
        return group.transform.children[0].gameObject;
    }

    [Theory]
    [InlineData(false, 3f, false)]
    [InlineData(true, 10f, false)]
    [InlineData(true, 7f, false)]   // the reach ends just short of 7
    [InlineData(true, 6f, true)]
    [InlineData(true, -3f, true)]   // and keeps pulling once the bike has passed
    public void Under_the_magnet_a_coin_less_than_7_ahead_of_the_bike_drifts_towards_its_line(bool magnet, float ahead, bool drifts)
    {
        using var h = RaceSteps.Race();
        h.Quiet();
        // Paused, the bike stands still; coins do not look at the pause.
        GUIManager.ispaused = true;
        CoreGame.ismagnet = magnet;
        var bike = h.Bike().transform.position;
        var coin = CoinAt(h, new Vector3(bike.X - 1.3f, 0.45f, bike.Z + ahead));
        h.Tick();
        var expected = bike.X - 1.3f + (drifts ? GameHarness.Frame * 5 * 1.3f : 0);
        Assert.Equal(expected, coin.transform.position.X, 4);
        // It spins about its own up axis all the same.
        Assert.Equal(150f * GameHarness.Frame, coin.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void A_touched_coin_ignores_the_magnet_and_closes_a_tenth_of_the_way_to_the_score_each_frame()
    {
        using var h = RaceSteps.Race();
        h.Quiet();
        GUIManager.ispaused = true;
        CoreGame.ismagnet = true;
        // Something else than the bike touches it: it flies off, but earns nothing.
        var coin = CoinAt(h, new Vector3(-1.3f, 0.45f, 20));
        var other = h.Engine.CreateObject("stray body", coin.transform.position);
        other.AddComponent(new Collider());
        h.Tick();
        Assert.True(coin.GetComponent<coinManager>()!.fly);
        Assert.Equal(0, CoreGame.scores);

        var target = h.PositionOf(RaceNames.CoinsFlyHere);
        var before = coin.transform.position;
        h.Tick();
        var after = coin.transform.position;
        Assert.True(Vector3.Distance(Vector3.Lerp(before, target, 3 * GameHarness.Frame), after) < 1e-4f);
        var facing = Vector3.Normalize(target - after);
        Assert.True(Vector3.Dot(coin.transform.forward, facing) > 0.99f);
    }

    [Fact]
    public void CoinsFlyHere_shows_at_the_score_and_rides_with_the_camera()
    {
        using var h = RaceSteps.Race();
        var cam = h.Find(RaceNames.MainCamera)!.transform;
        var target = h.Find(RaceNames.CoinsFlyHere)!.transform;
        var local = cam.InverseTransformPoint(target.position);
        Assert.True(local.Z > 0);
        // Projected through the 60-degree camera onto the 480 x 800 screen, it lands in the score's corner.
        var half = MathF.Tan(MathF.PI / 6) * local.Z;
        var px = 240 + 240 * local.X / (half * 480f / 800f);
        var py = 400 - 400 * local.Y / half;
        Assert.InRange(px, 40, 170);
        Assert.InRange(py, 40, 170);
        var offset = target.position - cam.position;
        cam.position += new Vector3(0, 0, 30);
        Assert.Equal(offset, target.position - cam.position);
    }

    [Theory]
    [InlineData(20f - 0.001f, true)]
    [InlineData(20f, false)]
    public void A_pickup_goes_in_the_frame_the_camera_is_20_past_it(float behind, bool stays)
    {
        using var h = RaceSteps.Race();
        var controller = h.Quiet();
        GUIManager.ispaused = true;
        var cam = h.Find(RaceNames.MainCamera)!.transform;
        cam.position = new Vector3(0, cam.position.Y, 100);
        var pickup = h.Engine.Instantiate(controller.Magnet_Prefab!, new Vector3(0, 0, 100 - behind), Quaternion.Identity);
        h.Tick();
        Assert.Equal(stays, pickup.IsAlive);
    }

    [Fact]
    public void Until_the_first_smash_no_score_marker_moves_after_it_every_marker_rises_and_pales_from_its_second_frame()
    {
        using var h = RaceSteps.Race();
        var gold = h.Rider().Gold!;
        GUIManager.ispaused = true;
        var bikeZ = h.Bike().transform.position.Z;
        var still = h.Engine.Instantiate(gold, new Vector3(1, 1, 30), Quaternion.Identity);
        h.Tick(10);
        Assert.Equal(new Vector3(1, 1, 30), still.transform.position);
        Assert.Equal(1f, still.renderer!.Alpha);

        ScorePlane.crashCar = true;
        var marker = h.Engine.Instantiate(gold, new Vector3(-1, 1, 30), Quaternion.Identity);
        h.Tick();
        Assert.Equal(new Vector3(-1, 1, 30), marker.transform.position);
        h.Tick();
        Assert.True(Vector3.Distance(new Vector3(-1, 1.02f, bikeZ + 0.2f), marker.transform.position) < 1e-5f);
        // Each frame's fade takes over from the last one at the alpha it reached, so it only ever takes its first
        // step: the marker pales slowly and is still clearly visible when the smash removes it at 1 s.
        h.Run(0.5f);
        var half = marker.renderer!.Alpha;
        Assert.InRange(half, 0.88f, 0.96f);
        h.Run(0.45f);
        Assert.InRange(marker.renderer.Alpha, 0.8f, half - 0.02f);
        Assert.True(marker.transform.position.Y > 1.5f);
        // The older marker moves too, now that a smash has happened.
        Assert.NotEqual(new Vector3(1, 1, 30), still.transform.position);
    }
}
