namespace Brumora.Desktop.Gui;

/// <summary>
/// The Unicode bidirectional algorithm (UAX #9) for one paragraph: explicit embeddings, overrides and isolates,
/// weak and neutral types, paired brackets, and the reordering of a line. A name typed in Hebrew or Arabic reads
/// right to left, numbers and Latin words inside it keep their own order, and brackets mirror in the right places.
/// </summary>
internal static class Bidi
{
    private const int MaxDepth = 125;
    private const int MaxBracketPairs = 63;

    /// <summary>
    /// The embedding level of each codepoint of one paragraph. Characters the algorithm removes (embedding
    /// controls, boundary neutrals) get the level of the one before them, so they sit harmlessly where they are.
    /// </summary>
    /// <param name="text">The paragraph's codepoints.</param>
    /// <param name="direction">0 left to right, 1 right to left, -1 from the first strong character.</param>
    /// <param name="levels">Filled with each codepoint's level.</param>
    /// <returns>The paragraph's level.</returns>
    public static int Resolve(ReadOnlySpan<int> text, int direction, Span<byte> levels)
    {
        var n = text.Length;
        var original = new BidiClass[n];
        for (var i = 0; i < n; i++) original[i] = BidiData.ClassOf(text[i]);
        var matchingPdi = MatchIsolates(original);
        var paragraph = direction is 0 or 1 ? direction : FirstStrong(original, 0, n, matchingPdi) == 1 ? 1 : 0;
        if (n == 0) return paragraph;

        var types = (BidiClass[])original.Clone();
        Explicit(original, types, levels, paragraph, matchingPdi);

        foreach (var sequence in IsolatingRunSequences(original, levels, paragraph, matchingPdi))
            ResolveSequence(text, original, types, levels, sequence);

        // Removed characters take the level before them, for a reordering that keeps them in place.
        for (var i = 0; i < n; i++)
            if (Removed(original[i])) levels[i] = i == 0 ? (byte)paragraph : levels[i - 1];
        return paragraph;
    }

    /// <summary>
    /// The visual order of a line of a resolved paragraph: <paramref name="order"/>[k] is the index (within the
    /// line) of the codepoint shown k-th from the left. Applies the line rules to a copy of the levels.
    /// </summary>
    public static void Reorder(ReadOnlySpan<int> line, ReadOnlySpan<byte> lineLevels, int paragraph, Span<int> order)
    {
        var n = line.Length;
        var levels = LineLevels(line, lineLevels, paragraph);
        for (var i = 0; i < n; i++) order[i] = i;
        // L2: from the highest level down to the lowest odd one, reverse every run at that level or above.
        byte highest = 0, lowestOdd = byte.MaxValue;
        foreach (var l in levels)
        {
            highest = Math.Max(highest, l);
            if ((l & 1) == 1) lowestOdd = Math.Min(lowestOdd, l);
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (var i = 0; i < n;)
            {
                if (levels[order[i]] < level)
                {
                    i++;
                    continue;
                }
                var end = i;
                while (end < n && levels[order[end]] >= level) end++;
                order[i..end].Reverse();
                i = end;
            }
        }
    }

    /// <summary>L1: separators, and whitespace before them or at the line's end, go back to the paragraph's level.</summary>
    public static byte[] LineLevels(ReadOnlySpan<int> line, ReadOnlySpan<byte> lineLevels, int paragraph)
    {
        var levels = lineLevels.ToArray();
        var trailing = true;
        for (var i = line.Length - 1; i >= 0; i--)
        {
            var c = BidiData.ClassOf(line[i]);
            if (c is BidiClass.S or BidiClass.B)
            {
                levels[i] = (byte)paragraph;
                trailing = true;
            }
            else if (c is BidiClass.WS or BidiClass.FSI or BidiClass.LRI or BidiClass.RLI or BidiClass.PDI || Removed(c))
            {
                if (trailing) levels[i] = (byte)paragraph;
            }
            else trailing = false;
        }
        return levels;
    }

    /// <summary>The paragraph level that the first strong character gives a text: 0, 1, or -1 for none.</summary>
    public static int FirstStrongDirection(ReadOnlySpan<int> text)
    {
        var classes = new BidiClass[text.Length];
        for (var i = 0; i < text.Length; i++) classes[i] = BidiData.ClassOf(text[i]);
        return FirstStrong(classes, 0, classes.Length, MatchIsolates(classes));
    }

    private static bool Removed(BidiClass c) =>
        c is BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO or BidiClass.PDF or BidiClass.BN;

    private static bool IsolateInitiator(BidiClass c) => c is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI;

    /// <summary>For each isolate initiator, the index of its matching PDI, or -1 (BD9).</summary>
    private static int[] MatchIsolates(BidiClass[] classes)
    {
        var match = new int[classes.Length];
        Array.Fill(match, -1);
        var open = new Stack<int>();
        for (var i = 0; i < classes.Length; i++)
        {
            if (IsolateInitiator(classes[i])) open.Push(i);
            else if (classes[i] == BidiClass.PDI && open.Count > 0) match[open.Pop()] = i;
            else if (classes[i] == BidiClass.B) open.Clear();
        }
        return match;
    }

    /// <summary>P2, P3: 0 or 1 from the first L, R or AL outside isolates, -1 when there is none.</summary>
    private static int FirstStrong(BidiClass[] classes, int start, int end, int[] matchingPdi)
    {
        for (var i = start; i < end; i++)
        {
            switch (classes[i])
            {
                case BidiClass.L: return 0;
                case BidiClass.R or BidiClass.AL: return 1;
                case BidiClass.B: return -1;
                case BidiClass.LRI or BidiClass.RLI or BidiClass.FSI:
                    if (matchingPdi[i] < 0) return -1;
                    i = matchingPdi[i];
                    break;
            }
        }
        return -1;
    }

    private readonly record struct Status(byte Level, BidiClass Override, bool Isolate);

    /// <summary>X1 to X8: explicit levels and directions, with overrides applied to the types.</summary>
    private static void Explicit(BidiClass[] original, BidiClass[] types, Span<byte> levels, int paragraph, int[] matchingPdi)
    {
        var stack = new Stack<Status>();
        stack.Push(new Status((byte)paragraph, BidiClass.ON, false));
        int overflowIsolates = 0, overflowEmbeddings = 0, validIsolates = 0;
        for (var i = 0; i < original.Length; i++)
        {
            var c = original[i];
            var top = stack.Peek();
            switch (c)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                    {
                        var rtl = c is BidiClass.RLE or BidiClass.RLO;
                        var level = rtl ? (top.Level + 1) | 1 : (top.Level + 2) & ~1;
                        levels[i] = top.Level;
                        if (level <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                            stack.Push(new Status((byte)level,
                                c == BidiClass.RLO ? BidiClass.R : c == BidiClass.LRO ? BidiClass.L : BidiClass.ON, false));
                        else if (overflowIsolates == 0) overflowEmbeddings++;
                        break;
                    }
                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                    {
                        levels[i] = top.Level;
                        if (top.Override != BidiClass.ON) types[i] = top.Override;
                        var rtl = c == BidiClass.RLI ||
                            (c == BidiClass.FSI && FirstStrong(original, i + 1, matchingPdi[i] < 0 ? original.Length : matchingPdi[i], matchingPdi) == 1);
                        var level = rtl ? (top.Level + 1) | 1 : (top.Level + 2) & ~1;
                        if (level <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                        {
                            validIsolates++;
                            stack.Push(new Status((byte)level, BidiClass.ON, true));
                        }
                        else overflowIsolates++;
                        break;
                    }
                case BidiClass.PDI:
                    if (overflowIsolates > 0) overflowIsolates--;
                    else if (validIsolates > 0)
                    {
                        overflowEmbeddings = 0;
                        while (!stack.Peek().Isolate) stack.Pop();
                        stack.Pop();
                        validIsolates--;
                    }
                    top = stack.Peek();
                    levels[i] = top.Level;
                    if (top.Override != BidiClass.ON) types[i] = top.Override;
                    break;
                case BidiClass.PDF:
                    levels[i] = top.Level;
                    if (overflowIsolates > 0) { }
                    else if (overflowEmbeddings > 0) overflowEmbeddings--;
                    else if (!top.Isolate && stack.Count >= 2) stack.Pop();
                    break;
                case BidiClass.B:
                    levels[i] = (byte)paragraph;
                    break;
                case BidiClass.BN:
                    levels[i] = top.Level;
                    break;
                default:
                    levels[i] = top.Level;
                    if (top.Override != BidiClass.ON) types[i] = top.Override;
                    break;
            }
        }
    }

    /// <summary>An isolating run sequence: the indices of its characters (none removed), and its sos and eos.</summary>
    private sealed record Sequence(List<int> Indices, byte Level, BidiClass Sos, BidiClass Eos);

    /// <summary>BD13 and X10: level runs chained across matched isolates.</summary>
    private static List<Sequence> IsolatingRunSequences(BidiClass[] original, ReadOnlySpan<byte> levels, int paragraph, int[] matchingPdi)
    {
        var n = original.Length;
        // Level runs of the characters that X9 keeps.
        var runs = new List<List<int>>();
        var runOf = new int[n];
        List<int>? current = null;
        var lastLevel = -1;
        for (var i = 0; i < n; i++)
        {
            if (Removed(original[i])) continue;
            if (current is null || levels[i] != lastLevel)
            {
                current = new List<int>();
                runs.Add(current);
                lastLevel = levels[i];
            }
            current.Add(i);
            runOf[i] = runs.Count - 1;
        }

        var matched = new bool[n];
        foreach (var pdi in matchingPdi)
            if (pdi >= 0) matched[pdi] = true;
        var sequences = new List<Sequence>();
        foreach (var run in runs)
        {
            // A run that begins with a PDI matched by an initiator continues that initiator's sequence instead.
            var first = run[0];
            if (matched[first]) continue;
            var indices = new List<int>(run);
            while (true)
            {
                var last = indices[^1];
                if (!IsolateInitiator(original[last]) || matchingPdi[last] < 0) break;
                indices.AddRange(runs[runOf[matchingPdi[last]]]);
            }

            var level = levels[indices[0]];
            var before = paragraph;
            for (var i = indices[0] - 1; i >= 0; i--)
                if (!Removed(original[i])) { before = levels[i]; break; }
            var end = indices[^1];
            var after = paragraph;
            // An initiator at the end has no matching PDI here: the paragraph's level stands beyond it.
            if (!IsolateInitiator(original[end]))
                for (var i = end + 1; i < n; i++)
                    if (!Removed(original[i])) { after = levels[i]; break; }
            var sos = (Math.Max(level, before) & 1) == 1 ? BidiClass.R : BidiClass.L;
            var eos = (Math.Max(level, after) & 1) == 1 ? BidiClass.R : BidiClass.L;
            sequences.Add(new Sequence(indices, level, sos, eos));
        }
        return sequences;
    }

    private static bool Strong(BidiClass c) => c is BidiClass.L or BidiClass.R or BidiClass.AL;

    /// <summary>W1 to W7, N0 to N2 and I1, I2 on one isolating run sequence.</summary>
    private static void ResolveSequence(ReadOnlySpan<int> text, BidiClass[] original, BidiClass[] types, Span<byte> levels, Sequence s)
    {
        var idx = s.Indices;
        var m = idx.Count;
        var t = new BidiClass[m];
        for (var k = 0; k < m; k++) t[k] = types[idx[k]];

        // W1: non-spacing marks take the type before them (ON after an isolate's edge).
        for (var k = 0; k < m; k++)
            if (t[k] == BidiClass.NSM)
                t[k] = k == 0 ? s.Sos : original[idx[k - 1]] is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI ? BidiClass.ON : t[k - 1];

        // W2, W3: European numbers after Arabic letters are Arabic numbers; Arabic letters are right to left.
        var lastStrong = s.Sos;
        for (var k = 0; k < m; k++)
        {
            if (Strong(t[k])) lastStrong = t[k];
            else if (t[k] == BidiClass.EN && lastStrong == BidiClass.AL) t[k] = BidiClass.AN;
        }
        for (var k = 0; k < m; k++)
            if (t[k] == BidiClass.AL) t[k] = BidiClass.R;

        // W4: one separator between two numbers of a kind joins them.
        for (var k = 1; k < m - 1; k++)
        {
            if (t[k] == BidiClass.ES && t[k - 1] == BidiClass.EN && t[k + 1] == BidiClass.EN) t[k] = BidiClass.EN;
            else if (t[k] == BidiClass.CS && t[k - 1] == t[k + 1] && t[k - 1] is BidiClass.EN or BidiClass.AN) t[k] = t[k - 1];
        }

        // W5: terminators next to European numbers become them.
        for (var k = 0; k < m; k++)
        {
            if (t[k] != BidiClass.ET) continue;
            var end = k;
            while (end < m && t[end] == BidiClass.ET) end++;
            var en = (k > 0 && t[k - 1] == BidiClass.EN) || (end < m && t[end] == BidiClass.EN);
            if (en) for (var j = k; j < end; j++) t[j] = BidiClass.EN;
            k = end - 1;
        }

        // W6: the separators and terminators left are neutral.
        for (var k = 0; k < m; k++)
            if (t[k] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[k] = BidiClass.ON;

        // W7: European numbers after a left-to-right letter are left to right.
        lastStrong = s.Sos;
        for (var k = 0; k < m; k++)
        {
            if (t[k] is BidiClass.L or BidiClass.R) lastStrong = t[k];
            else if (t[k] == BidiClass.EN && lastStrong == BidiClass.L) t[k] = BidiClass.L;
        }

        var embedding = (s.Level & 1) == 1 ? BidiClass.R : BidiClass.L;
        PairedBrackets(text, original, idx, t, s.Sos, embedding);

        // N1, N2: a run of neutrals between two strong types of one direction takes it, else the embedding's.
        for (var k = 0; k < m; k++)
        {
            if (!Neutral(t[k])) continue;
            var end = k;
            while (end < m && Neutral(t[end])) end++;
            var before = k == 0 ? s.Sos : AsStrong(t[k - 1]);
            var after = end == m ? s.Eos : AsStrong(t[end]);
            var resolved = before == after ? before : embedding;
            for (var j = k; j < end; j++) t[j] = resolved;
            k = end - 1;
        }

        // I1, I2.
        for (var k = 0; k < m; k++)
        {
            var i = idx[k];
            var level = levels[i];
            if ((level & 1) == 0)
            {
                if (t[k] == BidiClass.R) levels[i] = (byte)(level + 1);
                else if (t[k] is BidiClass.AN or BidiClass.EN) levels[i] = (byte)(level + 2);
            }
            else if (t[k] is BidiClass.L or BidiClass.EN or BidiClass.AN) levels[i] = (byte)(level + 1);
        }
    }

    private static bool Neutral(BidiClass c) =>
        c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    // Numbers count as right to left for the neutrals around them.
    private static BidiClass AsStrong(BidiClass c) => c is BidiClass.EN or BidiClass.AN ? BidiClass.R : c;

    /// <summary>N0: paired brackets take the direction of what they enclose, or of what comes before them.</summary>
    private static void PairedBrackets(ReadOnlySpan<int> text, BidiClass[] original, List<int> idx, BidiClass[] t, BidiClass sos, BidiClass embedding)
    {
        var m = idx.Count;
        var pairs = new List<(int Open, int Close)>();
        var stack = new List<(int Partner, int At)>();
        for (var k = 0; k < m; k++)
        {
            if (t[k] != BidiClass.ON) continue;
            var cp = text[idx[k]];
            var partner = BidiData.BracketPartner(cp, out var opening);
            if (partner == 0) continue;
            if (opening)
            {
                if (stack.Count == MaxBracketPairs) break;   // BD16: no more pairs in this sequence
                stack.Add((BidiData.CanonicalBracket(partner), k));
            }
            else
            {
                var closing = BidiData.CanonicalBracket(cp);
                for (var j = stack.Count - 1; j >= 0; j--)
                {
                    if (stack[j].Partner != closing) continue;
                    pairs.Add((stack[j].At, k));
                    stack.RemoveRange(j, stack.Count - j);
                    break;
                }
            }
        }
        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));

        foreach (var (open, close) in pairs)
        {
            var opposite = embedding == BidiClass.L ? BidiClass.R : BidiClass.L;
            bool sameInside = false, oppositeInside = false;
            for (var k = open + 1; k < close; k++)
            {
                var d = AsStrong(t[k]);
                if (d == embedding) { sameInside = true; break; }
                if (d == opposite) oppositeInside = true;
            }
            BidiClass resolved;
            if (sameInside) resolved = embedding;
            else if (oppositeInside)
            {
                var before = sos;
                for (var k = open - 1; k >= 0; k--)
                {
                    var d = AsStrong(t[k]);
                    if (d is BidiClass.L or BidiClass.R) { before = d; break; }
                }
                resolved = before == opposite ? opposite : embedding;
            }
            else continue;
            t[open] = t[close] = resolved;
            // Marks that followed a bracket follow its new direction.
            for (var k = open + 1; k < m && original[idx[k]] == BidiClass.NSM; k++) t[k] = resolved;
            for (var k = close + 1; k < m && original[idx[k]] == BidiClass.NSM; k++) t[k] = resolved;
        }
    }
}
