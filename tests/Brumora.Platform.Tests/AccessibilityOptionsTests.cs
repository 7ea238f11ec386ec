/*
 * Checks how controls and accessibility choices are bound, stored, restored and captured from key
 * presses. Each test builds either bare keyboard bindings or a headless engine, whose settings
 * must be filled in before AccessibilityOptions.For reads them. Changes then reach the file by way
 * of KeepChanges, which hands them to a SettingsKeeper, and Flush, which writes them out. The
 * expected strings list an action's keys in slot order, joined by spaces, so a lost, moved or
 * extra key shows up as a different string.
 */
using System.Text.Json.Nodes;
using Brumora.Platform.Accessibility;
using Brumora.Platform.Storage;

namespace Brumora.Platform.Tests;

public class AccessibilityOptionsTests
{
    /// <summary>
    /// Fresh bindings with the default keys for each case, so that a key moved in one case cannot
    /// reach the next.
    /// </summary>
    private static ControlBindings Keys() => new(ControlDevice.Keyboard);

    /// <summary>
    /// Slots count from 0, and by default steer left holds Left and A, so slot 2 is free. P into
    /// slot 1 displaces A, which goes to Pause in exchange. P into slot 2 displaces nothing, so
    /// Pause would be left without a key and the bind is refused. P into slot 0 would hand Left to
    /// Pause, which a menu key may not serve.
    /// </summary>
    [Theory]
    // A free key goes in; one in use is swapped with the slot's key, or taken when the other action keeps a key.
    [InlineData(ControlAction.SteerLeft, 2, "J", true, "Left A J", "Right D", "")]
    [InlineData(ControlAction.SteerLeft, 1, "P", true, "Left P", "Right D", "P was Pause's: Pause has A now.")]
    [InlineData(ControlAction.SteerLeft, 2, "W", true, "Left A W", "Right D", "W was Accelerate's.")]
    [InlineData(ControlAction.Pause, 1, "A", true, "Left", "Right D", "A was Steer left's.")]
    // Refused with a word: a fixed key, Escape and F11, a menu key for pause or back, an action's only key.
    [InlineData(ControlAction.Back, 0, "Q", false, "Left A", "Right D", "Escape always goes back: give Back another key in a free place.")]
    [InlineData(ControlAction.Pause, 0, "Escape", false, "Left A", "Right D", "Escape always goes back.")]
    [InlineData(ControlAction.Accelerate, 0, "F11", false, "Left A", "Right D", "F11 is kept for full screen.")]
    [InlineData(ControlAction.Back, 1, "Enter", false, "Left A", "Right D", "Enter works the menus, so it cannot go back.")]
    [InlineData(ControlAction.SteerLeft, 2, "P", false, "Left A", "Right D", "P is Pause's only key: give Pause another first.")]
    [InlineData(ControlAction.Pause, 0, "Left", false, "Left A", "Right D", "Left works the menus, so it cannot pause.")]
    [InlineData(ControlAction.SteerLeft, 0, "P", false, "Left A", "Right D", "P is Pause's, and Left cannot be Pause.")]
    public void A_key_goes_where_it_is_given_swapped_or_refused_with_a_word(ControlAction action, int slot, string key, bool changed,
        string left, string right, string word)
    {
        var keys = Keys();
        var outcome = keys.Bind(action, slot, key);
        // The word matters on success too: it names the action that lost its key, and stays empty
        // when a free key was given.
        Assert.Equal((changed, word), (outcome.Changed, outcome.Word));
        Assert.Equal(left, string.Join(' ', keys.KeysOf(ControlAction.SteerLeft)));
        Assert.Equal(right, string.Join(' ', keys.KeysOf(ControlAction.SteerRight)));
        // Whether the bind was accepted or refused, no key may serve two actions. The comparison
        // ignores case, so "a" and "A" would count as the same key.
        var all = ControlBindings.Actions.SelectMany(keys.KeysOf).ToList();
        Assert.Equal(all.Count, all.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // Back must still have Escape after each case, including the one that tries to put Q in
        // its place.
        Assert.Contains("Escape", keys.KeysOf(ControlAction.Back));
    }

    [Fact]
    public void The_settings_file_keeps_the_players_keys_and_choices_and_a_new_start_has_them()
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        // The file starts with an entry that has nothing to do with the controls, to show later
        // that saving keeps what it does not own.
        File.WriteAllText(path, """{"store.url": "https://kept.example"}""");
        using (var host = new HeadlessHost())
        {
            var engine = host.Engine;
            engine.Settings.LoadFile(path);
            using var keeper = new SettingsKeeper(engine.Settings, engine.Log);
            var options = AccessibilityOptions.For(engine);
            options.KeepChanges(keeper.Keep);
            // Keeping right after loading must queue nothing, or default values would be written
            // into the file as if the player had picked them.
            Assert.Equal(0, keeper.UnsavedCount);   // nothing the player chose yet: the file stays as it is

            // A is taken from steer left here, so this one bind changes two actions, and both have
            // to be saved.
            options.Keyboard.Bind(ControlAction.Pause, 1, "A");
            options.Acceleration = AccelerationMode.Toggle;
            options.GameSpeed = 80;
            options.DamageFlash = DamageFlash.Edge;
            engine.Audio.EngineVolume = 0.4f;
            options.KeepChanges(keeper.Keep);
            // Flush reports whether the changes were written within the time given. It has to
            // succeed before the block ends, since the file is read straight afterwards.
            Assert.True(keeper.Flush(TimeSpan.FromSeconds(10)));
        }
        var file = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        Assert.Equal("P, A", file["controls.keys.pause"]!.GetValue<string>());
        // Steer left was not bound directly, yet its shortened list must be in the file. Without
        // it, a new start would find A both in Pause's saved keys and among steer left's defaults.
        Assert.Equal("Left", file["controls.keys.steerLeft"]!.GetValue<string>());
        Assert.Equal("https://kept.example", file["store.url"]!.GetValue<string>());

        // A second engine stands for the next start of the game: it shares only the file with the
        // first.
        using var again = new HeadlessHost();
        again.Engine.Settings.LoadFile(path);
        var restored = AccessibilityOptions.For(again.Engine);
        Assert.Equal(["P", "A"], restored.Keyboard.KeysOf(ControlAction.Pause));
        Assert.Equal(["Left"], restored.Keyboard.KeysOf(ControlAction.SteerLeft));
        Assert.Equal((AccelerationMode.Toggle, 80, DamageFlash.Edge, 0.4f),
            (restored.Acceleration, restored.GameSpeed, restored.DamageFlash, again.Engine.Audio.EngineVolume));
        // The game speed is a percentage, so 80 gives a time scale of 0.8, compared to three
        // decimals because it is a float.
        Assert.Equal(0.8f, restored.TimeScale, 3);
    }

    /// <summary>
    /// The last column says whether the log must mention the keyboard controls. Taking A from steer
    /// left's defaults is a normal result and is not logged. A repeated key is logged even though
    /// the rest of the entry is used, so "P, P" still yields P. An entry that would leave another
    /// action without a key is dropped: P for steer left gives back "Left A" and leaves P with
    /// Pause.
    /// </summary>
    [Theory]
    [InlineData("controls.keys.pause", "Q", "Q", "Left A", false)]
    [InlineData("controls.keys.pause", "A", "A", "Left", false)]            // taken from an action left as it came
    [InlineData("controls.keys.pause", "Left", "P", "Left A", true)]        // a menu key cannot pause
    [InlineData("controls.keys.pause", "P, P", "P", "Left A", true)]
    [InlineData("controls.keys.back", "Q", "P", "Left A", true)]            // Escape left out
    [InlineData("controls.keys.steerLeft", "P", "P", "Left A", true)]       // Pause would have none: all from the start
    public void Keys_from_the_file_are_taken_when_they_fit_and_named_in_the_log_when_not(string key, string value, string pause, string left, bool logged)
    {
        using var host = new HeadlessHost();
        // The entry is set before the options are built, because For is what checks it and writes
        // to the log.
        host.Engine.Settings.Set(key, value);
        var options = AccessibilityOptions.For(host.Engine);
        Assert.Equal(pause, string.Join(' ', options.Keyboard.KeysOf(ControlAction.Pause)));
        Assert.Equal(left, string.Join(' ', options.Keyboard.KeysOf(ControlAction.SteerLeft)));
        Assert.Equal(logged, host.Engine.Log.Recent.Any(l => l.Contains("keyboard controls", StringComparison.Ordinal)));
    }

    [Fact]
    public void Waiting_for_a_key_takes_the_next_one_escape_calls_it_off_and_the_other_device_is_left_alone()
    {
        using var host = new HeadlessHost();
        var options = AccessibilityOptions.For(host.Engine);
        var capture = options.Capture;
        // Offer returns whether the capture used the key. Nothing is being waited for yet, so J is
        // left for others to handle.
        Assert.False(capture.Offer(ControlDevice.Keyboard, "J"));

        capture.Listen(ControlDevice.Keyboard, ControlAction.SteerLeft, 2, 0);
        // A button of the wrong device is neither used nor ends the wait: the J offered next is
        // still taken.
        Assert.False(capture.Offer(ControlDevice.Pad, "X"));
        Assert.True(capture.Offer(ControlDevice.Keyboard, "J"));
        Assert.Equal(["Left", "A", "J"], options.Keyboard.KeysOf(ControlAction.SteerLeft));
        Assert.False(capture.Listening);

        capture.Listen(ControlDevice.Pad, ControlAction.Pause, 1, 0);
        // Escape on the keyboard ends the wait even though a pad button was asked for, and it
        // counts as used, so it does not go on to act as Back as well.
        Assert.True(capture.Offer(ControlDevice.Keyboard, "Escape"));
        Assert.Equal(("Nothing changed.", false), (capture.Word, capture.Listening));
        Assert.Equal(["Start"], options.Pad.KeysOf(ControlAction.Pause));

        // Backspace empties the slot waited on, of either device, but never an action's only key or Escape on Back.
        (ControlDevice Device, ControlAction Action, int Slot, string Word, string Left)[] emptied =
        [
            (ControlDevice.Keyboard, ControlAction.SteerLeft, 1, "Emptied.", "Left J"),
            (ControlDevice.Keyboard, ControlAction.SteerLeft, 1, "Nothing changed.", "Left J"),
            (ControlDevice.Keyboard, ControlAction.Pause, 0, "P is Pause's only key.", "Left J"),
            (ControlDevice.Keyboard, ControlAction.Back, 0, "Escape always goes back.", "Left J"),
            (ControlDevice.Pad, ControlAction.Accelerate, 1, "Emptied.", "Left J"),
        ];
        // The rows share one set of bindings, so their order counts. The first empties slot 1 and
        // turns "Left A J" into "Left J", with J staying in slot 2. The second therefore finds
        // slot 1 already empty and reports that nothing changed.
        foreach (var (device, action, slot, word, left) in emptied)
        {
            capture.Listen(device, action, slot, 0);
            // Backspace comes from the keyboard in each row, also when a pad slot is waited on,
            // and it is used up even if the slot may not be emptied.
            Assert.True(capture.Offer(ControlDevice.Keyboard, "Backspace"));
            Assert.Equal((word, false), (capture.Word, capture.Listening));
            Assert.Equal(left, string.Join(' ', options.Keyboard.KeysOf(ControlAction.SteerLeft)));
        }
        Assert.Equal(["A"], options.Pad.KeysOf(ControlAction.Accelerate));
        Assert.Equal(["P"], options.Keyboard.KeysOf(ControlAction.Pause));

        // The reset brings back A, which was emptied, and drops J, which was added.
        options.ResetControls();
        Assert.Equal(["Left", "A"], options.Keyboard.KeysOf(ControlAction.SteerLeft));
    }
}
