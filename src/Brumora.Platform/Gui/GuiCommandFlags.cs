namespace Brumora.Platform.Gui;

[Flags]
public enum GuiCommandFlags
{
    None = 0,

    /// <summary>The keyboard focus is on the control and shown (the player navigates by keys or pad).</summary>
    Focused = 1,

    /// <summary>The pointer is over the button.</summary>
    Hovered = 2,
}
