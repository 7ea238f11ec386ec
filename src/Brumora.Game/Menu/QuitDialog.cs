using Brumora.Game.Content.Textures;
using Brumora.Platform;
using Brumora.Platform.Gui;
using Brumora.Platform.Input;

namespace Brumora.Game.Menu;

/// <summary>
/// Asks before the game quits from the main screen: on the desktop Escape is pressed far more lightly than a phone's
/// back key, and EXIT sits right under RACE. The answer that keeps playing comes first, so it has the focus; a
/// click outside the dialog keeps playing too. Escape again quits (the menu handles the key).
/// </summary>
public sealed class QuitDialog
{
    public const string Title = "Quit?";

    public static readonly Rect PanelRect = new(50, 290, 380, 220);
    public static readonly Rect StayRect = new(70, 390, 160, 62);
    public static readonly Rect QuitRect = new(250, 390, 160, 62);

    private static readonly Rect Screen = new(0, 0, GuiContext.ScreenWidth, GuiContext.ScreenHeight);
    private static readonly Rect TitleRect = new(74, 304, 332, 48);

    public enum Answer
    {
        None,
        Stay,
        Quit,
    }

    public bool Shown { get; private set; }

    public void Open() => Shown = true;

    public void Close() => Shown = false;

    /// <summary>Draws the dialog over everything drawn before it in the pass; the player's answer, if any.</summary>
    public Answer Draw(GuiContext gui, InputState input)
    {
        if (!Shown) return Answer.None;
        gui.backgroundColor = Color.Clear;
        gui.Box(Screen, DialogArt.Dim);
        gui.Box(PanelRect, DialogArt.QuitBackground);
        gui.Label(TitleRect, Title, DialogArt.Title);
        if (gui.Button(StayRect, DialogArt.QuitStay)) return Answer.Stay;
        if (gui.Button(QuitRect, DialogArt.QuitLeave)) return Answer.Quit;
        // A click that began and ended outside the panel: the player turned to the game behind it.
        return gui.Clicked(Screen) && Outside(input) ? Answer.Stay : Answer.None;
    }

    private static bool Outside(InputState input) =>
 !PanelRect.Contains(input.PointerDownPosition.X, input.PointerDownPosition.Y)
            && !PanelRect.Contains(input.PointerPosition.X, input.PointerPosition.Y);
}
