namespace Brumora.Desktop.Gui;

/// <summary>
/// Codepoints of the texts the GUI draws, cached per string value so a frame's labels cost no allocation and no
/// copy into native memory (raylib draws codepoint runs straight from a pinned array). Bounded: edited texts
/// (a name being typed) make a new entry per keystroke, so the cache starts over when it grows large.
/// </summary>
internal sealed class TextCache
{
    private const int MaxEntries = 1024;
    private readonly Dictionary<string, int[]> _entries = new(StringComparer.Ordinal);
    private int[] _scratch = new int[64];

    public int[] Get(string text)
    {
        if (_entries.TryGetValue(text, out var cps)) return cps;
        if (_entries.Count >= MaxEntries) _entries.Clear();
        cps = ToCodepoints(text);
        _entries[text] = cps;
        return cps;
    }

    /// <summary>
    /// The text followed by the number's decimal digits, in a buffer reused by the next call (valid until then).
    /// </summary>
    public ReadOnlySpan<int> WithNumber(string? text, int number)
    {
        var prefix = text is null ? [] : Get(text);
        var needed = prefix.Length + 11;
        if (_scratch.Length < needed) _scratch = new int[needed * 2];
        prefix.CopyTo(_scratch, 0);
        var n = prefix.Length;
        // Digits of a negative value are produced from the negative side, so int.MinValue needs no special case.
        var v = number;
        if (v < 0) _scratch[n++] = '-';
        else v = -v;
        var start = n;
        do
        {
            _scratch[n++] = '0' - v % 10;
            v /= 10;
        } while (v != 0);
        Array.Reverse(_scratch, start, n - start);
        return _scratch.AsSpan(0, n);
    }

    public static int[] ToCodepoints(string text)
    {
        var list = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
            list.Add(rune.Value == '\r' ? ' ' : rune.Value);
        return list.ToArray();
    }
}
