namespace Brumora.Platform.Input;

/// <summary>Keys that text fields and the GUI's keyboard focus understand (hosts map their keyboards and pads to them).</summary>
public enum Key
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Up,
    Down,

    /// <summary>Moves the focus to the next control in reading order.</summary>
    Tab,

    /// <summary>Moves the focus to the previous control in reading order.</summary>
    BackTab,

    /// <summary>The space bar: presses the focused button unless a text field takes the typing.</summary>
    Space,

    /// <summary>A pad's confirm button: presses the focused control, like Enter.</summary>
    Accept,

    /// <summary>Selects the whole text of the field being edited.</summary>
    SelectAll,
}
