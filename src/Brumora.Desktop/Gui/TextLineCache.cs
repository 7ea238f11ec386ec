using Color = Brumora.Platform.Color;

namespace Brumora.Desktop.Gui;

/// <summary>A text laid out in lines (wrapped and cut short as asked) at one face and look, with each line's painting.</summary>
internal sealed class TextBlock(FontFace face, int[] text, float wrapWidth, float maxWidth, Color fill, Color outline, float outlineWidth,
    TextLine[] lines, bool pending, int generation)
{
    public TextLine[] Lines { get; } = lines;

    /// <summary>Laid out with a stand-in for a glyph whose font was still being read.</summary>
    public bool Pending { get; } = pending;

    /// <summary>The font set's generation when it was laid out.</summary>
    public int Generation { get; } = generation;

    public int LastUsed { get; set; }

    public bool Matches(FontFace f, ReadOnlySpan<int> t, float wrap, float max, Color fl, Color ol, float ow) =>
        ReferenceEquals(f, face) && wrap.Equals(wrapWidth) && max.Equals(maxWidth) && fl == fill && ol == outline && ow == outlineWidth
        && t.SequenceEqual(text);

    public void Unload()
    {
        foreach (var line in Lines) line.Unload();
    }
}

/// <summary>
/// Texts laid out once and drawn as one quad a line each frame after. A text is found again by a hash of its
/// codepoints and look (checked against the stored copy), so a lookup allocates nothing; texts not drawn for a while
/// are released. A text laid out while one of its glyphs waited for a fallback font is laid out again once a font
/// has been read; others stay.
/// </summary>
internal sealed class TextLineCache(FontSet fonts) : IDisposable
{
    private const int SweepEvery = 120;
    private const int KeepIdle = 240;

    private readonly Dictionary<ulong, TextBlock> _blocks = new();
    private readonly List<ulong> _stale = new();
    private int _draw;

    public int Count => _blocks.Count;

    public TextBlock Get(FontFace face, ReadOnlySpan<int> text, float wrapWidth, float maxWidth, Color fill, Color outline, float outlineWidth)
    {
        var key = Hash(face, text, wrapWidth, maxWidth, fill, outline, outlineWidth);
        if (_blocks.TryGetValue(key, out var block))
        {
            if (block.Matches(face, text, wrapWidth, maxWidth, fill, outline, outlineWidth) && !(block.Pending && block.Generation != fonts.Generation))
            {
                block.LastUsed = _draw;
                return block;
            }
            block.Unload();
        }
        // The generation first: a font read while this text is laid out then still makes it be laid out again.
        var generation = fonts.Generation;
        var shaped = TextLayout.Lines(face, text, wrapWidth, maxWidth);
        var lines = new TextLine[shaped.Count];
        var pending = false;
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = new TextLine(face, shaped[i], fill, outline, outlineWidth);
            pending |= shaped[i].Pending;
        }
        block = new TextBlock(face, text.ToArray(), wrapWidth, maxWidth, fill, outline, outlineWidth, lines, pending, generation)
        {
            LastUsed = _draw,
        };
        _blocks[key] = block;
        return block;
    }

    /// <summary>Counts a drawn frame and now and then releases texts that have not been drawn lately.</summary>
    public void EndDraw()
    {
        _draw++;
        if (_draw % SweepEvery != 0) return;
        _stale.Clear();
        foreach (var (key, block) in _blocks)
            if (_draw - block.LastUsed > KeepIdle) _stale.Add(key);
        foreach (var key in _stale)
        {
            _blocks[key].Unload();
            _blocks.Remove(key);
        }
    }

    private static ulong Hash(FontFace face, ReadOnlySpan<int> codepoints, float wrapWidth, float maxWidth, Color fill, Color outline, float outlineWidth)
    {
        // FNV-1a over everything that changes the picture.
        var h = 14695981039346656037UL;
        void Mix(int v)
        {
            h ^= (uint)v;
            h *= 1099511628211UL;
        }
        Mix(face.Size);
        Mix(BitConverter.SingleToInt32Bits(wrapWidth));
        Mix(BitConverter.SingleToInt32Bits(maxWidth));
        Mix(BitConverter.SingleToInt32Bits(fill.r));
        Mix(BitConverter.SingleToInt32Bits(fill.g));
        Mix(BitConverter.SingleToInt32Bits(fill.b));
        Mix(BitConverter.SingleToInt32Bits(fill.a));
        Mix(BitConverter.SingleToInt32Bits(outline.r));
        Mix(BitConverter.SingleToInt32Bits(outline.g));
        Mix(BitConverter.SingleToInt32Bits(outline.b));
        Mix(BitConverter.SingleToInt32Bits(outline.a));
        Mix(BitConverter.SingleToInt32Bits(outlineWidth));
        Mix(codepoints.Length);
        foreach (var c in codepoints) Mix(c);
        return h;
    }

    public void Dispose()
    {
        foreach (var block in _blocks.Values) block.Unload();
        _blocks.Clear();
    }
}
