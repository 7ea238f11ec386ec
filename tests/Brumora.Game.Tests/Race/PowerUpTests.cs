/*
 * Checks the transformer and magnet power-ups: where and when their pickups are placed, how long
 * each effect lasts, how its icon warns of the end, and what a second pickup does. Placement is
 * tested by forcing the random draws, and the rest by ticking a race and noting the frame in which
 * a flag changes. Flags change only on frames, so most time ranges allow a frame or more above the
 * nominal value. The effects are static flags on CoreGame, while their icons and timers belong to
 * the controller.
 */
using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Game.Tests.Support;

namespace Brumora.Game.Tests.Race;

public class PowerUpTests
{
    // Power-up, lane pick -> the pickup's x and the lowest and highest distance the lane draws.
    [Theory]
    [InlineData(true, 1, -1.5f, 300, 434)]
    [InlineData(true, 2, 0f, 290, 404)]
    [InlineData(true, 3, 1.5f, 350, 474)]
    [InlineData(false, 1, -1.5f, 230, 374)]
    [InlineData(false, 2, 0f, 250, 394)]
    [InlineData(false, 3, 1.5f, 240, 314)]
    public void A_pickup_lies_in_the_drawn_lane_within_that_lane_s_distances(bool transformer, int pick, float x, int lowest, int highest)
    {
        using var h = RaceSteps.Race();
        var controller = h.Quiet();
        var tag = transformer ? RaceNames.TransformerTag : RaceNames.MagnetTag;
        var template = transformer ? controller.Transformer_Prefab! : controller.Magnet_Prefab!;
        // Starting the routine runs it at once up to its first wait, so the pickup exists when
        // Place returns, and a refused draw throws out of Place.
        void Place() =>
            h.Engine.Routines.Start(controller, transformer ? controller.transformer_item_function() : controller.magnet_item_function(), "pickup");

        var camZ = h.PositionOf(RaceNames.MainCamera).Z;
        foreach (var distance in new[] { lowest, highest })
        {
            // The routine draws the lane first and the distance second, so the forced values must
            // be queued in that order.
            h.Engine.Random.Force(pick, distance);
            Place();
            // Transformer lane 1 at its lowest distance, for example, must lie at x -1.5, at the
            // template's height and 300 ahead of the camera. Pickups from earlier passes may
            // remain, hence a search instead of a single match.
            Assert.Contains(h.Engine.Objects, o => o.IsAlive && o.tag == tag
                && o.transform.position == new Vector3(x, template.transform.position.Y, camZ + distance));
        }
        Assert.True(transformer ? controller.transformer_item : controller.magnet_item);
        // A forced draw outside the range that the lane asks for is refused: the bounds are exactly these.
        foreach (var distance in new[] { lowest - 1, highest + 1 })
        {
            h.Engine.Random.Force(pick, distance);
            Assert.Throws<InvalidOperationException>(Place);
        }
    }

    [Fact]
    public void Pickups_are_placed_every_30_5_and_20_5_s_of_play()
    {
        using var h = RaceSteps.Race();
        h.Ghost();
        var controller = h.Controller();
        // Counts from one frame before the harness hands over the race, so that frame is part of
        // the measured time.
        var start = h.Time - GameHarness.Frame;
        var transformer = new List<float>();
        var magnet = new List<float>();
        bool t = false, m = false;
        // 62 s is just past the third magnet at 61 s and well before a third transformer at 91 s.
        while (h.Time - start < 62f)
        {
            h.Tick();
            // Records only the frame in which the flag rises; it can stay up for several frames
            // and would otherwise be counted again.
            if (controller.transformer_item && !t) transformer.Add(h.Time - start);
            if (controller.magnet_item && !m) magnet.Add(h.Time - start);
            (t, m) = (controller.transformer_item, controller.magnet_item);
        }
        Assert.Equal(2, transformer.Count);
        Assert.InRange(transformer[0], 30f, 30f + 2 * GameHarness.Frame);
        // The second comes at 30 + 30.5 s. Each wait can end up to a frame late and the delays add
        // up, so the allowance grows with every round.
        Assert.InRange(transformer[1], 60.5f, 60.5f + 4 * GameHarness.Frame);
        Assert.Equal(3, magnet.Count);
        Assert.InRange(magnet[0], 20f, 20f + 2 * GameHarness.Frame);
        Assert.InRange(magnet[2], 61f, 61f + 6 * GameHarness.Frame);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_transformer_lasts_12_s_and_the_magnet_16_s_side_by_side_paused_or_not(bool paused)
    {
        using var h = RaceSteps.Race();
        var controller = h.Controller();
        CoreGame.istransformer = true;
        CoreGame.ismagnet = true;
        // The same limits hold in both cases, which shows that pausing does not stop the expiry
        // timers.
        GUIManager.ispaused = paused;
        // The frame loop of the next frame sees both and starts their expiries.
        var seen = h.Time + GameHarness.Frame;
        float? transformerEnd = null, magnetEnd = null;
        while (h.Time - seen < 17f)
        {
            h.Tick();
            // The assignment keeps the first frame without the effect and ignores later ones.
            if (!CoreGame.istransformer) transformerEnd ??= h.Time - seen;
            if (!CoreGame.ismagnet) magnetEnd ??= h.Time - seen;
        }
        Assert.InRange(transformerEnd!.Value, 12f - 1e-3f, 12f + GameHarness.Frame + 1e-3f);
        Assert.InRange(magnetEnd!.Value, 16f - 1e-3f, 16f + GameHarness.Frame + 1e-3f);
        // Both running markers are down and the icon and logo flags are up again, so the next
        // pickup starts from a clean state.
        Assert.False(controller.issettransformer || controller.issetmagnet);
        Assert.True(controller.GUI_transformer_icon && controller.GUI_magnet_icon && controller.turnOfTrans && controller.protest);
    }

    [Fact]
    public void The_icon_blinks_three_times_with_the_alert_in_the_last_3_s()
    {
        using var h = RaceSteps.Race();
        var controller = h.Controller();
        CoreGame.istransformer = true;
        h.Tick();
        var seen = h.Time;
        var hidden = new List<float>();
        var alertsBefore = h.Played("alert");
        var wasShown = true;
        while (CoreGame.istransformer)
        {
            h.Tick();
            // Counts only the change from shown to hidden, so a blink that lasts several frames
            // counts once.
            if (!controller.GUI_transformer_icon && wasShown) hidden.Add(h.Time - seen);
            wasShown = controller.GUI_transformer_icon;
        }
        Assert.Equal(3, hidden.Count);
        // The icon hides at 9, 10 and 11 s, and the effect ends at 12 s.
        for (var i = 0; i < 3; i++) Assert.InRange(hidden[i], 9f + i, 9f + i + GameHarness.Frame + 1e-3f);
        Assert.Equal(3, h.Played("alert") - alertsBefore);
        Assert.True(controller.GUI_transformer_icon);
    }

    [Theory]
    [InlineData(5f)]     // in the quiet phase
    [InlineData(10.2f)]  // in the warning phase
    public void A_second_transformer_pickup_neither_extends_nor_restarts_the_power_up(float secondAfter)
    {
        using var h = RaceSteps.Race();
        var controller = h.Controller();
        h.Hit(controller.Transformer_Prefab);
        Assert.True(CoreGame.istransformer);
        h.Tick();
        var seen = h.Time;
        h.Run(secondAfter);
        var sounds = h.Played("transformer_truck");
        h.Hit(controller.Transformer_Prefab);
        // The second pickup still plays its sound, but no second expiry routine may start beside
        // the first.
        Assert.Equal(sounds + 1, h.Played("transformer_truck"));
        Assert.Equal(1, controller.RunningRoutines(nameof(CoreGame.reset_istransformer)));

        // A restarted timer would miss this limit: after 5 s it would end at 17 s, while the wait
        // gives up at about 15 s.
        Assert.True(h.RunUntil(() => !CoreGame.istransformer, 10));
        Assert.InRange(h.Time - seen, 12f - GameHarness.Frame, 12f + GameHarness.Frame + 1e-3f);
    }
}
