namespace Brumora.Platform.Input;

/// <summary>Editing keys that text fields understand.</summary>
public enum Key
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
}
