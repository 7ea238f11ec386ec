namespace Brumora.Platform.Gui;

/// <summary>
/// One thing a GUI pass drew, in drawing order. Text is <see cref="Text"/>, followed by <see cref="Number"/> in
/// decimal digits when <see cref="HasNumber"/> (so that a score needs no new string each frame).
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
    float Value)
{
    /// <summary>The whole text as a new string (tests and logs; hosts format without allocating).</summary>
    public string FullText => HasNumber ? $"{Text}{Number}" : Text ?? "";

    /// <summary>Nothing of it can be seen: the content tint's alpha is zero or below.</summary>
    public bool Invisible => ContentTint.a <= 0f;
}
