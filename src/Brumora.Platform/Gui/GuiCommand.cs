namespace Brumora.Platform.Gui;

/// <summary>
/// One thing a GUI pass drew, in drawing order. Text is <see cref="Text"/>, followed by <see cref="Number"/> in
/// decimal digits when <see cref="HasNumber"/> (so that a score needs no new string each frame). A text field that
/// takes the typing has its caret at <see cref="Caret"/> and its selection between <see cref="SelectionStart"/> and
/// the caret (both -1 otherwise).
/// </summary>
public readonly record struct GuiCommand(
    GuiCommandKind Kind,
    Rect Rect,
    Texture? Image,
    string? Text,
    int Number,
    bool HasNumber,
    GuiStyle? Style,
    Color FrameTint,
    Color ContentTint,
    bool Active,
    float Value,
    GuiCommandFlags Flags = GuiCommandFlags.None,
    int Caret = -1,
    int SelectionStart = -1)
{
    /// <summary>The whole text as a new string (tests and logs; hosts format without allocating).</summary>
    public string FullText => HasNumber ? $"{Text}{Number}" : Text ?? "";

    /// <summary>Nothing of it can be seen: the content tint's alpha is zero or below.</summary>
    public bool Invisible => ContentTint.a <= 0f;

    /// <summary>The keyboard focus is on this control and shown.</summary>
    public bool Focused => (Flags & GuiCommandFlags.Focused) != 0;

    /// <summary>The pointer is over this button.</summary>
    public bool Hovered => (Flags & GuiCommandFlags.Hovered) != 0;
}
