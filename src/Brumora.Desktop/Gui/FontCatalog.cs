using Brumora.Desktop.Services;

namespace Brumora.Desktop.Gui;

/// <summary>A font the GUI may draw with, and what fontconfig knows of it.</summary>
/// <param name="Path">The font file.</param>
/// <param name="Index">The face's index in the file, for a collection.</param>
/// <param name="Coverage">The codepoints it has; null when unknown (found without fontconfig), so it must be read to tell.</param>
/// <param name="Embolden">Not bold itself: its strokes are thickened to stand beside the bold face.</param>
internal sealed record FontCandidate(string Path, int Index, CodepointRanges? Coverage, bool Embolden);

/// <summary>
/// Finds the game's bold sans-serif face and the fonts to fall back on for scripts it lacks, in fontconfig's order of
/// preference for "sans:bold" (one query: each file with its coverage). Without fontconfig, well-known paths stand in.
/// </summary>
internal static class FontCatalog
{
    private static readonly TimeSpan QueryTimeout = TimeSpan.FromSeconds(3);

    private static readonly string[] KnownBoldSans =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        // macOS keeps Arial Bold with its other bundled fonts; an older or a user's copy may lie in /Library/Fonts.
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    // Broad-coverage faces (CJK and Hangul above all) where fontconfig is missing.
    private static readonly string[] KnownFallbacks =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/System/Library/Fonts/Hiragino Sans GB.ttc",
        "/System/Library/Fonts/AppleSDGothicNeo.ttc",
        "C:\\Windows\\Fonts\\arial.ttf",
        "C:\\Windows\\Fonts\\malgun.ttf",
        "C:\\Windows\\Fonts\\msyh.ttc",
    ];

    /// <summary>fontconfig's sorted list, each usable file once; empty without fontconfig.</summary>
    public static IReadOnlyList<FontCandidate> QueryFontconfig()
    {
        using var p = HelperProgram.Start("fc-match", ["-s", "-f", "%{file}\\t%{index}\\t%{embolden}\\t%{charset}\\n", "sans:bold"],
            readOutput: true, out _);
        if (p is null) return [];   // no fontconfig on this machine
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(QueryTimeout) || !output.Wait(QueryTimeout))
        {
            p.Kill();
            return [];
        }
        return ParseSortList(output.Result);
    }

    /// <summary>
    /// Lines of file, face index, embolden flag and charset, tab-separated: the faces the GUI can draw (of
    /// TrueType/OpenType files and collections that exist), in order, each once.
    /// </summary>
    public static IReadOnlyList<FontCandidate> ParseSortList(string output)
    {
        var list = new List<FontCandidate>();
        var seen = new HashSet<(string, int)>();
        foreach (var line in output.Split('\n'))
        {
            var fields = line.Split('\t');
            if (fields.Length < 4) continue;
            var file = fields[0].Trim();
            if (!int.TryParse(fields[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)) continue;
            if (!Usable(file) || !seen.Add((file, index))) continue;
            var embolden = fields[2].Trim().Equals("true", StringComparison.OrdinalIgnoreCase);
            list.Add(new FontCandidate(file, index, CodepointRanges.Parse(fields[3]), embolden));
        }
        return list;
    }

    /// <summary>The bold sans-serif face: fontconfig's best match, else a well-known path; null when none exists.</summary>
    public static FontCandidate? BoldSans(IReadOnlyList<FontCandidate> fontconfig) =>
        fontconfig.Count > 0 ? fontconfig[0]
        : KnownBoldSans.Where(Usable).Select(f => new FontCandidate(f, 0, null, false)).FirstOrDefault();

    /// <summary>The fonts after <paramref name="primary"/> to look in, in order.</summary>
    public static IReadOnlyList<FontCandidate> Fallbacks(IReadOnlyList<FontCandidate> fontconfig, string? primary)
    {
        var source = fontconfig.Count > 0
            ? fontconfig
            : KnownFallbacks.Where(Usable).Select(f => new FontCandidate(f, 0, null, Embolden: true)).ToList();
        return source.Where(c => !(c.Index == 0 && string.Equals(c.Path, primary, StringComparison.Ordinal))).ToList();
    }

    // TrueType and OpenType fonts and collections (not Type 1, bitmap or WOFF files).
    private static readonly string[] Extensions = [".ttf", ".otf", ".ttc", ".otc"];

    public static bool Usable(string? file) =>
        !string.IsNullOrEmpty(file) && File.Exists(file) &&
        Extensions.Any(e => file.EndsWith(e, StringComparison.OrdinalIgnoreCase));
}
