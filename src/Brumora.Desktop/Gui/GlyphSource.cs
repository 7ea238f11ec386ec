namespace Brumora.Desktop.Gui;

/// <summary>Whether a font has a codepoint's glyph.</summary>
internal enum GlyphPresence
{
    Missing,

    /// <summary>Not known yet: the font's file is still being read.</summary>
    Pending,

    Present,
}

/// <summary>One glyph of a shaped run: which glyph, the codepoint index its cluster starts at, and its placement in pixels.</summary>
internal readonly record struct ShapedGlyph(int Glyph, int Cluster, float Advance, float OffsetX, float OffsetY);

/// <summary>One font of the chain that a face draws from: the main face first, then the fallbacks in order.</summary>
internal abstract class GlyphSource
{
    public abstract string Name { get; }

    /// <summary>Whether this font has the glyph; may start reading the font's file (then answers pending). Any thread.</summary>
    public abstract GlyphPresence Find(int codepoint);

    /// <summary>The glyph that stands for the codepoint alone; only after <see cref="Find"/> answered present.</summary>
    public virtual int NominalGlyph(int codepoint) => codepoint;

    /// <summary>
    /// A glyph at a pixel size, placed from its origin on the baseline (y downwards); only after <see cref="Find"/>
    /// answered present for a codepoint it stands for. Any thread.
    /// </summary>
    public abstract GlyphBitmap Render(int glyph, int size);

    /// <summary>
    /// Shapes <paramref name="length"/> codepoints of <paramref name="text"/> from <paramref name="start"/>, all of
    /// one script and direction, at a pixel size; the glyphs come in visual order (right to left runs reversed).
    /// The text around the run is context (Arabic joining). A font without shaping maps each codepoint alone.
    /// </summary>
    public virtual void Shape(ReadOnlySpan<int> text, int start, int length, bool rightToLeft, int size, List<ShapedGlyph> glyphs)
    {
        var first = glyphs.Count;
        for (var i = start; i < start + length; i++)
        {
            var glyph = NominalGlyph(text[i]);
            glyphs.Add(new ShapedGlyph(glyph, i, Advance(glyph, size), 0, 0));
        }
        if (rightToLeft) glyphs.Reverse(first, glyphs.Count - first);
    }

    /// <summary>A glyph's pen advance at a pixel size, for a font without shaping.</summary>
    public virtual float Advance(int glyph, int size) => Render(glyph, size).Advance;

    /// <summary>The baseline's distance from the top of the line box at a pixel size, to line fallbacks up with the main face.</summary>
    public abstract int Baseline(int size);

    /// <summary>Blocks until a read that <see cref="Find"/> started has ended (start-up painting only).</summary>
    public virtual void WaitUntilSettled() { }
}
