namespace Brumora.Desktop.Gui;

/// <summary>The bidirectional character types of the Unicode bidirectional algorithm, in the order the table uses.</summary>
internal enum BidiClass : byte
{
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON,
    LRE, LRO, RLE, RLO, PDF, LRI, RLI, FSI, PDI,
}

/// <summary>Look-ups in the generated tables of bidirectional classes and paired brackets.</summary>
internal static partial class BidiData
{
    public static BidiClass ClassOf(int codepoint)
    {
        if ((uint)codepoint > 0x10FFFF) return BidiClass.L;
        var starts = RangeStarts;
        int lo = 0, hi = starts.Length - 1;
        // The last range that starts at or before the codepoint.
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (starts[mid] <= codepoint) lo = mid;
            else hi = mid - 1;
        }
        return (BidiClass)RangeClasses[lo];
    }

    /// <summary>The partner of a paired bracket and whether it opens; 0 for a codepoint that is no paired bracket.</summary>
    public static int BracketPartner(int codepoint, out bool opening)
    {
        var b = Brackets;
        int lo = 0, hi = b.Length / 3 - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var c = b[mid * 3];
            if (c == codepoint)
            {
                opening = b[mid * 3 + 2] == 1;
                return b[mid * 3 + 1];
            }
            if (c < codepoint) lo = mid + 1;
            else hi = mid - 1;
        }
        opening = false;
        return 0;
    }

    /// <summary>Brackets that are canonically the same (the angle brackets of the technical block and of CJK) match.</summary>
    public static int CanonicalBracket(int codepoint) => codepoint switch
    {
        0x2329 => 0x3008,
        0x232A => 0x3009,
        _ => codepoint,
    };
}
