using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Brumora.Desktop.Gui;

/// <summary>
/// A TrueType/OpenType file, shaped by HarfBuzz and its glyphs drawn from their outlines when first needed. A
/// fallback's file is read on a worker thread the first time it is asked for a glyph (the frame goes on meanwhile
/// and the glyph counts as pending); the main face's is read at once.
/// </summary>
internal sealed class TrueTypeGlyphSource : GlyphSource
{
    private const int Idle = 0, Loading = 1, Ready = 2, Failed = 3;

    // How much a regular face is thickened to stand beside the bold one, as a fraction of its em.
    private const float EmboldenX = 0.035f, EmboldenY = 0.01f;

    private readonly int _index;
    private readonly CodepointRanges? _coverage;
    private readonly bool _embolden;
    private readonly Action<TrueTypeGlyphSource, string?>? _settled;
    private readonly object _gate = new();
    private readonly float? _lineBoxEms;
    private readonly Dictionary<int, HbFont> _sized = new();
    private OpenTypeFont? _font;
    private Face? _face;
    private Task? _loading;
    private string? _error;
    private volatile int _state;

    [ThreadStatic] private static HbBuffer? s_buffer;
    [ThreadStatic] private static GlyphOutlines? s_outlines;

    /// <param name="candidate">The font to read.</param>
    /// <param name="settled">Told once the file has been read (null) or refused (the reason), on the reading thread.</param>
    /// <param name="lineBoxEms">
    /// The main face's line box in ems, so that a fallback's letters are as big as the main face's (fonts for scripts
    /// with marks above and below have taller line boxes, which would shrink their letters); null: its own line box
    /// fills the size.
    /// </param>
    public TrueTypeGlyphSource(FontCandidate candidate, Action<TrueTypeGlyphSource, string?>? settled = null, float? lineBoxEms = null)
    {
        _lineBoxEms = lineBoxEms;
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
            if (_font is not null) _face = _font.ShapingFace();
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

    /// <summary>The face's line box in ems, for the fallbacks to match; 0 before the file is read.</summary>
    public float LineBoxEms => _font is { } f ? (f.Ascent - f.Descent) / (float)f.UnitsPerEm : 0f;

    public override int NominalGlyph(int codepoint) => _font?.GlyphIndex(codepoint) ?? 0;

    /// <summary>The HarfBuzz font at a pixel size: positions in 1/64 pixel, the line box filling the size.</summary>
    internal HbFont Sized(int size)
    {
        var font = _font ?? throw new InvalidOperationException($"{Name} is not read yet.");
        lock (_sized)
        {
            if (_sized.TryGetValue(size, out var sized)) return sized;
            sized = new HbFont(_face!);
            var pixelsPerEm = _lineBoxEms is { } ems ? size / ems : font.Scale(size) * font.UnitsPerEm;
            var scale = (int)MathF.Round(pixelsPerEm * 64);
            sized.SetScale(scale, scale);
            if (_embolden) GlyphOutlines.SetSyntheticBold(sized.Handle, EmboldenX, EmboldenY);
            _sized[size] = sized;
            return sized;
        }
    }

    public override GlyphBitmap Render(int glyph, int size)
    {
        var font = Sized(size);
        var outlines = s_outlines ??= new GlyphOutlines();
        outlines.Draw(font.Handle, (uint)glyph);
        return OutlineRasterizer.Rasterize(outlines.Segments, font.GetHorizontalGlyphAdvance((uint)glyph) / 64f);
    }

    public override void Shape(ReadOnlySpan<int> text, int start, int length, bool rightToLeft, int size, List<ShapedGlyph> glyphs)
    {
        var font = Sized(size);
        var buffer = s_buffer ??= new HbBuffer();
        buffer.ClearContents();
        buffer.AddCodepoints(text, start, length);
        buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.ClusterLevel = ClusterLevel.MonotoneCharacters;
        buffer.GuessSegmentProperties();
        font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        for (var i = 0; i < infos.Length; i++)
        {
            var p = positions[i];
            glyphs.Add(new ShapedGlyph((int)infos[i].Codepoint, (int)infos[i].Cluster, p.XAdvance / 64f, p.XOffset / 64f, -p.YOffset / 64f));
        }
    }
}
