using Brumora.Game.Tests.Support;
using Brumora.Platform;
using Brumora.Platform.Gui;

namespace Brumora.Game.Tests.Menu;

/// <summary>Presses and reads the recorded GUI of a harness, as a player's clicks and eyes would.</summary>
internal static class GuiDriver
{
    /// <summary>
    /// A click in the middle of <paramref name="rect"/>: down in one frame, up in the next (the press counts then),
    /// and one more frame so that the latest pass shows what the press changed.
    /// </summary>
    public static void Click(this GameHarness h, Rect rect)
    {
        var centre = GuiContext.Centre(rect);
        h.Engine.Input.PointerDown(centre);
        h.Tick();
        h.Engine.Input.PointerUp(centre);
        h.Tick();
        h.Tick();
    }

    /// <summary>Clicks where <paramref name="image"/> was drawn in the latest pass; fails when it was not drawn.</summary>
    public static void ClickImage(this GameHarness h, Texture? image)
    {
        Assert.NotNull(image);
        var command = h.Engine.Gui.FindImage(image);
        Assert.True(command is not null, $"{image} is not on screen");
        h.Click(command.Value.Rect);
    }

    public static void ClickText(this GameHarness h, string text)
    {
        var command = h.Engine.Gui.FindText(text);
        Assert.True(command is not null, $"\"{text}\" is not on screen");
        h.Click(command.Value.Rect);
    }

    /// <summary>The command that drew <paramref name="image"/> in the latest pass; fails when none did.</summary>
    public static GuiCommand ImageAt(this GameHarness h, Texture? image)
    {
        Assert.NotNull(image);
        var command = h.Engine.Gui.FindImage(image);
        Assert.True(command is not null, $"{image} is not on screen");
        return command.Value;
    }

    public static bool Shows(this GameHarness h, Texture? image) => image is not null && h.Engine.Gui.FindImage(image) is not null;

    public static bool ShowsText(this GameHarness h, string text) => h.Engine.Gui.FindText(text) is not null;

    public static IEnumerable<GuiCommand> Commands(this GameHarness h, GuiCommandKind kind) =>
        h.Engine.Gui.Commands.Where(c => c.Kind == kind);

    /// <summary>Clip names played since the history was last cleared.</summary>
    public static string[] Sounds(this GameHarness h) => h.Engine.Audio.HistoryNames.ToArray();

    /// <summary>Ticks while real time passes, so that background downloads can finish; false after 20 s.</summary>
    public static bool TickUntilReal(this GameHarness h, Func<bool> done)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > limit) return false;
            h.Tick();
            Thread.Sleep(2);
        }
        return true;
    }
}
