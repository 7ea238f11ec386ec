using System.Globalization;

namespace Brumora.Desktop.Gui;

/// <summary>
/// A font's coverage as fontconfig prints it ("20-7e a0-17f 391"): sorted, inclusive hex ranges, so that the
/// fallback fonts that cannot have a glyph are passed over without reading their files.
/// </summary>
internal sealed class CodepointRanges
{
    private readonly int[] _firsts;
    private readonly int[] _lasts;

    private CodepointRanges(int[] firsts, int[] lasts)
    {
        _firsts = firsts;
        _lasts = lasts;
    }

    public int RangeCount => _firsts.Length;

    public bool Contains(int codepoint)
    {
        var i = Array.BinarySearch(_firsts, codepoint);
        if (i >= 0) return true;
        i = ~i - 1;   // the last range that starts below the codepoint
        return i >= 0 && codepoint <= _lasts[i];
    }

    /// <summary>Null when the text is not such a list.</summary>
    public static CodepointRanges? Parse(ReadOnlySpan<char> text)
    {
        var ranges = new List<(int First, int Last)>();
        foreach (var part in text.Split(' '))
        {
            var item = text[part].Trim();
            if (item.IsEmpty) continue;
            var dash = item.IndexOf('-');
            var firstText = dash < 0 ? item : item[..dash];
            var lastText = dash < 0 ? item : item[(dash + 1)..];
            if (!int.TryParse(firstText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var first) ||
                !int.TryParse(lastText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var last) ||
                first < 0 || last < first || last > 0x10FFFF)
                return null;
            ranges.Add((first, last));
        }
        ranges.Sort((a, b) => a.First.CompareTo(b.First));
        return new CodepointRanges(ranges.Select(r => r.First).ToArray(), ranges.Select(r => r.Last).ToArray());
    }
}
