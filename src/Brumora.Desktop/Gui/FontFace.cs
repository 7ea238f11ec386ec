using Raylib_cs;

namespace Brumora.Desktop.Gui;

/// <summary>
/// The game's face at one pixel size: pen advances for measuring without native calls, vertical metrics for
/// centring, and the glyph bitmaps that captions and text lines are painted from.
/// </summary>
internal sealed unsafe class FontFace
{
    private const int FastRange = 512;
    private readonly float[] _fastAdvance = new float[FastRange];
    private readonly Dictionary<int, float> _advance = new();
    private readonly float _scale;
    private readonly int _embolden;
    private Dictionary<int, GlyphBitmap>? _bitmaps;
    private GlyphBitmap? _fallbackBitmap;
    private readonly float _fallbackAdvance;

    /// <param name="font">The loaded font; this face owns it unless <paramref name="shared"/>.</param>
    /// <param name="scale">Magnification of the font's glyphs: 1 for a face loaded at its size, size / 10 for the built-in font.</param>
    public FontFace(Font font, int size, float scale, bool shared)
    {
        Font = font;
        Size = size;
        _scale = scale;
        // The built-in font has one-pixel strokes: magnified, it is thickened to stand beside the bold face.
        _embolden = shared ? Math.Max(0, (int)MathF.Round(scale * 0.6f) - 1) : 0;
        Shared = shared;
        DrawSize = shared ? size : font.BaseSize;
        // The built-in font relies on raylib's letter spacing; a real face's advances already hold it.
        Spacing = shared ? scale : 0f;
        LineHeight = MathF.Round(DrawSize * 1.2f);

        _fallbackAdvance = DrawSize * 0.5f;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var adv = (g.AdvanceX == 0 ? font.Recs[i].Width : g.AdvanceX) * scale + Spacing + _embolden;
            if (g.Value is >= 0 and < FastRange) _fastAdvance[g.Value] = adv;
            else _advance[g.Value] = adv;
            if (g.Value == '?') _fallbackAdvance = adv;
        }

        // Caps sit between the top of 'H' and its foot; centring uses them so capitals look centred.
        var h = Raylib.GetGlyphIndex(font, 'H');
        if (h >= 0 && h < font.GlyphCount && font.Glyphs[h].Value == 'H')
        {
            CapTop = font.Glyphs[h].OffsetY * scale;
            Baseline = CapTop + font.Recs[h].Height * scale;
        }
        else
        {
            CapTop = DrawSize * 0.2f;
            Baseline = DrawSize * 0.9f;
        }
    }

    public Font Font { get; }

    /// <summary>The size that was asked for.</summary>
    public int Size { get; }

    /// <summary>The size the font is drawn at (equal to <see cref="Size"/> for a real face).</summary>
    public float DrawSize { get; }

    public float Spacing { get; }
    public float LineHeight { get; }
    public float CapTop { get; }
    public float Baseline { get; }
    public bool Shared { get; }

    public float Advance(int codepoint)
    {
        if (codepoint is >= 0 and < FastRange)
        {
            var a = _fastAdvance[codepoint];
            return a > 0 ? a : _fallbackAdvance;
        }
        return _advance.TryGetValue(codepoint, out var adv) ? adv : _fallbackAdvance;
    }

    /// <summary>Width of a run of codepoints as raylib draws it.</summary>
    public float Measure(ReadOnlySpan<int> codepoints)
    {
        var w = 0f;
        foreach (var c in codepoints) w += Advance(c);
        return w;
    }

    /// <summary>Copies every glyph's coverage into managed memory (main thread; needed before painting captions).</summary>
    public void EnsureBitmaps()
    {
        if (_bitmaps is not null) return;
        var map = new Dictionary<int, GlyphBitmap>();
        var font = Font;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var bmp = Extract(g.Image, g.OffsetX, g.OffsetY, Advance(g.Value));
            map[g.Value] = bmp;
            if (g.Value == '?') _fallbackBitmap = bmp;
        }
        _bitmaps = map;
    }

    /// <summary>The glyph's bitmap; <see cref="EnsureBitmaps"/> must have run. Thread-safe afterwards.</summary>
    public GlyphBitmap Glyph(int codepoint)
    {
        var map = _bitmaps ?? throw new InvalidOperationException("Glyph bitmaps not extracted.");
        if (map.TryGetValue(codepoint, out var b)) return b;
        return _fallbackBitmap ?? new GlyphBitmap(0, 0, 0, 0, Advance(codepoint), []);
    }

    private GlyphBitmap Extract(Image image, int offsetX, int offsetY, float advance)
    {
        var w = image.Width;
        var h = image.Height;
        if (w <= 0 || h <= 0 || image.Data == null)
            return new GlyphBitmap(0, 0, (int)MathF.Round(offsetX * _scale), (int)MathF.Round(offsetY * _scale), advance, []);
        var src = new byte[w * h];
        var data = (byte*)image.Data;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = y * w + x;
                src[i] = image.Format switch
                {
                    PixelFormat.UncompressedGrayAlpha => data[i * 2 + 1],
                    PixelFormat.UncompressedGrayscale => data[i],
                    PixelFormat.UncompressedR8G8B8A8 => data[i * 4 + 3],
                    _ => Raylib.GetImageColor(image, x, y).A,
                };
            }
        if (_scale == 1f && _embolden == 0) return new GlyphBitmap(w, h, offsetX, offsetY, advance, src);
        return Magnify(src, w, h, offsetX, offsetY, advance);
    }

    /// <summary>
    /// The built-in font's pixels resampled to the asked size (area-averaged, so edges are smooth rather than
    /// blocky at fractional scales), then widened by <see cref="_embolden"/> pixels.
    /// </summary>
    private GlyphBitmap Magnify(byte[] src, int w, int h, int offsetX, int offsetY, float advance)
    {
        const int samples = 4;
        var s = _scale;
        var bw = (int)MathF.Ceiling(w * s);
        var bh = (int)MathF.Ceiling(h * s);
        var ow = bw + _embolden;
        var big = new byte[ow * bh];
        for (var y = 0; y < bh; y++)
            for (var x = 0; x < bw; x++)
            {
                var sum = 0;
                for (var sy = 0; sy < samples; sy++)
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var u = (int)((x + (sx + 0.5f) / samples) / s);
                        var v = (int)((y + (sy + 0.5f) / samples) / s);
                        if (u < w && v < h) sum += src[v * w + u];
                    }
                var value = (byte)(sum / (samples * samples));
                for (var k = 0; k <= _embolden; k++)
                {
                    var j = y * ow + x + k;
                    if (big[j] < value) big[j] = value;
                }
            }
        return new GlyphBitmap(ow, bh, (int)MathF.Round(offsetX * s), (int)MathF.Round(offsetY * s), advance, big);
    }

    public void Unload()
    {
        if (!Shared) Raylib.UnloadFont(Font);
    }
}
