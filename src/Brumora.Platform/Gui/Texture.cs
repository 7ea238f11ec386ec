namespace Brumora.Platform.Gui;

/// <summary>
/// A GUI image. Its look is a <see cref="TextureDesign"/> (shapes and captions) that the host paints once at its
/// pixel size; the engine only refers to it.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, TextureDesign design)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
        Design = design ?? throw new ArgumentNullException(nameof(design));
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public TextureDesign Design { get; }

    /// <summary>What a button drawn with this image means to the keyboard and pads (see <see cref="GuiKeyRole"/>).</summary>
    public GuiKeyRole KeyRole { get; set; }

    public override string ToString() => $"{Name} {Width}x{Height}";
}
