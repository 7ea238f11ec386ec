using Raylib_cs;

namespace Brumora.Desktop.Gui;

/// <summary>
/// raylib's built-in pixel font, for machines without a TrueType bold sans: its glyphs resampled to each size
/// (area-averaged, so edges are smooth rather than blocky at fractional scales) and thickened to stand beside a bold
/// face. Needs the window (raylib loads the font with it).
/// </summary>
internal sealed unsafe class BuiltInGlyphSource : GlyphSource
{
    private readonly Font _font = Raylib.GetFontDefault();
    private readonly Dictionary<int, int> _index = new();

    public BuiltInGlyphSource()
    {
        for (var i = 0; i < _font.GlyphCount; i++) _index.TryAdd(_font.Glyphs[i].Value, i);
    }

    public override string Name => "raylib's built-in font";

    public override GlyphPresence Find(int codepoint) =>
        _index.ContainsKey(codepoint) ? GlyphPresence.Present : GlyphPresence.Missing;

    private float Scale(int size) => size / (float)Math.Max(1, _font.BaseSize);

    // One-pixel strokes, magnified, get thicker with the scale.
    private static int Embolden(float scale) => Math.Max(0, (int)MathF.Round(scale * 0.6f) - 1);

    public override int Baseline(int size)
    {
        if (!_index.TryGetValue('H', out var h)) return (int)(size * 0.9f);
        return (int)MathF.Round((_font.Glyphs[h].OffsetY + _font.Recs[h].Height) * Scale(size));
    }

    public override float Advance(int codepoint, int size)
    {
        var i = _index[codepoint];
        var scale = Scale(size);
        // The built-in font relies on raylib's letter spacing (one pixel of its own size) between glyphs.
        return (_font.Glyphs[i].AdvanceX == 0 ? _font.Recs[i].Width : _font.Glyphs[i].AdvanceX) * scale + scale + Embolden(scale);
    }

    public override GlyphBitmap Render(int codepoint, int size)
    {
        var bitmap = RenderFromTop(codepoint, size);
        return bitmap with { OffsetY = bitmap.OffsetY - Baseline(size) };
    }

    // Placed from the top of the font's line box, as raylib keeps its glyphs.
    private GlyphBitmap RenderFromTop(int codepoint, int size)
    {
        var i = _index[codepoint];
        var g = _font.Glyphs[i];
        var scale = Scale(size);
        var embolden = Embolden(scale);
        var advance = Advance(codepoint, size);
        var image = g.Image;
        var w = image.Width;
        var h = image.Height;
        if (w <= 0 || h <= 0 || image.Data == null)
            return new GlyphBitmap(0, 0, (int)MathF.Round(g.OffsetX * scale), (int)MathF.Round(g.OffsetY * scale), advance, []);
        var src = new byte[w * h];
        var data = (byte*)image.Data;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = y * w + x;
                src[p] = image.Format switch
                {
                    PixelFormat.UncompressedGrayAlpha => data[p * 2 + 1],
                    PixelFormat.UncompressedGrayscale => data[p],
                    PixelFormat.UncompressedR8G8B8A8 => data[p * 4 + 3],
                    _ => Raylib.GetImageColor(image, x, y).A,
                };
            }
        return Magnify(src, w, h, g.OffsetX, g.OffsetY, advance, scale, embolden);
    }

    private static GlyphBitmap Magnify(byte[] src, int w, int h, int offsetX, int offsetY, float advance, float s, int embolden)
    {
        const int samples = 4;
        var bw = (int)MathF.Ceiling(w * s);
        var bh = (int)MathF.Ceiling(h * s);
        var ow = bw + embolden;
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
                for (var k = 0; k <= embolden; k++)
                {
                    var j = y * ow + x + k;
                    if (big[j] < value) big[j] = value;
                }
            }
        return new GlyphBitmap(ow, bh, (int)MathF.Round(offsetX * s), (int)MathF.Round(offsetY * s), advance, big);
    }
}
