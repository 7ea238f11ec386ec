namespace Brumora.Desktop.Gui;

/// <summary>
/// Splits a text into lines at its line breaks and, within a width, between words (a word wider than the line is
/// split between letters), and cuts a line too wide for its column short with "..." at its logical end, so that a
/// right-to-left name loses its last letters and shows the dots on its left.
/// </summary>
internal static class TextLayout
{
    /// <summary>A line cut short is shaped from at most this many codepoints: no column shows more, whatever a name holds.</summary>
    public const int LongestCut = 256;

    private static readonly int[] Dots = ['.', '.', '.'];

    /// <param name="face">The face at the size the text is drawn.</param>
    /// <param name="text">The codepoints, with line breaks.</param>
    /// <param name="wrapWidth">Where lines wrap; infinity for no wrapping.</param>
    /// <param name="maxWidth">Widest a line may be before it is cut short; 0 for no limit.</param>
    public static List<ShapedLine> Lines(FontFace face, ReadOnlySpan<int> text, float wrapWidth, float maxWidth)
    {
        var lines = new List<ShapedLine>();
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            Paragraph(face, text[start..i], wrapWidth, maxWidth, lines);
            start = i + 1;
        }
        return lines;
    }

    private static void Paragraph(FontFace face, ReadOnlySpan<int> text, float wrapWidth, float maxWidth, List<ShapedLine> lines)
    {
        if (float.IsPositiveInfinity(wrapWidth) || text.IsEmpty)
        {
            lines.Add(Fit(face, text, maxWidth, -1));
            return;
        }
        // The lines of a paragraph share its direction; the widths of its clusters decide the breaks.
        var direction = Direction(text);
        var advances = face.Layout(text, direction).Advances;
        var lineStart = 0;
        var lastSpace = -1;
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = text[i];
            if (width + advances[i] > wrapWidth && i > lineStart && cp != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add(Fit(face, TrimEnd(text[lineStart..lastSpace]), maxWidth, direction));
                    lineStart = lastSpace + 1;
                    width = 0f;
                    for (var j = lineStart; j < i; j++) width += advances[j];
                }
                else
                {
                    lines.Add(Fit(face, text[lineStart..i], maxWidth, direction));
                    lineStart = i;
                    width = 0f;
                }
                lastSpace = -1;
            }
            if (cp == ' ') lastSpace = i;
            width += advances[i];
        }
        lines.Add(Fit(face, TrimEnd(text[lineStart..]), maxWidth, direction));
    }

    /// <summary>The line, or its longest start that fits with "..." after it when it is wider than <paramref name="maxWidth"/>.</summary>
    public static ShapedLine Fit(FontFace face, ReadOnlySpan<int> line, float maxWidth, int direction)
    {
        if (maxWidth <= 0f) return face.Layout(line, direction);
        if (direction < 0) direction = Direction(line);
        var capped = line.Length > LongestCut;
        var probe = capped ? line[..LongestCut] : line;
        var whole = face.Layout(probe, direction);
        if (!capped && whole.Width <= maxWidth) return whole;

        var room = maxWidth - face.Layout(Dots, direction).Width;
        var keep = 0;
        for (var used = 0f; keep < probe.Length && used + whole.Advances[keep] <= room; keep++) used += whole.Advances[keep];
        var cut = new int[keep + Dots.Length];
        while (true)
        {
            while (keep > 0 && probe[keep - 1] == ' ') keep--;
            probe[..keep].CopyTo(cut);
            Dots.CopyTo(cut.AsSpan(keep));
            // Shaping the shorter text can change its width (joining letters), so it is checked.
            var shaped = face.Layout(cut.AsSpan(0, keep + Dots.Length), direction);
            if (shaped.Width <= maxWidth || keep == 0) return shaped;
            keep--;
        }
    }

    private static int Direction(ReadOnlySpan<int> text) => Bidi.FirstStrongDirection(text) == 1 ? 1 : 0;

    private static ReadOnlySpan<int> TrimEnd(ReadOnlySpan<int> text)
    {
        var n = text.Length;
        while (n > 0 && text[n - 1] == ' ') n--;
        return text[..n];
    }
}
