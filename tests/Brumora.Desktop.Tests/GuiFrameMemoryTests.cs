/*
 * Checks GuiFrameMemory, which decides whether a frame's GUI commands would give the picture
 * already composed. After builds a memory that has seen one list of commands with one caret phase,
 * and each test then asks Same about a second list and phase. Equal content must count as the
 * same, while a difference in count, order or content must not. The caret phase matters only when
 * a field in the list shows a caret.
 */
using Brumora.Desktop.Gui;
using Brumora.Platform;
using Brumora.Platform.Gui;

namespace Brumora.Desktop.Tests;

/// <summary>When a still screen may keep its composed picture instead of drawing its GUI again.</summary>
public class GuiFrameMemoryTests
{
    private static readonly GuiCommand Panel = new(GuiCommandKind.Box, new Rect(2, 200, 472, 459), null, null, 0, false, null, Color.White, Color.White, false, 0f);
    private static readonly GuiCommand Label = new(GuiCommandKind.Label, new Rect(20, 220, 200, 30), null, "Your name ?", 0, false, null, Color.White, Color.White, false, 0f);
    /// <summary>
    /// Active, with the caret behind the six letters of "Player", so this command's picture depends
    /// on the caret phase.
    /// </summary>
    private static readonly GuiCommand Field = new(GuiCommandKind.TextField, new Rect(50, 350, 380, 90), null, "Player", 0, false, null, Color.White, Color.White, true, 0f, Caret: 6);

    private static GuiFrameMemory After(bool caretOn, params GuiCommand[] commands)
    {
        var memory = new GuiFrameMemory();
        memory.Remember(commands, caretOn);
        return memory;
    }

    [Fact]
    public void The_same_commands_draw_the_same_picture_even_as_new_strings()
    {
        var memory = After(true, Panel, Label);
        // The label's text is a separate string object with equal characters, so a comparison by
        // reference would fail here. The caret phase flips too, which must not matter without a
        // field.
        Assert.True(memory.Same([Panel, Label with { Text = new string("Your name ?".ToCharArray()) }], caretOn: false));
        Assert.True(memory.Same([Panel, Label], caretOn: true));
    }

    /// <summary>
    /// Each row departs from the remembered Panel and Label in one way. The phase stays true, as
    /// remembered, so the caret cannot be what causes the redraw.
    /// </summary>
    public static TheoryData<string, GuiCommand[], bool> Changes => new()
    {
        { "one command more", [Panel, Label, Label], true },
        { "one command fewer", [Panel], true },
        { "another order", [Label, Panel], true },
        { "a moved rectangle", [Panel, Label with { Rect = new Rect(21, 220, 200, 30) }], true },
        { "a fading tint", [Panel with { ContentTint = Color.White.WithAlpha(0.9f) }, Label], true },
        { "another text", [Panel, Label with { Text = "Your name !" }], true },
        { "a score's number", [Panel, Label with { HasNumber = true, Number = 7 }], true },
        { "a pressed button", [Panel, Label with { Active = true }], true },
        { "the keyboard focus, which breathes", [Panel, Label with { Flags = GuiCommandFlags.Focused }], true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_or_animation_draws_the_gui_again(string change, GuiCommand[] now, bool caretOn)
    {
        Assert.False(After(true, Panel, Label).Same(now, caretOn), change);
    }

    [Fact]
    public void A_field_taking_the_typing_is_drawn_again_when_its_caret_blinks()
    {
        Assert.True(After(true, Panel, Field).Same([Panel, Field], caretOn: true));
        Assert.False(After(true, Panel, Field).Same([Panel, Field], caretOn: false));
        // A field nobody types into has no caret to blink.
        var idle = Field with { Active = false, Caret = -1 };
        Assert.True(After(true, Panel, idle).Same([Panel, idle], caretOn: false));
    }

    [Fact]
    public void Before_anything_was_drawn_nothing_is_the_same()
    {
        // An empty list would equal an empty memory, so having drawn nothing yet must be told
        // apart from having drawn no commands.
        Assert.False(new GuiFrameMemory().Same([], caretOn: false));
    }
}
