using System.Diagnostics;
using System.Globalization;

namespace Brumora.Desktop.Gui;

/// <summary>
/// The game's one bold sans-serif face at each pixel size the GUI uses, drawn from its outlines at its final size so
/// glyphs stay crisp, with fallback fonts for the scripts it lacks, their letters as big as the main face's. The fonts are
/// looked up on a worker as soon as the set is made; glyphs are rasterized when first drawn, and a fallback's file is
/// read the first time a glyph is sought in it. Without a TrueType bold sans, raylib's built-in font stands in.
/// </summary>
internal sealed class FontSet
{
    private const int MaxMissingReported = 16;

    private readonly Dictionary<int, FontFace> _faces = new();
    private readonly Task<Chain> _chain;
    private readonly Action<string>? _log;
    private readonly HashSet<int> _reported = new();
    private int _generation;

    /// <param name="fontFile">A font file to use instead of fontconfig's bold sans, or null.</param>
    /// <param name="builtIn">Use raylib's built-in font as the main face (the window must exist).</param>
    /// <param name="log">Where to say what was found and what is missing.</param>
    public FontSet(string? fontFile, bool builtIn, Action<string>? log)
    {
        _log = log;
        // Taken here, on the window's thread, in case no TrueType face can be used.
        var builtInSource = new BuiltInGlyphSource();
        _chain = Task.Run(() => Discover(fontFile, builtIn, builtInSource));
    }

    /// <summary>The sources in order of use, and how long finding them took.</summary>
    private sealed record Chain(IReadOnlyList<GlyphSource> Sources, string? MainFile, TimeSpan Took);

    /// <summary>The main face's file, or null for raylib's built-in font. Waits for the look-up.</summary>
    public string? FontFile => _chain.Result.MainFile;

    /// <summary>The fonts in the order they are searched. Waits for the look-up.</summary>
    public IReadOnlyList<GlyphSource> Sources => _chain.Result.Sources;

    /// <summary>How long finding the fonts and reading the main face took (off the main thread).</summary>
    public TimeSpan LookupTime => _chain.Result.Took;

    /// <summary>Goes up each time a fallback's file has been read, so that text drawn while it was pending is drawn again.</summary>
    public int Generation => Volatile.Read(ref _generation);

    /// <summary>The face at a pixel size.</summary>
    public FontFace Get(int size)
    {
        size = Math.Clamp(size, 4, 256);
        lock (_faces)
        {
            if (_faces.TryGetValue(size, out var face)) return face;
            face = new FontFace(size, _chain.Result.Sources, ReportMissing);
            _faces[size] = face;
            return face;
        }
    }

    /// <summary>Rasterizes the text's glyphs at the size, waiting for any fallback font they need (for what is painted once).</summary>
    public void Prepare(int size, string text)
    {
        var face = Get(size);
        foreach (var rune in text.EnumerateRunes())
        {
            // Each round settles at least one more font of the chain.
            while (face.Glyph(rune.Value).Pending)
                foreach (var source in Sources) source.WaitUntilSettled();
        }
    }

    private Chain Discover(string? fontFile, bool useBuiltIn, GlyphSource builtIn)
    {
        var clock = Stopwatch.StartNew();
        var fontconfig = FontCatalog.QueryFontconfig();
        var sources = new List<GlyphSource>();
        string? mainFile = null;
        float? lineBoxEms = null;
        if (useBuiltIn) sources.Add(builtIn);
        else
        {
            var main = fontFile is not null ? new FontCandidate(fontFile, 0, null, false) : FontCatalog.BoldSans(fontconfig);
            if (main is not null)
            {
                var source = new TrueTypeGlyphSource(main);
                if (source.LoadNow(out var error))
                {
                    sources.Add(source);
                    mainFile = main.Path;
                    lineBoxEms = source.LineBoxEms;
                }
                else _log?.Invoke($"GUI: the font {main.Path} cannot be used ({error}); using raylib's built-in font");
            }
            if (mainFile is null) sources.Add(builtIn);
        }
        foreach (var candidate in FontCatalog.Fallbacks(fontconfig, mainFile))
            sources.Add(new TrueTypeGlyphSource(candidate, FallbackSettled, lineBoxEms));
        return new Chain(sources, mainFile, clock.Elapsed);
    }

    private void FallbackSettled(TrueTypeGlyphSource source, string? error)
    {
        _log?.Invoke(error is null
            ? $"GUI: fallback font {source.Name} read"
            : $"GUI: fallback font {source.Name} cannot be used ({error})");
        Interlocked.Increment(ref _generation);
    }

    private void ReportMissing(int codepoint)
    {
        lock (_reported)
        {
            if (_reported.Count > MaxMissingReported || !_reported.Add(codepoint)) return;
            _log?.Invoke(_reported.Count > MaxMissingReported
                ? "GUI: more characters without a font; no longer listed"
                : $"GUI: no installed font has U+{codepoint.ToString("X4", CultureInfo.InvariantCulture)}; it is drawn as a box");
        }
    }
}
