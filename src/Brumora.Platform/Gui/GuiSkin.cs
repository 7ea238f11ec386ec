namespace Brumora.Platform.Gui;

/// <summary>The styles that controls use when a call names none.</summary>
public sealed class GuiSkin
{
    public string Name { get; init; } = "default";
    public GuiStyle Box { get; set; } = new() { Name = "box" };
    public GuiStyle Button { get; set; } = new() { Name = "button", Alignment = TextAnchor.MiddleCenter };
    public GuiStyle Label { get; set; } = new() { Name = "label" };
    public GuiStyle TextField { get; set; } = new() { Name = "textfield", Alignment = TextAnchor.MiddleLeft, Padding = 4, Clip = true };
    public GuiStyle HorizontalSlider { get; set; } = new() { Name = "horizontalslider" };
    public GuiStyle HorizontalSliderThumb { get; set; } = new() { Name = "horizontalsliderthumb" };

    /// <summary>Width of the slider's thumb in pixels.</summary>
    public float SliderThumbWidth { get; set; } = 24;
}
