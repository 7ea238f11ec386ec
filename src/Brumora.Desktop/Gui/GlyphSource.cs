namespace Brumora.Desktop.Gui;

/// <summary>Whether a font has a codepoint's glyph.</summary>
internal enum GlyphPresence
{
    Missing,

    /// <summary>Not known yet: the font's file is still being read.</summary>
    Pending,

    Present,
}

/// <summary>One font of the chain that a face draws from: the main face first, then the fallbacks in order.</summary>
internal abstract class GlyphSource
{
    public abstract string Name { get; }

    /// <summary>Whether this font has the glyph; may start reading the font's file (then answers pending). Any thread.</summary>
    public abstract GlyphPresence Find(int codepoint);

    /// <summary>
    /// The glyph at a pixel size, placed from the pen at the top of this font's line box; only after
    /// <see cref="Find"/> answered present. Any thread.
    /// </summary>
    public abstract GlyphBitmap Render(int codepoint, int size);

    /// <summary>The baseline's distance from the top of the line box at a pixel size, to line fallbacks up with the main face.</summary>
    public abstract int Baseline(int size);

    /// <summary>Blocks until a read that <see cref="Find"/> started has ended (start-up painting only).</summary>
    public virtual void WaitUntilSettled() { }
}
