/*
 * Feeds key and pad events to KeyControls on top of a real engine, with no window, and reads the
 * result from the engine's input after a tick or from the controls directly. Bindings live in the
 * engine's accessibility options; a test changes them either by binding a key by name or by
 * starting a capture, which takes the next press as the new key. Pause and back are events that
 * need a tick to show, while steering is polled from the set of held keys.
 */
using Brumora.Desktop.Host;
using Brumora.Platform;
using Brumora.Platform.Accessibility;
using Raylib_cs;

namespace Brumora.Desktop.Tests;

/// <summary>The keyboard's and the pads' controls by the player's own keys, as the engine's input sees them.</summary>
public sealed class KeyControlsTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { LogToStandardError = false });
    private readonly HashSet<int> _down = new();
    private bool _typing;

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Looked up anew on each use; the tests rely on every lookup for this engine reaching the same
    /// bindings and capture.
    /// </summary>
    private AccessibilityOptions Options => AccessibilityOptions.For(_engine);

    /// <summary>
    /// Typing is passed as a function, so a test can change _typing after the controls are built.
    /// </summary>
    private KeyControls Controls() => new(_engine.Input, Options, () => _typing);

    // Presses a key as a frame of the window does, and reports what the engine made of it.
    private (bool Pause, bool Back) Press(KeyControls controls, KeyboardKey key)
    {
        // Down and up both come before the tick, so a press shorter than a frame must still be
        // seen in that frame.
        controls.KeyDown((int)key, 0);
        controls.KeyUp((int)key);
        _engine.Tick(1f / 30);
        return (_engine.Input.PauseKeyDown, _engine.Input.BackKeyDown);
    }

    private int Steer(KeyControls controls, KeyboardKey held)
    {
        _down.Clear();
        _down.Add((int)held);
        return controls.Steer(_down.Contains);
    }

    [Fact]
    public void A_key_given_to_an_action_works_and_the_one_it_replaced_no_longer_does()
    {
        var controls = Controls();
        Assert.Equal((true, false), Press(controls, KeyboardKey.P));
        Assert.Equal(-1, Steer(controls, KeyboardKey.A));

        // The controls' view waits for Pause's key and gets Q; then A's place of Steer left goes to J.
        Options.Capture.Listen(ControlDevice.Keyboard, ControlAction.Pause, 0, 0);
        // The press that answers a capture is used up by it: Q becomes Pause's key here but does
        // not pause yet.
        Assert.Equal((false, false), Press(controls, KeyboardKey.Q));
        Options.Capture.Listen(ControlDevice.Keyboard, ControlAction.SteerLeft, 1, 0);
        Press(controls, KeyboardKey.J);

        Assert.Equal((true, false), Press(controls, KeyboardKey.Q));
        Assert.Equal((false, false), Press(controls, KeyboardKey.P));
        Assert.Equal(-1, Steer(controls, KeyboardKey.J));
        Assert.Equal(0, Steer(controls, KeyboardKey.A));
        // Only the place that held A was replaced, so the arrow in another place of the same
        // action still steers.
        Assert.Equal(-1, Steer(controls, KeyboardKey.Left));
    }

    [Fact]
    public void The_accelerate_keys_are_the_ones_bound_and_reach_the_menus_too()
    {
        // Places count from 0 and the defaults are Space, Up, W, so place 2 takes W away from the
        // throttle.
        Options.Keyboard.Bind(ControlAction.Accelerate, 2, "Left Shift");
        var controls = Controls();
        Assert.False(controls.KeyDown((int)KeyboardKey.W, 0));
        Assert.False(controls.ThrottleHeld);
        Assert.False(controls.KeyDown((int)KeyboardKey.LeftShift, 0));
        Assert.True(controls.ThrottleHeld);
        controls.KeyUp((int)KeyboardKey.LeftShift);
        Assert.False(controls.ThrottleHeld);
        Assert.True(controls.TakeThrottleReleased());
    }

    [Fact]
    public void Escape_always_goes_back_and_a_letter_given_to_back_types_while_a_field_takes_the_typing()
    {
        Options.Keyboard.Bind(ControlAction.Back, 1, "Q");
        var controls = Controls();
        Assert.Equal((false, true), Press(controls, KeyboardKey.Q));
        // With a text field active the same Q must not go back, or typing a name with that letter
        // would leave the view.
        _typing = true;
        Assert.Equal((false, false), Press(controls, KeyboardKey.Q));
        Assert.Equal((false, true), Press(controls, KeyboardKey.Escape));
    }

    [Fact]
    public void While_a_key_is_awaited_escape_calls_the_wait_off_and_f11_is_refused()
    {
        var controls = Controls();
        Options.Capture.Listen(ControlDevice.Keyboard, ControlAction.Accelerate, 0, 0);
        Assert.Equal((false, false), Press(controls, KeyboardKey.F11));
        Assert.Equal("F11 is kept for full screen.", Options.Capture.Word);

        // Listens again so that the Escape check starts from a fresh wait, whatever the refused
        // F11 did to the first one.
        Options.Capture.Listen(ControlDevice.Keyboard, ControlAction.Accelerate, 0, 0);
        Assert.Equal((false, false), Press(controls, KeyboardKey.Escape));
        Assert.Equal("Nothing changed.", Options.Capture.Word);
        Assert.Equal(["Space", "Up", "W"], Options.Keyboard.KeysOf(ControlAction.Accelerate));
    }

    [Fact]
    public void A_pad_button_given_to_back_goes_back_and_b_no_longer_does()
    {
        var controls = Controls();
        Options.Capture.Listen(ControlDevice.Pad, ControlAction.Back, 0, 0);
        Assert.True(controls.PadDown(PadButton.Y));
        // B is tried before the second Y and without a tick between, so the back seen at the end
        // comes from Y.
        Assert.False(controls.PadDown(PadButton.B));
        Assert.True(controls.PadDown(PadButton.Y));
        _engine.Tick(1f / 30);
        Assert.True(_engine.Input.BackKeyDown);
    }
}
