namespace Brumora.Desktop.Gui;

/// <summary>
/// One glyph's coverage (0..255, row-major) placed relative to its origin (on the baseline from a font, from the
/// top of the line box from a face), and the pen advance to the next glyph. Managed copies, so that designs can be
/// painted off the main thread.
/// </summary>
/// <param name="Width">Columns of coverage.</param>
/// <param name="Height">Rows of coverage.</param>
/// <param name="OffsetX">The left edge, right of the pen.</param>
/// <param name="OffsetY">The top edge, below the top of the line box.</param>
/// <param name="Advance">The pen's advance to the next glyph.</param>
/// <param name="Coverage">0..255 a pixel, row-major.</param>
/// <param name="Pending">A placeholder while the font that may have the glyph is still being read: blank, and not kept.</param>
internal sealed record GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, float Advance, byte[] Coverage, bool Pending = false);
