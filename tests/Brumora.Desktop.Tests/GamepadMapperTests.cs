/*
 * Plays pads through a fake source and checks what GamepadMapper makes of them. Each test sets the
 * fake's state, calls Update with a frame's time, then reads Tilt, Throttle, Pressed or Lost,
 * which describe that latest update. The fake is read live, so changing it between updates acts as
 * a player pressing, releasing or unplugging. The tests use different slots, so a mapper that
 * looked only at the first pad would fail.
 */
using Brumora.Desktop.Host;

namespace Brumora.Desktop.Tests;

/// <summary>The pads' state as the game's input (a pad cannot be plugged in here, so a fake plays the pads).</summary>
public class GamepadMapperTests
{
    /// <summary>
    /// Time passed to each Update; the held-button repeat is counted from it, not from a real
    /// clock.
    /// </summary>
    private const float Frame = 1f / 30f;

    /// <summary>
    /// A button is down while its (pad, button) pair is in the set. Availability is separate, so a
    /// test must also mark the slot available, as a plugged-in pad would be.
    /// </summary>
    private sealed class Pads : IGamepadSource
    {
        public readonly bool[] Available = new bool[4];
        public readonly float[] Stick = new float[4];
        public readonly HashSet<(int, PadButton)> Down = new();

        public int Slots => 4;
        public bool IsAvailable(int pad) => Available[pad];
        public float LeftStickX(int pad) => Stick[pad];
        public bool IsDown(int pad, PadButton button) => Down.Contains((pad, button));
    }

    /// <summary>
    /// Tilt is rescaled past the dead zone instead of jumping: the line through 0.6 → 0.5 and 1 → 1
    /// reaches zero at 0.2, so 0.15 gives nothing. NaN must give 0 and not spread into the
    /// steering.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.15f, 0f)]        // inside the dead zone
    [InlineData(0.6f, 0.5f)]       // proportional past it
    [InlineData(-1f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void The_left_stick_gives_a_proportional_tilt(float stick, float tilt)
    {
        var pads = new Pads();
        pads.Available[1] = true;
        pads.Stick[1] = stick;
        var mapper = new GamepadMapper(pads);
        mapper.Update(Frame);
        Assert.Equal(tilt, mapper.Tilt, 4);
    }

    [Fact]
    public void The_dpad_tilts_fully_and_goes_before_the_stick_and_a_or_the_trigger_hold_the_throttle()
    {
        // The stick points right while the D-pad points left, so a tilt of exactly -1 shows that
        // the D-pad wins outright and the two are not summed.
        var pads = new Pads();
        pads.Available[0] = true;
        pads.Stick[0] = 0.9f;
        pads.Down.Add((0, PadButton.DpadLeft));
        var mapper = new GamepadMapper(pads);
        mapper.Update(Frame);
        Assert.Equal(-1f, mapper.Tilt);
        Assert.False(mapper.Throttle);

        foreach (var b in new[] { PadButton.A, PadButton.RightTrigger })
        {
            // Clearing first leaves each button alone, so neither can pass on the other's press.
            pads.Down.Clear();
            pads.Down.Add((0, b));
            mapper.Update(Frame);
            Assert.True(mapper.Throttle, b.ToString());
        }
    }

    [Fact]
    public void A_button_going_down_is_one_press_and_a_held_dpad_repeats_like_a_key()
    {
        var pads = new Pads();
        pads.Available[2] = true;
        var mapper = new GamepadMapper(pads);
        var seen = new List<PadButton>();
        pads.Down.Add((2, PadButton.Start));
        pads.Down.Add((2, PadButton.DpadDown));
        // Thirty updates make up the second; the small margin stops float rounding in t from
        // adding a thirty-first. Presses are gathered after every update because Pressed holds
        // only the latest ones.
        for (var t = 0f; t < 1f - 1e-4f; t += Frame)
        {
            mapper.Update(Frame);
            seen.AddRange(mapper.Pressed);
        }
        Assert.Equal(1, seen.Count(b => b == PadButton.Start));
        // At once, then from 0.4 s every 0.12 s: 0.4, 0.52, 0.64, 0.76, 0.88 (and 1.0 is not reached yet).
        Assert.Equal(6, seen.Count(b => b == PadButton.DpadDown));
    }

    /// <summary>
    /// Lost needs a pad that an earlier update saw: starting with none is no loss, and the flag
    /// drops again on the next update.
    /// </summary>
    [Fact]
    public void A_pad_that_goes_away_is_reported_once_and_one_plugged_in_later_works()
    {
        var pads = new Pads();
        var mapper = new GamepadMapper(pads);
        mapper.Update(Frame);
        Assert.False(mapper.Lost);
        pads.Available[0] = true;
        mapper.Update(Frame);
        pads.Available[0] = false;
        mapper.Update(Frame);
        Assert.True(mapper.Lost);
        mapper.Update(Frame);
        Assert.False(mapper.Lost);

        pads.Available[3] = true;
        pads.Down.Add((3, PadButton.B));
        mapper.Update(Frame);
        Assert.Equal([PadButton.B], mapper.Pressed);
    }

    [Fact]
    public void The_players_dead_zone_and_steering_buttons_replace_the_ones_from_the_start()
    {
        var pads = new Pads();
        pads.Available[0] = true;
        // Past the dead zone of 0.2 but inside the 0.4 set below, so a zero tilt proves that the
        // player's value is used.
        pads.Stick[0] = 0.3f;
        var bindings = new Brumora.Platform.Accessibility.ControlBindings(Brumora.Platform.Accessibility.ControlDevice.Pad);
        bindings.Bind(Brumora.Platform.Accessibility.ControlAction.SteerLeft, 0, "LB");
        var mapper = new GamepadMapper(pads) { Bindings = bindings, DeadZone = 0.4f };
        mapper.Update(Frame);
        Assert.Equal(0f, mapper.Tilt);

        // With SteerLeft bound to LB, the D-pad no longer steers left; only the bumper added next
        // does.
        pads.Down.Add((0, PadButton.DpadLeft));
        mapper.Update(Frame);
        Assert.Equal(0f, mapper.Tilt);
        pads.Down.Add((0, PadButton.LeftBumper));
        mapper.Update(Frame);
        Assert.Equal(-1f, mapper.Tilt);
    }
}
