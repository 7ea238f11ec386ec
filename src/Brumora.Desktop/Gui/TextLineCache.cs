using Color = Brumora.Platform.Color;

namespace Brumora.Desktop.Gui;

/// <summary>
/// A text laid out in lines (wrapped and cut short as asked) at one face and look, and painted. The layout and the
/// painting (drawing new glyphs from their outlines, the outline around them) run on a worker; the frame that first
/// shows the text waits for them only while the frame's allowance lasts, so a flood of new glyphs never holds a
/// frame up: what is not ready in time shows a frame or two later.
/// </summary>
internal sealed class TextBlock
{
    private readonly FontFace _face;
    private readonly int[] _text;
    private readonly float _wrapWidth, _maxWidth, _outlineWidth;
    private readonly Color _fill, _outline;
    private Task<(ShapedLine Line, byte[] Rgba, int Width, int Height, int OffsetX, int OffsetY)[]>? _work;
    private TextLine[]? _lines;

    public TextBlock(FontFace face, int[] text, float wrapWidth, float maxWidth, Color fill, Color outline, float outlineWidth, int generation)
    {
        (_face, _text, _wrapWidth, _maxWidth, _fill, _outline, _outlineWidth, Generation) =
            (face, text, wrapWidth, maxWidth, fill, outline, outlineWidth, generation);
        _work = Task.Run(Paint);
    }

    /// <summary>The lines, once <see cref="TryReady"/> has said so.</summary>
    public TextLine[] Lines => _lines ?? [];

    /// <summary>Laid out with a placeholder for a glyph whose font was still being read.</summary>
    public bool Pending { get; private set; }

    /// <summary>The font set's generation when it was laid out.</summary>
    public int Generation { get; }

    public int LastUsed { get; set; }

    /// <summary>Whether the text is laid out and on the GPU: waits for the worker up to the frame's allowance, and uploads.</summary>
    public bool TryReady(FrameAllowance allowance)
    {
        if (_lines is not null) return true;
        if (!allowance.Wait(_work!)) return false;
        var painted = _work!.Result;
        _lines = new TextLine[painted.Length];
        for (var i = 0; i < painted.Length; i++)
        {
            var (line, rgba, w, h, ox, oy) = painted[i];
            var texture = w > 0 && h > 0 ? GpuUpload.Premultiplied(rgba, w, h, mipmaps: false) : default;
            _lines[i] = new TextLine(line, texture, w, h, ox, oy);
            Pending |= line.Pending;
        }
        _work = null;
        return true;
    }

    /// <summary>Lays the text out now, on this thread (for a line count asked for outside drawing).</summary>
    public int LineCount() => _lines?.Length ?? TextLayout.Lines(_face, _text, _wrapWidth, _maxWidth).Count;

    private (ShapedLine, byte[], int, int, int, int)[] Paint()
    {
        var shaped = TextLayout.Lines(_face, _text, _wrapWidth, _maxWidth);
        var painted = new (ShapedLine, byte[], int, int, int, int)[shaped.Count];
        for (var i = 0; i < shaped.Count; i++)
        {
            var (rgba, w, h, ox, oy) = shaped[i].Glyphs.Length == 0 ? ([], 0, 0, 0, 0)
                : DesignPainter.PaintTextLine(_face, shaped[i], _fill, _outline, _outlineWidth);
            painted[i] = (shaped[i], rgba, w, h, ox, oy);
        }
        return painted;
    }

    public bool Matches(FontFace f, ReadOnlySpan<int> t, float wrap, float max, Color fl, Color ol, float ow) =>
        ReferenceEquals(f, _face) && wrap.Equals(_wrapWidth) && max.Equals(_maxWidth) && fl == _fill && ol == _outline && ow == _outlineWidth
        && t.SequenceEqual(_text);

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
        block = new TextBlock(face, text.ToArray(), wrapWidth, maxWidth, fill, outline, outlineWidth, fonts.Generation) { LastUsed = _draw };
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
