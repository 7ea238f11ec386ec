/*
 * Checks what the GUI records for drawing and what its controls return to a script, by running
 * whole frames on a headless engine. A test hands its drawing code to a host, queues pointer or
 * key input, and calls Tick; the drawing code then runs and the control calls return presses, text
 * or values. Results reach the test through captured variables, and the recorded commands are read
 * from the engine after the tick. Input must be queued before the tick that is to see it, and a
 * press and its release are mostly put in separate ticks to show the state in between.
 */
using System.Numerics;
using Brumora.Platform.Gui;
using Brumora.Platform.Input;

namespace Brumora.Platform.Tests;

public class GuiTests
{
    /// <summary>
    /// Covers x 100 to 300 and y 100 to 160, so Over lies inside it and Outside lies left of and
    /// above it.
    /// </summary>
    private static readonly Rect Area = new(100, 100, 200, 60);
    private static readonly Vector2 Over = new(150, 130);
    private static readonly Vector2 Outside = new(10, 10);

    /// <summary>
    /// Only attaches the drawing code: nothing has been drawn and no command exists until the
    /// caller's first Tick. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost WithGui(Action<GuiContext> pass)
    {
        var host = new HeadlessHost();
        host.Add("gui").OnGui = p => pass(p.Gui);
        return host;
    }

    /// <summary>
    /// Columns are background tint, global tint, expected frame tint and whether the box counts as
    /// visible. The tints multiply channel by channel: in the second row red is 1 × 0.5 = 0.5,
    /// green and blue are 0 × 1 = 0, and alpha is 0.5 × 1 = 0.5. In the last row a plain product of
    /// the alphas, -1 × -0.5, would give a visible 0.5, which is why that row expects 0.
    /// </summary>
    public static TheoryData<Color, Color, Color, bool> Tints => new()
    {
        { Color.White, Color.White, Color.White, true },
        { new Color(1, 0, 0, 0.5f), new Color(0.5f, 1, 1, 1), new Color(0.5f, 0, 0, 0.5f), true },
        // A transparent background leaves the image and text alone.
        { Color.Clear, Color.White, Color.Clear, true },
        // A negative alpha (a pulse below zero) hides everything, whatever the other tint.
        { Color.White, new Color(1, 1, 1, -0.4f), new Color(1, 1, 1, 0), false },
        { new Color(1, 1, 1, -1), new Color(1, 1, 1, -0.5f), new Color(1, 1, 1, 0), false },
    };

    [Theory]
    [MemberData(nameof(Tints))]
    public void Frames_take_background_times_global_tint_and_content_the_global_tint(Color background, Color global, Color frame, bool visible)
    {
        var image = new Texture("blood", 8, 8, new TextureDesign());
        using var host = WithGui(gui =>
        {
            gui.backgroundColor = background;
            gui.color = global;
            gui.Box(new Rect(0, 0, 480, 800), image);
        });
        host.Tick();

        var box = Assert.Single(host.Engine.Gui.Commands);
        // Raises a negative alpha to 0 before comparing, so the recorded tint may keep its sign,
        // while a wrongly positive alpha still fails.
        Assert.Equal(frame, box.FrameTint with { a = MathF.Max(box.FrameTint.a, 0) });
        Assert.Equal(global, box.ContentTint);
        Assert.Equal(!visible, box.Invisible);
    }

    [Fact]
    public void Each_pass_records_its_own_commands_in_order_from_fresh_tints()
    {
        var image = new Texture("logo", 8, 8, new TextureDesign());
        var frame = 0;
        // The first pass leaves a half-transparent tint set and draws three controls; the second
        // sets no tint and draws one label. A tint or command carried over would show up in the
        // second check.
        using var host = WithGui(gui =>
        {
            frame++;
            if (frame == 1)
            {
                gui.color = new Color(1, 1, 1, 0.5f);
                gui.Box(new Rect(0, 0, 10, 10), image);
                gui.Label(new Rect(0, 20, 30, 20), "Score: ", 120);
                gui.Button(Area, "GO");
            }
            else
            {
                gui.Label(new Rect(0, 20, 30, 20), "again");
            }
        });

        host.Tick();
        Assert.Equal(
            [(GuiCommandKind.Box, ""), (GuiCommandKind.Label, "Score: 120"), (GuiCommandKind.Button, "GO")],
            host.Engine.Gui.Commands.Select(c => (c.Kind, c.FullText)));
        Assert.Same(image, host.Engine.Gui.Commands[0].Image);

        host.Tick();
        var label = Assert.Single(host.Engine.Gui.Commands);
        Assert.Equal(("again", Color.White), (label.FullText, label.ContentTint));
    }

    [Fact]
    public void Each_script_draws_from_white_tints_and_the_default_skin_whatever_the_one_before_left()
    {
        using var host = new HeadlessHost();
        var skin = new GuiSkin { Name = "other" };
        // Draws nothing itself, so the single command recorded must come from the second script.
        // The negative alpha it leaves would hide that label if it leaked.
        host.Add("first").OnGui = p =>
        {
            p.Gui.color = new Color(1, 1, 1, -0.5f);
            p.Gui.backgroundColor = Color.Clear;
            p.Gui.skin = skin;
        };
        host.Add("second").OnGui = p => p.Gui.Label(new Rect(0, 0, 30, 20), "score");

        host.Tick();
        var label = Assert.Single(host.Engine.Gui.Commands);
        Assert.Equal((Color.White, Color.White), (label.ContentTint, label.FrameTint));
        Assert.Same(host.Engine.Gui.DefaultSkin.Label, label.Style);
    }

    [Fact]
    public void An_overlay_draws_from_white_tints_and_the_default_skin_whatever_the_game_left()
    {
        using var host = new HeadlessHost();
        host.Add("game").OnGui = p =>
        {
            p.Gui.color = new Color(1, 1, 1, -0.5f);
            p.Gui.skin = new GuiSkin { Name = "slider" };
        };
        host.Engine.AddOverlay(new LabelOverlay());

        host.Tick();
        var label = Assert.Single(host.Engine.Gui.Commands);
        Assert.Equal((Color.White, Color.White), (label.ContentTint, label.FrameTint));
        Assert.Same(host.Engine.Gui.DefaultSkin.Label, label.Style);
    }

    /// <summary>
    /// Sets neither tint nor skin, so whatever its label's command carries was in force when its
    /// drawing began.
    /// </summary>
    private sealed class LabelOverlay : IScreenOverlay
    {
        public bool SuspendsGame => false;
        public void Advance(Engine engine, float frameTime) { }
        public void OnGUI(Engine engine) => engine.Gui.Label(new Rect(0, 0, 30, 20), "ad");
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void A_button_reports_one_press_on_release_over_it_after_a_press_that_began_over_it(bool downOver, bool upOver, bool pressed)
    {
        var presses = new List<bool>();
        using var host = WithGui(gui => presses.Add(gui.Button(Area, "GO")));

        // Three ticks give three entries: the press frame, the release frame and one after it.
        // Only the middle one may be true, which shows that a press is not reported on the way
        // down and not repeated.
        host.Input.PointerDown(downOver ? Over : Outside);
        host.Tick();
        Assert.Equal(downOver, host.Engine.Gui.Commands[0].Active);
        host.Input.PointerUp(upOver ? Over : Outside);
        host.Tick(2);

        Assert.Equal([false, pressed, false], presses);
    }

    [Fact]
    public void Of_overlapping_buttons_the_first_drawn_takes_the_press()
    {
        var presses = new List<string>();
        // Both buttons share one rectangle, so only the drawing order can decide between them.
        using var host = WithGui(gui =>
        {
            if (gui.Button(Area, "first")) presses.Add("first");
            if (gui.Button(Area, "second")) presses.Add("second");
        });

        host.Input.PointerDown(Over);
        host.Tick();
        host.Input.PointerUp(Over);
        host.Tick();

        Assert.Equal(["first"], presses);
    }

    [Fact]
    public void Text_fields_take_typing_when_focused_by_a_click_or_by_name_and_keep_to_their_maximum_length()
    {
        string name = "", other = "", preset = "far too long";
        var nameRect = new Rect(50, 200, 300, 40);
        using var host = WithGui(gui =>
        {
            gui.SetNextControlName("name");
            name = gui.TextField(nameRect, name, 5);
            gui.SetNextControlName("other");
            other = gui.TextField(new Rect(50, 300, 300, 40), other, 10);
            preset = gui.TextField(new Rect(50, 400, 300, 40), preset, 5);
        });

        // Typed with no field focused. These letters must be lost rather than kept, or they would
        // turn up in the text once the field is clicked.
        host.Input.Type("zz");
        host.Tick();
        Assert.Equal("", name);

        host.Input.PointerDown(GuiContext.Centre(nameRect));
        host.Input.PointerUp(GuiContext.Centre(nameRect));
        host.Tick();
        Assert.Equal("name", host.Engine.Gui.FocusedControl);

        host.Input.Type("abcdefgh");
        host.Tick();
        Assert.Equal("abcde", name);
        host.Input.Press(Key.Backspace);
        host.Tick();
        Assert.Equal("abcd", name);
        // Four characters are left after the backspace, so there is room for "x" alone out of
        // "xyz".
        host.Input.Type("xyz");
        host.Tick();
        Assert.Equal("abcdx", name);

        // Focus is requested by name between frames, and a tick follows before the typing so that
        // a pass has drawn the field with it.
        host.Engine.Gui.FocusControl("other");
        host.Tick();
        host.Input.Type("hi");
        host.Tick();
        Assert.Equal(("abcdx", "hi"), (name, other));
        // This field is never focused: its text is cut to the first five characters, the space
        // included, just by being drawn.
        Assert.Equal("far t", preset);
    }

    [Fact]
    public void A_slider_follows_a_drag_that_began_on_it_and_stops_at_release()
    {
        var value = 0f;
        var rect = new Rect(100, 400, 224, 20); // with the 24-pixel thumb, x 112..312 spans the range
        using var host = WithGui(gui => value = gui.HorizontalSlider(rect, value, 0, 10));

        // The value is the pointer's share of the thumb's travel: (162 - 112) / 200 × 10 = 2.5. At
        // x 262 it is 150 / 200 × 10 = 7.5, and the command's own Value holds the share, 0.75.
        host.Input.PointerDown(new Vector2(162, 410));
        host.Tick();
        Assert.Equal(2.5f, value);
        Assert.True(host.Engine.Gui.Commands[0].Active);

        host.Input.MovePointer(new Vector2(262, 410));
        host.Tick();
        Assert.Equal(7.5f, value);
        Assert.Equal(0.75f, host.Engine.Gui.Commands[0].Value);

        // The drag goes on although the pointer has left the slider both ways; x 600 is past the
        // end of the travel, so the value stops at the maximum of 10.
        host.Input.MovePointer(new Vector2(600, 700));
        host.Tick();
        host.Input.PointerUp(new Vector2(600, 700));
        host.Tick();
        Assert.Equal(10f, value);

        // Two moves that must change nothing: one with no button held, then one held down but
        // begun outside the slider. Either would give 1.9 if it counted.
        host.Input.MovePointer(new Vector2(150, 410));
        host.Tick();
        host.Input.PointerDown(Outside);
        host.Tick();
        host.Input.MovePointer(new Vector2(150, 410));
        host.Tick();
        Assert.Equal(10f, value);
    }

    [Fact]
    public void Layout_buttons_stack_in_one_column_as_wide_as_their_area()
    {
        var pressed = new List<string>();
        using var host = WithGui(gui =>
        {
            gui.BeginArea(new Rect(40, 100, 400, 600));
            foreach (var text in new[] { "A", "B", "C" })
                if (gui.LayoutButton(text, null, 50)) pressed.Add(text);
            gui.EndArea();
        });

        host.Tick();
        var rects = host.Engine.Gui.Commands.Select(c => c.Rect).ToArray();
        // Each button is 50 high with a gap of 4, so the tops fall at 100, 154 and 208; the width
        // is the area's 400.
        Assert.Equal([new Rect(40, 100, 400, 50), new Rect(40, 154, 400, 50), new Rect(40, 208, 400, 50)], rects);

        host.Input.PointerDown(GuiContext.Centre(rects[1]));
        host.Tick();
        host.Input.PointerUp(GuiContext.Centre(rects[1]));
        host.Tick();
        Assert.Equal(["B"], pressed);
    }
}
