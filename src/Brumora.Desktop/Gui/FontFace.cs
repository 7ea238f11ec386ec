using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using HarfBuzzSharp;

namespace Brumora.Desktop.Gui;

/// <summary>A glyph placed on a line: which font of the chain (or a placeholder), which glyph, and where from the pen.</summary>
/// <param name="Source">The font's index in the chain, or <see cref="FontFace.BoxSource"/> for a codepoint no font has.</param>
/// <param name="Glyph">The glyph's number in that font.</param>
/// <param name="X">From the line's left end.</param>
/// <param name="Y">Shifted down from where the font places it (marks over letters), in pixels.</param>
internal readonly record struct PlacedGlyph(int Source, int Glyph, float X, float Y);

/// <summary>
/// One line of text laid out: its glyphs left to right as shown, its width, and for each codepoint boundary (0 to
/// the length) where a caret stands, so that a field can show the caret and selection in a right-to-left name.
/// </summary>
internal sealed class ShapedLine(PlacedGlyph[] glyphs, float width, float[] carets, float[] advances, int paragraphLevel, bool pending)
{
    public static readonly ShapedLine Empty = new([], 0, [0f], [], 0, false);

    public PlacedGlyph[] Glyphs { get; } = glyphs;
    public float Width { get; } = width;
    public float[] Carets { get; } = carets;

    /// <summary>How much of the width each codepoint takes, all of a cluster's on its first: for breaking and cutting lines.</summary>
    public float[] Advances { get; } = advances;

    /// <summary>0 for a left-to-right line, 1 for a right-to-left one.</summary>
    public int ParagraphLevel { get; } = paragraphLevel;

    /// <summary>Laid out with a placeholder for glyphs whose font was still being read.</summary>
    public bool Pending { get; } = pending;
}

/// <summary>
/// The game's face at one pixel size. A line is ordered by the bidirectional algorithm, each grapheme cluster takes
/// the first font of the chain that has it (the bold sans, then the fallbacks in order), and each run of one font,
/// script and direction is shaped by HarfBuzz, so Arabic letters join and Devanagari forms its conjuncts. Glyphs are
/// drawn from their outlines when first asked for and kept. A codepoint that no font has is a hollow box. Vertical
/// metrics for centring come from the main face. Thread-safe, so that text can be painted on workers.
/// </summary>
internal sealed class FontFace
{
    public const int BoxSource = -1;
    private const int PendingSource = -2, InvisibleSource = -3;

    private readonly ConcurrentDictionary<long, GlyphBitmap> _glyphs = new();
    private readonly ConcurrentDictionary<int, bool> _reported = new();
    private readonly IReadOnlyList<GlyphSource> _sources;
    private readonly Action<int>? _missing;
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
        if (sources.Count > 0 && sources[0].Find('H') == GlyphPresence.Present
            && sources[0].Render(sources[0].NominalGlyph('H'), size) is { Height: > 0 } h)
        {
            CapTop = _baseline + h.OffsetY;
            Baseline = _baseline + h.OffsetY + h.Height;
        }
        else
        {
            CapTop = size * 0.2f;
            Baseline = size * 0.9f;
        }
        Box = MakeBox();
        _pending = new GlyphBitmap(0, 0, 0, 0, MathF.Round(size * 0.6f), [], Pending: true);
    }

    /// <summary>The pixel size: the line box's height.</summary>
    public int Size { get; }

    public float LineHeight { get; }
    public float CapTop { get; }
    public float Baseline { get; }

    /// <summary>What a glyph that no font has looks like.</summary>
    public GlyphBitmap Box { get; }

    /// <summary>Width of a line of codepoints as it is painted.</summary>
    public float Measure(ReadOnlySpan<int> codepoints) => Layout(codepoints).Width;

    /// <summary>The codepoint's glyph alone (no shaping), from the top of the line box; a blank placeholder while a fallback that may have it is still read.</summary>
    public GlyphBitmap Glyph(int codepoint)
    {
        var source = Choose([codepoint]);
        return source switch
        {
            PendingSource => _pending,
            InvisibleSource => _invisible,
            BoxSource => Box,
            _ => GlyphOf(source, _sources[source].NominalGlyph(codepoint)),
        };
    }

    /// <summary>A placed glyph's bitmap, from the top of the line box; drawn now if it is new.</summary>
    public GlyphBitmap GlyphOf(int source, int glyph)
    {
        if (source == BoxSource) return Box;
        if (source < 0) return _invisible;
        var key = ((long)source << 32) | (uint)glyph;
        if (_glyphs.TryGetValue(key, out var kept)) return kept;
        var g = _sources[source].Render(glyph, Size);
        return _glyphs.GetOrAdd(key, g with { OffsetY = g.OffsetY + _baseline });
    }

    /// <summary>Whether the placed glyph has been drawn already (so painting it costs no rasterizing).</summary>
    public bool HasDrawn(in PlacedGlyph g) => g.Source < 0 || _glyphs.ContainsKey(((long)g.Source << 32) | (uint)g.Glyph);

    /// <summary>Whether any of the codepoints still waits for a fallback's file.</summary>
    public bool AnyPending(ReadOnlySpan<int> codepoints)
    {
        foreach (var c in codepoints)
            if (Choose([c]) == PendingSource) return true;
        return false;
    }

    /// <summary>
    /// Lays out one line (no line breaks): bidirectional order, a font per grapheme cluster, shaping per run.
    /// </summary>
    /// <param name="text">The line's codepoints in typing order.</param>
    /// <param name="direction">0 left to right, 1 right to left, -1 from the first strong character.</param>
    public ShapedLine Layout(ReadOnlySpan<int> text, int direction = -1)
    {
        var n = text.Length;
        if (n == 0) return ShapedLine.Empty;
        var levels = new byte[n];
        var paragraph = Bidi.Resolve(text, direction, levels);
        levels = Bidi.LineLevels(text, levels, paragraph);

        var sourceOf = ChooseFonts(text);
        var scripts = Scripts(text);
        var pending = Array.IndexOf(sourceOf, PendingSource) >= 0;

        // Runs of one font, level and script, in logical order.
        var runs = new List<(int Start, int Length, byte Level)>();
        for (var i = 0; i < n;)
        {
            var end = i + 1;
            while (end < n && sourceOf[end] == sourceOf[i] && levels[end] == levels[i] && scripts[end] == scripts[i]) end++;
            runs.Add((i, end - i, levels[i]));
            i = end;
        }
        var order = VisualOrder(runs);

        var glyphs = new List<ShapedGlyph>(n);
        var placed = new List<PlacedGlyph>(n);
        var left = new float[n];
        var right = new float[n];
        var advances = new float[n];
        Array.Fill(left, float.NaN);
        var pen = 0f;
        foreach (var r in order)
        {
            var (start, length, level) = runs[r];
            var rtl = (level & 1) == 1;
            glyphs.Clear();
            var source = sourceOf[start];
            if (source >= 0) _sources[source].Shape(text, start, length, rtl, Size, glyphs);
            else StandIns(text, start, length, rtl, source, glyphs);
            foreach (var g in glyphs)
            {
                if (source is not (InvisibleSource or PendingSource))
                    placed.Add(new PlacedGlyph(source, g.Glyph, pen + g.OffsetX, g.OffsetY));
                var c = Math.Clamp(g.Cluster, 0, n - 1);
                advances[c] += g.Advance;
                var end = pen + g.Advance;
                var fresh = float.IsNaN(left[c]);
                left[c] = fresh ? MathF.Min(pen, end) : MathF.Min(left[c], MathF.Min(pen, end));
                right[c] = fresh ? MathF.Max(pen, end) : MathF.Max(right[c], MathF.Max(pen, end));
                pen = end;
            }
        }
        return new ShapedLine(placed.ToArray(), pen, Carets(levels, left, right, paragraph, pen), advances, paragraph, pending);
    }

    /// <summary>Where a caret before each codepoint stands: at the leading edge of its cluster (the right edge of a right-to-left one).</summary>
    private static float[] Carets(byte[] levels, float[] left, float[] right, int paragraph, float width)
    {
        var n = levels.Length;
        var carets = new float[n + 1];
        var last = paragraph == 1 ? width : 0f;
        for (var i = 0; i < n; i++)
        {
            if (!float.IsNaN(left[i])) last = (levels[i] & 1) == 1 ? right[i] : left[i];
            carets[i] = last;
        }
        // After the last codepoint: its cluster's trailing edge.
        var k = n - 1;
        while (k > 0 && float.IsNaN(left[k])) k--;
        carets[n] = float.IsNaN(left[k]) ? last : (levels[k] & 1) == 1 ? left[k] : right[k];
        return carets;
    }

    /// <summary>Boxes, blanks for pending glyphs and nothing for invisible ones: one per grapheme cluster.</summary>
    private void StandIns(ReadOnlySpan<int> text, int start, int length, bool rtl, int source, List<ShapedGlyph> glyphs)
    {
        var first = glyphs.Count;
        var stand = source == BoxSource ? Box : source == PendingSource ? _pending : _invisible;
        var s = ToString(text.Slice(start, length));
        for (int u = 0, cp = start; u < s.Length;)
        {
            var len = StringInfo.GetNextTextElementLength(s, u);
            glyphs.Add(new ShapedGlyph(0, cp, stand.Advance, 0, 0));
            cp += CodepointCount(s.AsSpan(u, len));
            u += len;
        }
        if (rtl) glyphs.Reverse(first, glyphs.Count - first);
    }

    /// <summary>The font of each codepoint: its grapheme cluster's, the first font that has all of the cluster (else its first character).</summary>
    private int[] ChooseFonts(ReadOnlySpan<int> text)
    {
        var sourceOf = new int[text.Length];
        var s = ToString(text);
        for (int u = 0, cp = 0; u < s.Length;)
        {
            var len = StringInfo.GetNextTextElementLength(s, u);
            var count = CodepointCount(s.AsSpan(u, len));
            var cluster = text.Slice(cp, count);
            var source = Choose(cluster);
            // Spaces and punctuation stay in the font of the letters before them, so a word in a fallback font is shaped as one run.
            if (cp > 0 && sourceOf[cp - 1] >= 0 && source != sourceOf[cp - 1] && Common(cluster) && HasAll(_sources[sourceOf[cp - 1]], cluster))
                source = sourceOf[cp - 1];
            sourceOf.AsSpan(cp, count).Fill(source);
            cp += count;
            u += len;
        }
        return sourceOf;
    }

    private int Choose(ReadOnlySpan<int> cluster)
    {
        var lead = -1;
        foreach (var c in cluster)
            if (!Ignorable(c)) { lead = c; break; }
        if (lead < 0) return InvisibleSource;
        var firstWithLead = -1;
        for (var i = 0; i < _sources.Count; i++)
        {
            switch (_sources[i].Find(lead))
            {
                case GlyphPresence.Pending:
                    // An earlier font decides before a later one, so the answer waits for this one.
                    if (firstWithLead < 0) return PendingSource;
                    break;
                case GlyphPresence.Present:
                    if (firstWithLead < 0) firstWithLead = i;
                    if (HasAll(_sources[i], cluster)) return i;
                    break;
            }
        }
        if (firstWithLead >= 0) return firstWithLead;
        if (_reported.TryAdd(lead, true)) _missing?.Invoke(lead);
        return BoxSource;
    }

    private static bool Common(ReadOnlySpan<int> cluster)
    {
        var unicode = UnicodeFunctions.Default;
        foreach (var c in cluster)
            if (unicode.GetScript(c) is var s && s != Script.Common && s != Script.Inherited) return false;
        return true;
    }

    private static bool HasAll(GlyphSource source, ReadOnlySpan<int> cluster)
    {
        foreach (var c in cluster)
            if (!Ignorable(c) && source.Find(c) != GlyphPresence.Present) return false;
        return true;
    }

    /// <summary>Each codepoint's script, those common to all scripts (spaces, digits, marks) taking their neighbours'.</summary>
    private static Script[] Scripts(ReadOnlySpan<int> text)
    {
        var scripts = new Script[text.Length];
        var unicode = UnicodeFunctions.Default;
        var last = Script.Unknown;
        for (var i = 0; i < text.Length; i++)
        {
            var s = unicode.GetScript(text[i]);
            if (s == Script.Common || s == Script.Inherited || s == Script.Unknown) s = last;
            scripts[i] = last = s;
        }
        // Those before the first real script take it.
        var firstReal = Array.FindIndex(scripts, s => s != Script.Unknown);
        if (firstReal > 0) scripts.AsSpan(0, firstReal).Fill(scripts[firstReal]);
        return scripts;
    }

    /// <summary>L2 over runs: from the highest level down to the lowest odd one, reverse each stretch at that level or above.</summary>
    private static int[] VisualOrder(List<(int Start, int Length, byte Level)> runs)
    {
        var order = new int[runs.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        byte highest = 0, lowestOdd = byte.MaxValue;
        foreach (var r in runs)
        {
            highest = Math.Max(highest, r.Level);
            if ((r.Level & 1) == 1) lowestOdd = Math.Min(lowestOdd, r.Level);
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
            for (var i = 0; i < order.Length;)
            {
                if (runs[order[i]].Level < level) { i++; continue; }
                var end = i;
                while (end < order.Length && runs[order[end]].Level >= level) end++;
                order.AsSpan(i, end - i).Reverse();
                i = end;
            }
        return order;
    }

    private static string ToString(ReadOnlySpan<int> codepoints)
    {
        var sb = new StringBuilder(codepoints.Length);
        foreach (var c in codepoints) sb.Append(Rune.IsValid(c) ? new Rune(c) : Rune.ReplacementChar);
        return sb.ToString();
    }

    private static int CodepointCount(ReadOnlySpan<char> s)
    {
        var n = 0;
        for (var i = 0; i < s.Length; i++)
            if (!char.IsLowSurrogate(s[i]) || i == 0 || !char.IsHighSurrogate(s[i - 1])) n++;
        return n;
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
