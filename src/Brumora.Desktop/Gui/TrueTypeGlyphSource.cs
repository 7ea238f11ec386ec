using Raylib_cs;

namespace Brumora.Desktop.Gui;

/// <summary>
/// A TrueType/OpenType file whose glyphs raylib rasterizes one at a time, when first needed. A fallback's file is
/// read on a worker thread the first time it is asked for a glyph (the frame goes on meanwhile and the glyph counts
/// as pending); the main face's is read at once.
/// </summary>
internal sealed unsafe class TrueTypeGlyphSource : GlyphSource
{
    private const int Idle = 0, Loading = 1, Ready = 2, Failed = 3;

    private readonly int _index;
    private readonly CodepointRanges? _coverage;
    private readonly bool _embolden;
    private readonly Action<TrueTypeGlyphSource, string?>? _settled;
    private readonly object _gate = new();
    private OpenTypeFont? _font;
    private Task? _loading;
    private string? _error;
    private volatile int _state;

    /// <param name="candidate">The font to read.</param>
    /// <param name="settled">Told once the file has been read (null) or refused (the reason), on the reading thread.</param>
    public TrueTypeGlyphSource(FontCandidate candidate, Action<TrueTypeGlyphSource, string?>? settled = null)
    {
        Path = candidate.Path;
        _index = candidate.Index;
        _coverage = candidate.Coverage;
        _embolden = candidate.Embolden;
        _settled = settled;
    }

    public string Path { get; }

    public override string Name => _index == 0 ? System.IO.Path.GetFileName(Path) : $"{System.IO.Path.GetFileName(Path)}#{_index}";

    /// <summary>Reads the file on this thread; false with the reason when it cannot be used.</summary>
    public bool LoadNow(out string error)
    {
        lock (_gate)
        {
            if (_state == Idle) Load();
        }
        WaitUntilSettled();
        error = _state == Ready ? "" : _error ?? "not readable";
        return _state == Ready;
    }

    private void Load()
    {
        try
        {
            var data = File.ReadAllBytes(Path);
            _font = OpenTypeFont.Read(data, _index, out var why);
            _error = _font is null ? why : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _error = e.Message;
        }
        _state = _font is null ? Failed : Ready;
        _settled?.Invoke(this, _error);
    }

    public override GlyphPresence Find(int codepoint)
    {
        if (_coverage is not null && !_coverage.Contains(codepoint)) return GlyphPresence.Missing;
        switch (_state)
        {
            case Ready: return _font!.Has(codepoint) ? GlyphPresence.Present : GlyphPresence.Missing;
            case Failed: return GlyphPresence.Missing;
        }
        lock (_gate)
        {
            if (_state == Idle)
            {
                _state = Loading;
                _loading = Task.Run(Load);
            }
        }
        return GlyphPresence.Pending;
    }

    public override void WaitUntilSettled()
    {
        Task? loading;
        lock (_gate) loading = _loading;
        loading?.Wait();
    }

    public override int Baseline(int size) => _font?.Baseline(size) ?? 0;

    public override GlyphBitmap Render(int codepoint, int size)
    {
        var font = _font ?? throw new InvalidOperationException($"{Name} is not read yet.");
        var data = font.Data;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
            glyphs = Raylib.LoadFontData(file, data.Length, size, &codepoint, 1, FontType.Default);
        if (glyphs == null) return Empty(font.AdvancePixels(codepoint, size), size);
        try
        {
            var g = glyphs[0];
            var image = g.Image;
            // Empty glyphs (spaces) come without a bitmap, or as a blank one, and without raylib's advance.
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                return Empty(font.AdvancePixels(codepoint, size), size);
            var coverage = new byte[image.Width * image.Height];
            new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);
            if (!coverage.AsSpan().ContainsAnyExcept((byte)0))
                return Empty(g.AdvanceX, size);
            var bitmap = new GlyphBitmap(image.Width, image.Height, g.OffsetX, g.OffsetY, g.AdvanceX, coverage);
            return _embolden ? Embolden(bitmap, size) : bitmap;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }

    private GlyphBitmap Empty(int advance, int size) =>
        new(0, 0, 0, 0, _embolden ? advance + EmboldenPixels(size) : advance, []);

    // About what a bold cut adds to a regular one's stems.
    private static int EmboldenPixels(int size) => Math.Max(1, (int)MathF.Round(size / 24f));

    /// <summary>A regular face's glyph thickened sideways, for the gaps the bold face leaves.</summary>
    private static GlyphBitmap Embolden(GlyphBitmap g, int size)
    {
        var grow = EmboldenPixels(size);
        var w = g.Width + grow;
        var result = new byte[w * g.Height];
        for (var y = 0; y < g.Height; y++)
            for (var x = 0; x < w; x++)
            {
                byte best = 0;
                for (var k = 0; k <= grow; k++)
                {
                    var sx = x - k;
                    if (sx < 0 || sx >= g.Width) continue;
                    var v = g.Coverage[y * g.Width + sx];
                    if (v > best) best = v;
                }
                result[y * w + x] = best;
            }
        return new GlyphBitmap(w, g.Height, g.OffsetX, g.OffsetY, g.Advance + grow, result);
    }
}
