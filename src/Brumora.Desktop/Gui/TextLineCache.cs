using Brumora.Platform;
using Raylib_cs;
using Color = Brumora.Platform.Color;

namespace Brumora.Desktop.Gui;

/// <summary>
/// Text lines painted once, with the same round outline as the captions in the designs, and drawn as one quad each
/// frame after. A line is found again by a hash of its codepoints and look (checked against the stored copy), so a
/// lookup allocates nothing; lines not drawn for a while are released. A line painted while one of its glyphs waited
/// for a fallback font is painted again once a font has been read; other lines stay.
/// </summary>
internal sealed class TextLineCache(FontSet fonts) : IDisposable
{
    private const int SweepEvery = 120;
    private const int KeepIdle = 240;

    private readonly Dictionary<ulong, TextLine> _lines = new();
    private readonly List<ulong> _stale = new();
    private int _draw;

    public int Count => _lines.Count;

    public TextLine Get(FontFace face, ReadOnlySpan<int> codepoints, Color fill, Color outline, float outlineWidth)
    {
        var key = Hash(face, codepoints, fill, outline, outlineWidth);
        if (_lines.TryGetValue(key, out var line))
        {
            if (line.Matches(face, codepoints, fill, outline, outlineWidth) && !(line.Pending && line.Generation != fonts.Generation))
            {
                line.LastUsed = _draw;
                return line;
            }
            line.Unload();
        }
        // The generation first: a font read while this line is painted then still makes it be painted again.
        var generation = fonts.Generation;
        var pending = face.AnyPending(codepoints);
        var (rgba, w, h, ox, oy) = DesignPainter.PaintTextLine(face, codepoints, fill, outline, outlineWidth);
        var texture = w > 0 && h > 0 ? GpuUpload.Premultiplied(rgba, w, h, mipmaps: false) : default;
        line = new TextLine(face, codepoints.ToArray(), fill, outline, outlineWidth, texture, w, h, ox, oy)
        {
            LastUsed = _draw,
            Pending = pending,
            Generation = generation,
        };
        _lines[key] = line;
        return line;
    }

    /// <summary>Counts a drawn frame and now and then releases lines that have not been drawn lately.</summary>
    public void EndDraw()
    {
        _draw++;
        if (_draw % SweepEvery != 0) return;
        _stale.Clear();
        foreach (var (key, line) in _lines)
            if (_draw - line.LastUsed > KeepIdle) _stale.Add(key);
        foreach (var key in _stale)
        {
            _lines[key].Unload();
            _lines.Remove(key);
        }
    }

    private static ulong Hash(FontFace face, ReadOnlySpan<int> codepoints, Color fill, Color outline, float outlineWidth)
    {
        // FNV-1a over everything that changes the picture.
        var h = 14695981039346656037UL;
        void Mix(int v)
        {
            h ^= (uint)v;
            h *= 1099511628211UL;
        }
        Mix(face.Size);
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
        foreach (var line in _lines.Values) line.Unload();
        _lines.Clear();
    }
}
