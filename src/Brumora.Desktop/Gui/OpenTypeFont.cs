using System.Buffers.Binary;
using System.Runtime.InteropServices;
using HarfBuzzSharp;

namespace Brumora.Desktop.Gui;

/// <summary>
/// What text layout needs of a TrueType/OpenType file before any glyph is drawn: which codepoints it maps (cmap),
/// its line metrics (hhea) and each glyph's pen advance (hmtx). A face of a collection (.ttc) is copied out into a
/// font file of its own. A font with no outlines (colour bitmaps only, as some emoji fonts are) is refused, so that
/// its glyphs come from a font that can be drawn instead of as blanks. Every read is bounds-checked: a damaged file
/// is refused, never read past its end.
/// </summary>
internal sealed class OpenTypeFont
{
    private readonly byte[] _data;
    private readonly int _cmap;
    private readonly int _cmapFormat;
    private readonly int _hmtx;
    private readonly int _hmtxLength;
    private readonly int _hMetrics;

    private OpenTypeFont(byte[] data, int cmap, int cmapFormat, int hmtx, int hmtxLength, int hMetrics, int ascent, int descent, int unitsPerEm)
    {
        UnitsPerEm = unitsPerEm;
        _data = data;
        _cmap = cmap;
        _cmapFormat = cmapFormat;
        _hmtx = hmtx;
        _hmtxLength = hmtxLength;
        _hMetrics = hMetrics;
        Ascent = ascent;
        Descent = descent;
    }

    /// <summary>The font's bytes, as raylib reads them.</summary>
    public byte[] Data => _data;

    /// <summary>Font units per em (head).</summary>
    public int UnitsPerEm { get; }

    /// <summary>Top of the line box above the baseline, in font units (hhea, as raylib scales by it).</summary>
    public int Ascent { get; }

    /// <summary>Bottom of the line box, below the baseline (negative), in font units.</summary>
    public int Descent { get; }

    /// <summary>Pixels per font unit at a pixel size: the line box fills the size.</summary>
    public float Scale(int size) => size / (float)(Ascent - Descent);

    /// <summary>The baseline's distance from the top of the line box at a pixel size.</summary>
    public int Baseline(int size) => (int)(Ascent * Scale(size));

    /// <summary>The pen advance of the codepoint's glyph in whole pixels.</summary>
    public int AdvancePixels(int codepoint, int size) => (int)(AdvanceUnits(GlyphIndex(codepoint)) * Scale(size));

    /// <summary>
    /// Reads the tables of a font file, or of the face at <paramref name="index"/> of a collection; null with the
    /// reason when the data is no usable TrueType/OpenType font.
    /// </summary>
    public static OpenTypeFont? Read(byte[] data, int index, out string error)
    {
        error = "";
        if (data.Length < 12)
            return Refuse("too short for a font", out error);
        if (U32(data, 0) == 0x74746366)   // 'ttcf'
        {
            data = ExtractFace(data, index, out error)!;
            if (data is null) return null;
        }
        var version = U32(data, 0);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565))   // 1.0, 'OTTO', 'true'
            return Refuse("not a TrueType or OpenType file", out error);

        int cmap = -1, cmapLength = 0, hhea = -1, hheaLength = 0, hmtx = -1, hmtxLength = 0, head = -1, headLength = 0;
        bool glyf = false, loca = false, cff = false, bitmaps = false;
        var tables = U16(data, 4);
        if (12 + tables * 16 > data.Length)
            return Refuse("its table directory is cut short", out error);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            var offset = U32(data, record + 8);
            var length = U32(data, record + 12);
            if (offset > (uint)data.Length || length > (uint)data.Length - offset) continue;
            switch (U32(data, record))
            {
                case 0x636D6170: cmap = (int)offset; cmapLength = (int)length; break;   // 'cmap'
                case 0x68686561: hhea = (int)offset; hheaLength = (int)length; break;   // 'hhea'
                case 0x686D7478: hmtx = (int)offset; hmtxLength = (int)length; break;   // 'hmtx'
                case 0x68656164: head = (int)offset; headLength = (int)length; break;   // 'head'
                case 0x676C7966: glyf = length > 0; break;                             // 'glyf'
                case 0x6C6F6361: loca = length > 0; break;                             // 'loca'
                case 0x43464620 or 0x43464632: cff = length > 0; break;                 // 'CFF ', 'CFF2'
                case 0x43424454 or 0x73626978: bitmaps = true; break;                   // 'CBDT', 'sbix'
            }
        }
        if (cmap < 0 || hhea < 0 || hmtx < 0 || hheaLength < 36 || head < 0 || headLength < 54)
            return Refuse("it lacks a cmap, head, hhea or hmtx table", out error);
        if (!(glyf && loca) && !cff)
            return Refuse(bitmaps ? "it has colour bitmaps but no outlines" : "it has no outlines", out error);
        var unitsPerEm = U16(data, head + 18);
        if (unitsPerEm is < 16 or > 16384)
            return Refuse("its em size is unusable", out error);

        var ascent = (short)U16(data, hhea + 4);
        var descent = (short)U16(data, hhea + 6);
        var hMetrics = U16(data, hhea + 34);
        if (ascent - descent <= 0 || hMetrics == 0 || hMetrics * 4 > hmtxLength)
            return Refuse("its line metrics are unusable", out error);

        var (sub, format) = ChooseCmap(data, cmap, cmapLength);
        if (sub < 0)
            return Refuse("it has no Unicode character map", out error);
        return new OpenTypeFont(data, sub, format, hmtx, hmtxLength, hMetrics, ascent, descent, unitsPerEm);
    }

    /// <summary>
    /// The face for HarfBuzz, over the font's own bytes: they are pinned for as long as the process runs (fonts are
    /// read once and kept), so HarfBuzz reads them in place without a copy.
    /// </summary>
    public Face ShapingFace()
    {
        var pinned = GCHandle.Alloc(_data, GCHandleType.Pinned);
        using var blob = new Blob(pinned.AddrOfPinnedObject(), _data.Length, MemoryMode.ReadOnly);
        return new Face(blob, 0);
    }

    /// <summary>The collection's face at the index as a font file of its own: its table directory and a copy of its tables.</summary>
    private static byte[]? ExtractFace(byte[] collection, int index, out string error)
    {
        error = "";
        var faces = U32(collection, 8);
        if (index < 0 || index >= faces || 12 + 4L * faces > collection.Length)
        {
            error = $"the collection has no face {index}";
            return null;
        }
        var at = (int)Math.Min(U32(collection, 12 + 4 * index), int.MaxValue);
        var tables = U16(collection, at + 4);
        var header = 12 + 16 * tables;
        if (at + (long)header > collection.Length)
        {
            error = "its table directory is cut short";
            return null;
        }
        long size = header;
        for (var i = 0; i < tables; i++)
        {
            var record = at + 12 + i * 16;
            long offset = U32(collection, record + 8), length = U32(collection, record + 12);
            if (offset + length > collection.Length)
            {
                error = "a table lies past the end of the file";
                return null;
            }
            size += (length + 3) & ~3L;
        }
        if (size > int.MaxValue)
        {
            error = "too large";
            return null;
        }
        var font = new byte[size];
        collection.AsSpan(at, 12).CopyTo(font);
        var next = header;
        for (var i = 0; i < tables; i++)
        {
            var record = at + 12 + i * 16;
            var offset = (int)U32(collection, record + 8);
            var length = (int)U32(collection, record + 12);
            collection.AsSpan(record, 16).CopyTo(font.AsSpan(12 + i * 16));
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + i * 16 + 8), (uint)next);
            collection.AsSpan(offset, length).CopyTo(font.AsSpan(next));
            next += (length + 3) & ~3;
        }
        return font;
    }

    private static OpenTypeFont? Refuse(string why, out string error)
    {
        error = why;
        return null;
    }

    /// <summary>The Unicode subtable to use: a full-range one (format 12) if there is one, else the BMP one (format 4).</summary>
    private static (int Offset, int Format) ChooseCmap(byte[] data, int cmap, int cmapLength)
    {
        if (cmapLength < 4) return (-1, 0);
        var count = U16(data, cmap + 2);
        var best = (Offset: -1, Format: 0);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            if (record + 8 > cmap + cmapLength) break;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            var sub = cmap + (long)U32(data, record + 4);
            if (sub + 8 > data.Length) continue;
            var format = U16(data, (int)sub);
            long length = format == 12 ? U32(data, (int)sub + 4) : U16(data, (int)sub + 2);
            if (sub + length > data.Length) continue;
            if (format == 12 && length >= 16 && 16 + 12L * U32(data, (int)sub + 12) <= length) return ((int)sub, 12);
            if (format == 4 && best.Offset < 0 && length >= 16 && 16 + 8L * (U16(data, (int)sub + 6) / 2) <= length) best = ((int)sub, 4);
        }
        return best;
    }

    /// <summary>The glyph that the font maps the codepoint to; 0 (the font's "missing" glyph) when it maps none.</summary>
    public int GlyphIndex(int codepoint) => _cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);

    public bool Has(int codepoint) => GlyphIndex(codepoint) != 0;

    private int Format4(int codepoint)
    {
        if (codepoint is < 0 or > 0xFFFF) return 0;
        var d = _data;
        var segments = U16(d, _cmap + 6) / 2;
        var ends = _cmap + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var ranges = deltas + segments * 2;
        // The first segment whose end is at or above the codepoint.
        int lo = 0, hi = segments - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (U16(d, ends + mid * 2) >= codepoint)
            {
                found = mid;
                hi = mid - 1;
            }
            else lo = mid + 1;
        }
        if (found < 0) return 0;
        var start = U16(d, starts + found * 2);
        if (start > codepoint) return 0;
        var delta = U16(d, deltas + found * 2);
        var rangeAt = ranges + found * 2;
        var range = U16(d, rangeAt);
        if (range == 0) return (codepoint + delta) & 0xFFFF;
        var at = rangeAt + range + 2 * (codepoint - start);
        if (at + 2 > d.Length) return 0;
        var glyph = U16(d, at);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int Format12(int codepoint)
    {
        var d = _data;
        var groups = (int)U32(d, _cmap + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var g = _cmap + 16 + mid * 12;
            var first = U32(d, g);
            var last = U32(d, g + 4);
            if ((uint)codepoint < first) hi = mid - 1;
            else if ((uint)codepoint > last) lo = mid + 1;
            else return (int)(U32(d, g + 8) + ((uint)codepoint - first));
        }
        return 0;
    }

    /// <summary>The glyph's advance in font units (glyphs past the last metric share its advance, as the format says).</summary>
    public int AdvanceUnits(int glyph)
    {
        var i = Math.Clamp(glyph, 0, _hMetrics - 1);
        return 4 * i + 2 <= _hmtxLength ? U16(_data, _hmtx + 4 * i) : 0;
    }

    private static int U16(byte[] d, int at) =>
        at >= 0 && at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at)) : 0;

    private static uint U32(byte[] d, int at) =>
        at >= 0 && at + 4 <= d.Length ? BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at)) : 0;
}
