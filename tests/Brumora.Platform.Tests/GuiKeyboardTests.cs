using System.Numerics;
using Brumora.Platform.Gui;
using Brumora.Platform.Input;

namespace Brumora.Platform.Tests;

/// <summary>The GUI driven by keys and pads: focus order, presses, the pause key, text editing, hidden controls.</summary>
public class GuiKeyboardTests
{
    // A screen like the menu's: one wide button, a row of three (drawn out of reading order), a field, two small ones.
    private static readonly (string Name, Rect Rect)[] Screen =
    [
        ("exit", new Rect(150, 500, 180, 90)),
        ("race", new Rect(90, 370, 300, 140)),
        ("board", new Rect(-5, 505, 180, 90)),
        ("options", new Rect(305, 498, 180, 90)),
        ("rate", new Rect(40, 650, 72, 72)),
        ("help", new Rect(380, 650, 72, 72)),
        ("offscreen", new Rect(90, 1000, 300, 140)),
    ];

    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Pressed = new();
        public Action<GuiContext>? Extra;

        public Fixture(IEnumerable<(string Name, Rect Rect)>? buttons = null)
        {
            var list = (buttons ?? Screen).ToArray();
            Host.Add("gui").OnGui = p =>
            {
                foreach (var (name, rect) in list)
                    if (p.Gui.Button(rect, name)) Pressed.Add(name);
                Extra?.Invoke(p.Gui);
            };
            Host.Tick();
        }

        public GuiContext Gui => Host.Engine.Gui;

        public void Keys(params Key[] keys)
        {
            foreach (var k in keys)
            {
                Host.Input.Press(k);
                Host.Tick();
            }
        }

        public string? Focused => Gui.FocusedRect is { } r ? Screen.Concat(Buttons).FirstOrDefault(b => b.Rect == r).Name : null;

        public List<(string Name, Rect Rect)> Buttons { get; } = new();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Controls_take_the_focus_in_reading_order_and_the_first_key_only_shows_it()
    {
        using var f = new Fixture();
        var names = f.Gui.FocusOrder.Select(r => Screen.Single(b => b.Rect == r).Name);
        // Rows from the top, left to right; the one below the screen is left out.
        Assert.Equal(["race", "board", "exit", "options", "rate", "help"], names);
        Assert.Equal("race", f.Focused);
        Assert.False(f.Gui.FocusShown);
        Assert.DoesNotContain(f.Gui.Commands, c => c.Focused);

        f.Keys(Key.Tab);
        Assert.True(f.Gui.FocusShown);
        Assert.Equal("race", f.Focused);
        Assert.True(Assert.Single(f.Gui.Commands, c => c.Focused).Text == "race");

        f.Keys(Key.Tab, Key.Tab);
        Assert.Equal("exit", f.Focused);
        f.Keys(Key.BackTab, Key.BackTab, Key.BackTab);
        Assert.Equal("help", f.Focused);   // round the end

        // The mouse hides the ring; the focus stays where it was.
        f.Host.Input.MovePointer(new Vector2(5, 5));
        f.Host.Tick();
        Assert.False(f.Gui.FocusShown);
        Assert.Empty(f.Pressed);
    }

    [Fact]
    public void The_pause_key_off_a_race_shows_no_focus()
    {
        using var f = new Fixture();
        // P is also a letter of a name being typed.
        f.Host.Input.PressPause();
        f.Host.Tick();
        Assert.False(f.Gui.FocusShown);
        Assert.Empty(f.Pressed);
    }

    [Theory]
    [InlineData("race", Key.Down, "exit")]
    [InlineData("exit", Key.Left, "board")]
    [InlineData("exit", Key.Right, "options")]
    [InlineData("board", Key.Down, "rate")]
    [InlineData("options", Key.Down, "help")]
    [InlineData("rate", Key.Right, "help")]
    [InlineData("help", Key.Up, "options")]
    [InlineData("race", Key.Up, "race")]      // nothing above: the focus stays
    [InlineData("help", Key.Right, "help")]
    public void Arrows_move_the_focus_to_the_nearest_control_in_their_direction(string from, Key key, string to)
    {
        using var f = new Fixture();
        f.Keys(Key.Tab);
        while (f.Focused != from) f.Keys(Key.Tab);
        f.Keys(key);
        Assert.Equal(to, f.Focused);
    }

    [Theory]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Space, false)]
    [InlineData(Key.Accept, false)]
    public void Enter_space_and_a_pads_confirm_press_the_focused_button_once(Key key, bool beforeShown)
    {
        using var f = new Fixture();
        // Space and A are the race's throttle too: they press only a focus the player sees.
        f.Keys(key);
        Assert.Equal(beforeShown ? ["race"] : [], f.Pressed);
        f.Keys(Key.Down, Key.Down, key);     // show, move, press
        Assert.Equal(beforeShown ? ["race", "exit"] : ["exit"], f.Pressed);
        f.Host.Tick(3);
        Assert.Equal(beforeShown ? 2 : 1, f.Pressed.Count);
    }

    [Fact]
    public void Pointing_at_a_button_makes_it_the_focus_and_highlights_it()
    {
        using var f = new Fixture();
        f.Host.Input.MovePointer(GuiContext.Centre(Screen[3].Rect));
        f.Host.Tick();
        Assert.True(f.Gui.FindText("options")!.Value.Hovered);
        Assert.False(f.Gui.FindText("race")!.Value.Hovered);
        f.Keys(Key.Enter);
        Assert.Equal(["options"], f.Pressed);

        // The pointer leaves the window: nothing is hovered any more, and a focus the keys show stays shown.
        f.Keys(Key.Tab);
        f.Host.Input.PointerLeft();
        f.Host.Tick();
        Assert.DoesNotContain(f.Gui.Commands, c => c.Hovered);
        Assert.True(f.Gui.FocusShown);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_press_a_button()
    {
        using var f = new Fixture();
        var centre = GuiContext.Centre(Screen[1].Rect);
        f.Host.Input.PointerDown(centre);
        f.Host.Input.PointerUp(centre);
        f.Host.Tick();
        Assert.Equal(["race"], f.Pressed);
    }

    [Fact]
    public void A_lost_focus_returns_to_the_first_control_and_follows_it_while_the_player_has_chosen_none()
    {
        var shown = true;
        using var f = new Fixture([]);
        var buttons = new[] { ("low", new Rect(100, 900, 100, 50)), ("high", new Rect(100, 700, 100, 50)), ("gone", new Rect(100, 100, 100, 50)) };
        f.Buttons.AddRange(buttons);
        var y = 900f;
        f.Extra = gui =>
        {
            // "low" rises onto the screen after "high" is there: the focus moves to it once it is first in order.
            if (gui.Button(buttons[0].Item2 with { y = y }, "low")) f.Pressed.Add("low");
            if (gui.Button(buttons[1].Item2, "high")) f.Pressed.Add("high");
            if (shown && gui.Button(buttons[2].Item2, "gone")) f.Pressed.Add("gone");
        };
        f.Host.Tick();
        Assert.Equal(buttons[2].Item2, f.Gui.FocusedRect);
        f.Keys(Key.Tab, Key.Tab);            // choose "high"
        Assert.Equal(buttons[1].Item2, f.Gui.FocusedRect);
        shown = false;
        y = 50;
        f.Host.Tick();
        Assert.Equal(buttons[1].Item2, f.Gui.FocusedRect);   // chosen, and still there
        f.Keys(Key.Tab);                     // "low" is first now: next after "high" wraps to it
        Assert.Equal(50, f.Gui.FocusedRect!.Value.y);
    }

    [Fact]
    public void The_pause_key_is_the_back_key_while_the_pause_button_shows_and_presses_resume_on_the_pause_screen()
    {
        var pauseImage = new Texture("pause", 8, 8, new TextureDesign()) { KeyRole = GuiKeyRole.PauseButton };
        var resumeImage = new Texture("resume", 8, 8, new TextureDesign()) { KeyRole = GuiKeyRole.Resume };
        var paused = false;
        var backs = 0;
        var events = new List<string>();
        using var host = new HeadlessHost();
        var probe = host.Add("race");
        probe.OnUpdate = p =>
        {
            if (!p.engine.Input.BackKeyDown) return;
            backs++;
            if (!paused) paused = true;
        };
        probe.OnGui = p =>
        {
            if (!paused && p.Gui.Button(new Rect(360, 7, 82, 83), pauseImage)) events.Add("pause button");
            if (!paused) return;
            if (p.Gui.Button(new Rect(140, 1000, 200, 65), resumeImage))   // still flying in below the screen
            {
                events.Add("resume");
                paused = false;
            }
            if (p.Gui.Button(new Rect(140, 380, 200, 65), "restart")) events.Add("restart");
        };
        host.Tick();
        // Running: the pause button is no stop for the keys, so Enter and Space stay the game's.
        Assert.Empty(host.Engine.Gui.FocusOrder);
        host.Input.Press(Key.Enter);
        host.Input.Press(Key.Space);
        host.Tick();
        Assert.Empty(events);

        host.Input.PressPause();
        host.Tick();
        Assert.Equal((true, 1), (paused, backs));
        host.Input.PressPause();
        host.Tick();
        Assert.Equal((false, 1), (paused, backs));
        Assert.Equal(["resume"], events);

        // A window gone away, or a pad, is no key: it never becomes the back key (the race reads the engine's
        // activity itself).
        host.Engine.IsActive = false;
        host.Input.RequestPause();
        host.Tick(5);
        Assert.Equal((false, 1), (paused, backs));
        Assert.Equal(["resume"], events);
    }

    [Fact]
    public void A_field_under_a_later_panel_or_not_drawn_takes_no_typing()
    {
        var panel = new Texture("panel", 8, 8, new TextureDesign());
        string text = "", other = "";
        bool covered = false, nameDrawn = true, otherDrawn = true;
        using var host = new HeadlessHost();
        host.Add("gui").OnGui = p =>
        {
            if (nameDrawn)
            {
                p.Gui.SetNextControlName("name");
                text = p.Gui.TextField(new Rect(50, 350, 400, 100), text, 25);
                p.Gui.FocusControl("name");
            }
            if (otherDrawn)
            {
                p.Gui.SetNextControlName("other");
                other = p.Gui.TextField(new Rect(50, 700, 300, 40), other, 25);
            }
            if (covered) p.Gui.Box(new Rect(2, 200, 472, 459), panel);
        };
        host.Tick();
        host.Input.Type("ab");
        host.Tick();
        Assert.Equal("ab", text);

        covered = true;
        host.Tick();
        host.Input.Type("cd");
        host.Tick();
        Assert.Equal("ab", text);
        Assert.Equal("", other);
        Assert.False(host.Engine.Gui.Commands.Single(c => c.Text == "ab").Active);

        // A field the pass does not draw loses the focus, and gets no keys once drawn again.
        nameDrawn = covered = false;
        host.Input.PointerDown(new Vector2(100, 720));
        host.Input.PointerUp(new Vector2(100, 720));
        host.Tick();
        Assert.Equal("other", host.Engine.Gui.FocusedControl);
        otherDrawn = false;
        host.Tick();
        otherDrawn = true;
        host.Input.Type("x");
        host.Tick();
        Assert.Null(host.Engine.Gui.FocusedControl);
        Assert.Equal("", other);
    }

    [Fact]
    public void Enter_in_a_dialogs_field_presses_the_dialogs_button_and_tab_reaches_the_field_with_its_text_selected()
    {
        string name = "Player-12345", change = "Rider";
        var dialog = true;
        var pressed = new List<string>();
        using var host = new HeadlessHost();
        host.Add("gui").OnGui = p =>
        {
            if (dialog)
            {
                p.Gui.SetNextControlName("dialog");
                name = p.Gui.TextField(new Rect(50, 350, 400, 100), name, 25);
                p.Gui.FocusControl("dialog");
                if (p.Gui.Button(new Rect(155, 480, 186, 60), "play"))
                {
                    pressed.Add("play");
                    dialog = false;
                }
            }
            else
            {
                p.Gui.SetNextControlName("change");
                change = p.Gui.TextField(new Rect(40, 620, 200, 20), change, 25);
            }
            if (p.Gui.Button(new Rect(40, 650, 72, 72), "rate")) pressed.Add("rate");
        };
        host.Tick(2);
        host.Input.Type("Neo");
        host.Input.Press(Key.Enter);
        host.Tick();
        Assert.Equal("Neo", name);
        Assert.Equal(["play"], pressed);

        // An ordinary field: Tab reaches it with its text selected; Enter leaves it for the next control.
        host.Tick();
        host.Input.Press(Key.Tab);
        host.Tick();
        Assert.Equal("change", host.Engine.Gui.FocusedControl);
        Assert.Equal((0, 5), (host.Engine.Gui.Commands[0].SelectionStart, host.Engine.Gui.Commands[0].Caret));
        host.Input.Type("Ace");
        host.Input.Press(Key.Enter);
        host.Tick();
        Assert.Equal("Ace", change);
        Assert.Null(host.Engine.Gui.FocusedControl);
        Assert.Equal(new Rect(40, 650, 72, 72), host.Engine.Gui.FocusedRect);
        host.Input.Type("zz");
        host.Tick();
        Assert.Equal("Ace", change);
        Assert.Equal(["play"], pressed);
    }

    [Fact]
    public void The_typing_goes_only_where_the_ring_is_once_keys_show_it_after_a_click_on_a_field()
    {
        var change = "";
        var field = new Rect(40, 620, 200, 20);
        var race = new Rect(90, 370, 300, 140);
        using var host = new HeadlessHost();
        host.Add("gui").OnGui = p =>
        {
            p.Gui.Button(race, "race");
            change = p.Gui.TextField(field, change, 25);
            p.Gui.Button(new Rect(40, 650, 72, 72), "rate");
        };
        void Click(Rect r)
        {
            host.Input.PointerDown(GuiContext.Centre(r));
            host.Input.PointerUp(GuiContext.Centre(r));
            host.Tick();
        }
        void Step(Key? key, string typed)
        {
            if (key is { } k) host.Input.Press(k);
            host.Tick();
            host.Input.Type(typed);
            host.Tick();
        }
        host.Tick();
        Click(field);
        Step(null, "a");
        // The first Tab shows the ring where the typing goes, the clicked field; the next moves both on.
        Step(Key.Tab, "b");
        Assert.Equal((field, "ab"), (host.Engine.Gui.FocusedRect, change));
        Step(Key.Tab, "c");
        Assert.Equal("ab", change);

        // Clicked, then the pointer rests on a button: the ring that a key shows there takes the keys from the field.
        Click(field);
        host.Input.MovePointer(GuiContext.Centre(race));
        Step(null, "d");
        Step(Key.Tab, "e");
        Assert.Equal((race, "abd"), (host.Engine.Gui.FocusedRect, change));
    }

    [Fact]
    public void Left_and_right_step_a_focused_slider()
    {
        var value = 0.5f;
        using var host = new HeadlessHost();
        host.Add("gui").OnGui = p => value = p.Gui.HorizontalSlider(new Rect(100, 320, 300, 30), value, 0, 1);
        host.Tick();
        foreach (var k in new[] { Key.Right, Key.Right, Key.Right, Key.Left })
        {
            host.Input.Press(k);
            host.Tick();
        }
        Assert.Equal(0.6f, value, 4);   // the first key only showed the focus
        Assert.True(host.Engine.Gui.Commands[0].Focused);
    }

    // Edits: text, caret, anchor; then typing and keys as "text" or "{Key}".
    [Theory]
    [InlineData("abc", 3, 3, "{Home}x", "xabc", 1)]
    [InlineData("abc", 3, 3, "{Left}{Left}{Backspace}", "bc", 0)]
    [InlineData("abc", 0, 0, "{Delete}{End}d", "bcd", 3)]
    [InlineData("Player-1", 8, 0, "Ann", "Ann", 3)]              // the selection is replaced
    [InlineData("Player-1", 3, 3, "{SelectAll}{Backspace}", "", 0)]
    [InlineData("abc", 3, 0, "{Right}z", "abcz", 4)]             // an arrow drops the selection at its end
    [InlineData("abc", 3, 0, "{Left}z", "zabc", 1)]
    [InlineData("abcd", 4, 4, "xyz", "abcdx", 5)]                // cut at the maximum of 5
    [InlineData("ab", 2, 2, "\n\tc\u0001d", "abcd", 4)]           // control characters are dropped, as pasted text needs
    [InlineData("abcd", 4, 4, "😀", "abcd", 4)]                  // a pair that does not fit stays out whole
    [InlineData("a😀", 3, 3, "{Backspace}{Left}{Delete}", "", 0)]
    public void The_editor_applies_typing_and_keys_in_order(string text, int caret, int anchor, string input, string expected, int expectedCaret)
    {
        var editor = new TextEditor();
        editor.SelectAll(text);
        if (caret != text.Length || anchor != 0)
        {
            editor.PlaceAtEnd(text);
            while (editor.Caret > caret) editor.Edit(text, 0, [], [new KeyPress(Key.Left, 0)]);
        }
        var typed = new List<char>();
        var keys = new List<KeyPress>();
        for (var i = 0; i < input.Length; i++)
        {
            if (input[i] == '{')
            {
                var end = input.IndexOf('}', i);
                keys.Add(new KeyPress(Enum.Parse<Key>(input[(i + 1)..end]), typed.Count));
                i = end;
            }
            else typed.Add(input[i]);
        }
        var result = editor.Edit(text, 5, typed, keys);
        Assert.Equal((expected, expectedCaret), (result, editor.Caret));
    }
}
