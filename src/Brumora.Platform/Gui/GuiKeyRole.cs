namespace Brumora.Platform.Gui;

/// <summary>
/// What a button's image means to the keyboard and pads, beyond an ordinary button that takes the focus in turn.
/// </summary>
public enum GuiKeyRole
{
    None,

    /// <summary>
    /// A button of the running game's HUD (the pause button): it never takes the keyboard focus, so that the
    /// steering and throttle keys stay the game's; while it shows, the pause key acts as the back key.
    /// </summary>
    PauseButton,

    /// <summary>The pause key presses a button with this image, as a click would (the pause screen's resume).</summary>
    Resume,
}
