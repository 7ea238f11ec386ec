/*
 * Shows the accessibility choices and the key bindings as buttons and writes each press straight
 * into the options object it is handed. The view's only changing state is the page shown; values,
 * bindings and the pending key capture live in the options. Draw runs once per GUI pass: it ends
 * an overdue capture, draws the panel, hands over to the choices or a controls page, then handles
 * the back button. Choices are matched by position, so captions, control names and the switch that
 * acts on a press must keep the same order.
 */
using System.Globalization;
using Brumora.Game.Content.Textures;
using Brumora.Platform;
using Brumora.Platform.Accessibility;
using Brumora.Platform.Gui;

namespace Brumora.Game.Menu;

/// <summary>
/// The accessibility views of the options: one page of choices (how the bike accelerates, steering sensitivity, less
/// motion and flashing, the game speed) and a page each for the keyboard's and the pad's controls. Every choice is a
/// button, so keys, pads and the mouse all reach it; each press moves a choice on to its next value. What the player
/// chooses is in force at once and kept in the settings file by the host.
/// </summary>
public sealed class AccessibilityView
{
    public const string Title = "ACCESSIBILITY";
    public const string KeysTitle = "KEYBOARD";
    public const string PadTitle = "GAME PAD";
    public const string KeysButton = "Keyboard controls";
    public const string PadButton = "Pad controls";
    public const string ResetButton = "Reset to defaults";

    /// <summary>Seconds a key button waits for the key the player gives it.</summary>
    public const float ListenSeconds = 8f;

    /// <summary>
    /// Eight choice rows fill 258 to 613: the last starts at 258 + 7 × 45 = 573 and is 40 high.
    /// Another row would run into the slowed-run note at 626 and the back button at 620.
    /// </summary>
    private const float RowX = 30;
    private const float RowWidth = 420;
    private const float RowHeight = 40;
    private const float RowStep = 45;
    private const float FirstRow = 258;
    private const float KeyX = 150;
    private const float KeyWidth = 100;
    private const float KeyStep = 104;

    // Names that keep each button the focus while its caption changes with the value it shows.
    private static readonly string[] RowNames = Enumerable.Range(0, 8).Select(i => $"access.choice.{i}").ToArray();

    /// <summary>
    /// Indexed by device (0 keyboard, 1 pad), action and slot; DrawControls must use the same
    /// order. Built once, so drawing formats no names.
    /// </summary>
    private static readonly string[,,] KeyNames = Names();

    private static string[,,] Names()
    {
        var names = new string[2, ControlBindings.Actions.Count, ControlBindings.Slots];
        for (var d = 0; d < 2; d++)
            for (var a = 0; a < ControlBindings.Actions.Count; a++)
                for (var s = 0; s < ControlBindings.Slots; s++)
                    names[d, a, s] = $"access.key.{d}.{a}.{s}";
        return names;
    }

    public enum Page
    {
        /// <summary>
        /// Being the zero value, this is what a new view starts with.
        /// </summary>
        Closed,
        Choices,
        Keyboard,
        Pad,
    }

    public Page Shown { get; private set; }

    public bool Open => Shown != Page.Closed;

    /// <summary>
    /// Opens at the choices, whichever page was shown last.
    /// </summary>
    public void Show() => Shown = Page.Choices;

    /// <summary>One view back: a controls page to the choices, the choices out of the view (false: it closed).</summary>
    public bool Back(AccessibilityOptions options)
    {
        // Cancelled before the page changes, so no button is left listening for a key on a page
        // that is no longer drawn.
        options.Capture.Cancel();
        Shown = Shown is Page.Keyboard or Page.Pad ? Page.Choices : Page.Closed;
        return Open;
    }

    /// <summary>The caption of each choice's button as it reads now.</summary>
    public static string[] Choices(AccessibilityOptions o) =>
    [
        "Accelerate: " + o.Acceleration switch
        {
            AccelerationMode.Toggle => "press to start and stop",
            AccelerationMode.Always => "always on",
            _ => "hold",
        },
        $"Key steering: {Seconds(o.KeySteerSeconds)} s to full lean",
        $"Stick dead zone: {Percent(o.StickDeadZone)} %",
        "Crash camera shake: " + (o.ReduceMotion ? "off" : "on"),
        "Damage flash: " + o.DamageFlash switch
        {
            DamageFlash.Edge => "still red edge",
            DamageFlash.None => "none",
            _ => "pulsing",
        },
        $"Game speed: {o.GameSpeed} %",
        KeysButton,
        PadButton,
    ];

    /// <summary>Draws the page shown; <paramref name="clicked"/> plays the press's sound.</summary>
    internal void Draw(GuiContext gui, AccessibilityOptions options, MainMenu menu, float now, Action clicked)
    {
        // The timeout is checked only while drawing, and now must come from the same clock as the
        // value given to Listen. At exactly 8 seconds the capture still waits.
        var capture = options.Capture;
        if (capture.Listening && now - capture.Since > ListenSeconds) capture.Cancel("No key came: nothing changed.");
        gui.backgroundColor = Color.Clear;
        gui.Box(new Rect(2, 200, 472, 459), menu.menu_bg_item);
        gui.Label(new Rect(2, 207, 472, 40), Shown switch
        {
            Page.Keyboard => KeysTitle,
            Page.Pad => PadTitle,
            _ => Title,
        }, DialogArt.Title);
        gui.backgroundColor = Color.White;
        // Anything but Choices or Keyboard falls through to the pad's controls, Closed included,
        // so check Open before calling Draw.
        if (Shown == Page.Choices) DrawChoices(gui, options, clicked);
        else DrawControls(gui, options, Shown == Page.Keyboard ? ControlDevice.Keyboard : ControlDevice.Pad, now, clicked);
        // The background stays clear on return; a caller that draws filled buttons afterwards has
        // to set its own colour.
        gui.backgroundColor = Color.Clear;
        if (gui.Button(new Rect(375, 620, 88, 88), menu.back_btn))
        {
            clicked();
            // Back returns false only when the view has closed, and then the options menu is
            // switched on; from a controls page it just returns to the choices.
            if (!Back(options)) menu.optons = true;
        }
    }

    private void DrawChoices(GuiContext gui, AccessibilityOptions o, Action clicked)
    {
        // Taken before any press is handled, so a changed value shows in its caption at the next
        // draw. Likewise, opening a controls page still finishes this pass with the choices.
        var captions = Choices(o);
        for (var i = 0; i < captions.Length; i++)
        {
            gui.SetNextControlName(RowNames[i]);
            if (!gui.Button(new Rect(RowX, FirstRow + i * RowStep, RowWidth, RowHeight), captions[i], DialogArt.Row)) continue;
            clicked();
            switch (i)
            {
                case 0: o.Acceleration = Next(o.Acceleration); break;
                case 1: o.KeySteerSeconds = Next(AccessibilityOptions.KeySteerChoices, o.KeySteerSeconds); break;
                case 2: o.StickDeadZone = Next(AccessibilityOptions.DeadZoneChoices, o.StickDeadZone); break;
                case 3: o.ReduceMotion = !o.ReduceMotion; break;
                case 4: o.DamageFlash = Next(o.DamageFlash); break;
                case 5: o.GameSpeed = Next(AccessibilityOptions.GameSpeeds, o.GameSpeed); break;
                case 6: Shown = Page.Keyboard; break;
                case 7: Shown = Page.Pad; break;
            }
        }
        // The note spans x 30 to 360 and so stays clear of the back button, which begins at 375.
        if (o.GameSpeed < 100)
            gui.Label(new Rect(RowX, 626, 330, 40), SlowedNote, DialogArt.Note);
    }

    public const string SlowedNote = "Below 100 % a run's score stays on this computer: the online leaderboard takes full-speed runs only.";

    private static void DrawControls(GuiContext gui, AccessibilityOptions options, ControlDevice device, float now, Action clicked)
    {
        var bindings = options.Bindings(device);
        var capture = options.Capture;
        var slots = ControlBindings.Slots;
        var actions = ControlBindings.Actions;
        for (var a = 0; a < actions.Count; a++)
        {
            var action = actions[a];
            // Rows here are 48 apart rather than 45, so the third action sits at 258 + 2 × 48 =
            // 354.
            var y = FirstRow + a * (RowStep + 3);
            gui.Label(new Rect(RowX - 10, y + 10, KeyX - RowX, 20), ControlBindings.Title(action), DialogArt.Small);
            var keys = bindings.SlotsOf(action);
            for (var s = 0; s < slots; s++)
            {
                var waiting = capture.Device == device && capture.Action == action && capture.Slot == s;
                var caption = waiting ? "..." : keys[s] ?? "+";
                gui.SetNextControlName(KeyNames[device == ControlDevice.Keyboard ? 0 : 1, a, s]);
                if (!gui.Button(new Rect(KeyX + s * KeyStep, y, KeyWidth, RowHeight), caption, DialogArt.Key)) continue;
                clicked();
                // Tested first, so a second press on the waiting button calls the capture off
                // instead of starting it again. Fixed slots never start listening.
                if (waiting) capture.Cancel("Nothing changed.");
                else if (bindings.Fixed(action, s)) capture.Cancel("Escape always goes back.");
                else capture.Listen(device, action, s, now);
            }
        }
        var below = FirstRow + actions.Count * (RowStep + 3);
        if (gui.Button(new Rect(RowX, below + 4, RowWidth, RowHeight), ResetButton, DialogArt.Row))
        {
            clicked();
            capture.Cancel("Every key is back as it came.");
            // Resets only the device whose page is shown; the other device's bindings are a
            // separate object.
            bindings.Reset();
        }
        // Read after the buttons are handled, so a press made in this pass already shows its
        // prompt or outcome.
        var word = capture.Listening
            ? $"Press the {(device == ControlDevice.Keyboard ? "key" : "pad button")} for {ControlBindings.Title(capture.Action)} (Escape: nothing changes; Backspace: empty)."
            : capture.Word;
        if (word.Length > 0) gui.Label(new Rect(RowX, below + 50, RowWidth, 40), word, DialogArt.Word);
    }

    private static T Next<T>(T value) where T : struct, Enum
    {
        var all = Enum.GetValues<T>();
        // The last value wraps to the first. A value the enum does not define gives index -1, and
        // so also moves to the first.
        return all[(Array.IndexOf(all, value) + 1) % all.Length];
    }

    // The next choice after the one nearest to the value, round to the first.
    private static T Next<T>(IReadOnlyList<T> choices, T value) where T : IComparable<T>
    {
        // The value need not be in the list: with choices 10, 20, 30, a value of 24 is nearest to
        // 20 and moves to 30. On a tie the earlier choice wins. The list must not be empty, or the
        // remainder below divides by zero.
        var nearest = 0;
        for (var i = 0; i < choices.Count; i++)
            if (Distance(choices[i], value) < Distance(choices[nearest], value)) nearest = i;
        return choices[(nearest + 1) % choices.Count];
    }

    /// <summary>
    /// Going through double lets one method serve both whole-number and fractional choices.
    /// </summary>
    private static double Distance<T>(T a, T b) => Math.Abs(Convert.ToDouble(a, CultureInfo.InvariantCulture) - Convert.ToDouble(b, CultureInfo.InvariantCulture));

    /// <summary>
    /// One decimal at least, two at most: 1 gives "1.0" and 0.25 gives "0.25".
    /// </summary>
    private static string Seconds(float s) => s.ToString("0.0#", CultureInfo.InvariantCulture);

    /// <summary>
    /// Rounding hides float error in the product; an exact half goes to the even number, so 0.125
    /// reads 12.
    /// </summary>
    private static string Percent(float share) => MathF.Round(share * 100f).ToString(CultureInfo.InvariantCulture);
}
