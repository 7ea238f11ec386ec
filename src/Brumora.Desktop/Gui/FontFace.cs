using System.Globalization;
using System.Text;

namespace Brumora.Desktop.Gui;

/// <summary>
/// The game's face at one pixel size: each glyph from the first font of the chain that has it (the bold sans, then
/// the fallbacks in order), rasterized when first asked for and cached, so a new glyph costs one glyph and a cached one
/// costs a lookup without allocation. A glyph that no font has is a hollow box. Vertical metrics for centring come
/// from the main face. Thread-safe, so that designs can be painted on workers.
/// </summary>
internal sealed class FontFace
{
    private const int FastRange = 512;

    private readonly GlyphBitmap?[] _fast = new GlyphBitmap?[FastRange];
    private readonly Dictionary<int, GlyphBitmap> _glyphs = new();
    private readonly IReadOnlyList<GlyphSource> _sources;
    private readonly Action<int>? _missing;
    private readonly object _gate = new();
    private readonly int _baseline;
    private readonly GlyphBitmap _pending;
    private readonly GlyphBitmap _invisible = new(0, 0, 0, 0, 0, []);

    /// <param name="size">The pixel size.</param>
    /// <param name="sources">The fonts to look in, in order; the first is the main face.</param>
    /// <param name="missing">Told of each codepoint that no font has, when its box is first made.</param>
    public FontFace(int size, IReadOnlyList<GlyphSource> sources, Action<int>? missing = null)
    {
        Size = size;
        _sources = sources;
        _missing = missing;
        LineHeight = MathF.Round(size * 1.2f);
        _baseline = sources.Count > 0 ? sources[0].Baseline(size) : (int)(size * 0.8f);

        // Caps sit between the top of 'H' and its foot; centring uses them so capitals look centred.
        if (sources.Count > 0 && sources[0].Find('H') == GlyphPresence.Present && sources[0].Render('H', size) is { Height: > 0 } h)
        {
            CapTop = h.OffsetY;
            Baseline = h.OffsetY + h.Height;
        }
        else
        {
            CapTop = size * 0.2f;
            Baseline = size * 0.9f;
        }
        Box = MakeBox();
        _pending = new GlyphBitmap(0, 0, 0, 0, MathF.Round(size * 0.6f), [], Pending: true);
    }

    /// <summary>The pixel size: the line box's height as raylib scales fonts.</summary>
    public int Size { get; }

    public float LineHeight { get; }
    public float CapTop { get; }
    public float Baseline { get; }

    /// <summary>What a glyph that no font has looks like.</summary>
    public GlyphBitmap Box { get; }

    public float Advance(int codepoint) => Glyph(codepoint).Advance;

    /// <summary>Width of a run of codepoints as it is painted.</summary>
    public float Measure(ReadOnlySpan<int> codepoints)
    {
        var w = 0f;
        foreach (var c in codepoints) w += Advance(c);
        return w;
    }

    /// <summary>The glyph's bitmap, rasterized now if it is new. While a fallback that may have it is still being read, a blank placeholder.</summary>
    public GlyphBitmap Glyph(int codepoint)
    {
        if ((uint)codepoint < FastRange && _fast[codepoint] is { } fast) return fast;
        lock (_gate)
        {
            if (_glyphs.TryGetValue(codepoint, out var kept)) return kept;
            var glyph = Resolve(codepoint);
            if (glyph.Pending) return glyph;
            _glyphs[codepoint] = glyph;
            if ((uint)codepoint < FastRange) _fast[codepoint] = glyph;
            return glyph;
        }
    }

    /// <summary>Whether any of the codepoints still waits for a fallback's file.</summary>
    public bool AnyPending(ReadOnlySpan<int> codepoints)
    {
        foreach (var c in codepoints)
            if (Glyph(c).Pending) return true;
        return false;
    }

    private GlyphBitmap Resolve(int codepoint)
    {
        for (var i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            switch (source.Find(codepoint))
            {
                case GlyphPresence.Pending:
                    // An earlier font decides before a later one, so the answer waits for this one.
                    return _pending;
                case GlyphPresence.Present:
                    var glyph = source.Render(codepoint, Size);
                    var shift = i == 0 ? 0 : _baseline - source.Baseline(Size);
                    return shift == 0 ? glyph : glyph with { OffsetY = glyph.OffsetY + shift };
            }
        }
        if (Ignorable(codepoint)) return _invisible;
        _missing?.Invoke(codepoint);
        return Box;
    }

    /// <summary>Controls, format characters (joiners, direction marks) and variation selectors show as nothing.</summary>
    internal static bool Ignorable(int codepoint)
    {
        if (!Rune.IsValid(codepoint)) return true;
        if (codepoint is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF) return true;
        return Rune.GetUnicodeCategory(new Rune(codepoint)) is UnicodeCategory.Control or UnicodeCategory.Format;
    }

    /// <summary>A hollow rectangle as tall as the capitals, so a glyph that no font has stays visible and countable.</summary>
    private GlyphBitmap MakeBox()
    {
        var stroke = Math.Max(1, (int)MathF.Round(Size / 12f));
        var w = Math.Max(3 * stroke, (int)MathF.Round(Size * 0.5f));
        var h = Math.Max(3 * stroke, (int)MathF.Round(Baseline - CapTop));
        var side = Math.Max(1, (int)MathF.Round(Size * 0.08f));
        var coverage = new byte[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (x < stroke || y < stroke || x >= w - stroke || y >= h - stroke) coverage[y * w + x] = 255;
        return new GlyphBitmap(w, h, side, (int)MathF.Round(CapTop), w + 2 * side, coverage);
    }
}
