using Brumora.Platform;
using Raylib_cs;
using Color = Brumora.Platform.Color;

namespace Brumora.Desktop.Gui;

/// <summary>A painted text line: its texture and where its top-left lies from the pen at the top of the line box.</summary>
internal sealed class TextLine(FontFace face, int[] codepoints, Color fill, Color outline, float outlineWidth,
    Texture2D texture, int width, int height, int offsetX, int offsetY)
{
    public Texture2D Texture { get; private set; } = texture;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int OffsetX { get; } = offsetX;
    public int OffsetY { get; } = offsetY;
    public int LastUsed { get; set; }

    /// <summary>Painted with a placeholder for a glyph whose font was still being read.</summary>
    public bool Pending { get; init; }

    /// <summary>The font set's generation when it was painted.</summary>
    public int Generation { get; init; }

    public bool Matches(FontFace f, ReadOnlySpan<int> cps, Color fl, Color ol, float ow) =>
        ReferenceEquals(f, face) && fl == fill && ol == outline && ow == outlineWidth && cps.SequenceEqual(codepoints);

    public void Unload()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
