namespace Brumora.Platform.Gui;

public enum GuiCommandKind
{
    /// <summary>A frame and/or image filling the rectangle.</summary>
    Box,

    /// <summary>A button: frame or image, and a caption.</summary>
    Button,

    Label,
    TextField,
    Slider,
}
