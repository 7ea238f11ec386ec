using Brumora.Desktop.Gui;

namespace Brumora.Desktop.Tests;

/// <summary>
/// Reading real font files (the ones .ci/desktop-deps.sh installs): their character maps and metrics, faces of a
/// collection, glyphs drawn from their outlines, and fontconfig's list of fallbacks.
/// </summary>
public class FontFileTests
{
    private const string DejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const string MicroHei = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>
    /// Fails with the command that installs the font, which a plain file-not-found exception would
    /// not mention.
    /// </summary>
    private static byte[] Installed(string path)
    {
        Assert.True(File.Exists(path), $"{path} is missing: run .ci/desktop-deps.sh as root.");
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void The_character_map_and_advances_of_a_font_and_of_a_collection_face_are_read()
    {
        var bold = OpenTypeFont.Read(Installed(DejaVuBold), 0, out var error);
        Assert.True(bold is not null, error);
        Assert.True(bold.Has('A') && bold.Has('Ж') && bold.Has('Ω') && bold.Has('€'));
        // A Han character this font lacks: Has must answer false so that a fallback font can be
        // looked for.
        Assert.False(bold.Has(0x4E2D));
        Assert.False(bold.Has(0x0378));   // unassigned
        Assert.True(bold.Ascent > 0 && bold.Descent < 0);
        // A no-break space has no outline, but the width of a space.
        Assert.Equal(bold.AdvancePixels(' ', 17), bold.AdvancePixels(0x00A0, 17));
        Assert.True(bold.AdvancePixels(' ', 17) > 0);

        var cjk = OpenTypeFont.Read(Installed(MicroHei), 0, out error);
        Assert.True(cjk is not null, error);
        Assert.True(cjk.Has(0x4E2D) && cjk.Has(0xD55C) && cjk.Has(0x3042));   // Han, Hangul, kana
        // A face number beyond the collection's faces gives null and a reason, not an exception or
        // another face.
        Assert.Null(OpenTypeFont.Read(Installed(MicroHei), 7, out error));
        Assert.Contains("no face 7", error);
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var real = File.Exists(DejaVuBold) ? File.ReadAllBytes(DejaVuBold) : new byte[4096];
        var collection = new byte[64];
        "ttcf"u8.CopyTo(collection);
        collection[11] = 1;                              // one face ...
        collection[12] = 0x7F;                           // ... whose table directory lies far past the end
        var pastEnd = (byte[])real.Clone();
        for (var i = 0; i < pastEnd[5]; i++) pastEnd[12 + i * 16 + 8] = 0x7F;   // every table offset past the end
        // An emoji font of colour bitmaps only: drawing from it would give blanks.
        var bitmapsOnly = (byte[])real.Clone();
        for (var i = 0; i < bitmapsOnly[5]; i++)
            if (bitmapsOnly.AsSpan(12 + i * 16, 4).SequenceEqual("glyf"u8)) "CBDT"u8.CopyTo(bitmapsOnly.AsSpan(12 + i * 16));
        return new()
        {
            { "empty", [] },
            { "colour bitmaps, no outlines", bitmapsOnly },
            { "text", "<html>not a font</html>"u8.ToArray() },
            { "cut after the directory", real[..400] },
            { "collection pointing nowhere", collection },
            { "tables past the end", pastEnd },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_font_file_is_refused_with_a_reason(string what, byte[] data)
    {
        Assert.Null(OpenTypeFont.Read(data, 0, out var error));
        Assert.False(string.IsNullOrEmpty(error), what);
    }

    [Fact]
    public void Glyphs_come_whole_even_when_taller_than_the_size_and_empty_ones_keep_their_width()
    {
        var source = new TrueTypeGlyphSource(new FontCandidate(DejaVuBold, 0, null, false));
        Installed(DejaVuBold);
        Assert.True(source.LoadNow(out var error), error);

        // 'Ĵ' reaches from the circumflex above the capitals to below the baseline: at some sizes taller than the size.
        var j = source.NominalGlyph('Ĵ');
        var size = Enumerable.Range(10, 40).First(s => source.Render(j, s).Height > s);
        var tall = source.Render(j, size);
        Assert.Contains(tall.Coverage[..tall.Width], v => v > 0);    // its top row is inked ...
        Assert.Contains(tall.Coverage[^tall.Width..], v => v > 0);   // ... and so is its bottom row

        var nbsp = source.Render(source.NominalGlyph(0x00A0), 17);
        Assert.Equal(0, nbsp.Width);
        Assert.Equal(source.Render(source.NominalGlyph(' '), 17).Advance, nbsp.Advance);
        Assert.True(nbsp.Advance > 0);
    }

    [Fact]
    public void Fontconfig_coverage_lists_and_sort_lists_are_read()
    {
        var ranges = CodepointRanges.Parse("20-7e a0-17f 391 4e00-9fff");
        Assert.NotNull(ranges);
        Assert.Equal(4, ranges.RangeCount);
        foreach (var inside in new[] { 0x20, 0x7E, 0x100, 0x391, 0x4E2D }) Assert.True(ranges.Contains(inside), $"{inside:X}");
        foreach (var outside in new[] { 0x1F, 0x7F, 0x180, 0x392, 0xA000 }) Assert.False(ranges.Contains(outside), $"{outside:X}");
        Assert.Null(CodepointRanges.Parse("20-7e zz"));
        Assert.Null(CodepointRanges.Parse("7e-20"));

        var list = FontCatalog.ParseSortList(
            $"{DejaVuBold}\t0\t\t20-7e\n" +
            $"{DejaVuBold}\t0\t\t20-7e\n" +                      // the same face twice
            "/usr/share/fonts/X11/misc/6x13.pcf.gz\t0\tTrue\t20-7e\n" +   // a bitmap font, no outlines to draw
            "/nowhere/Gone.ttf\t0\tTrue\t20-7e\n" +
            $"{MicroHei}\t0\tTrue\t4e00-9fff\n" +
            "garbage line\n");
        Assert.Equal([(DejaVuBold, false), (MicroHei, true)], list.Select(c => (c.Path, c.Embolden)));
        Assert.True(list[1].Coverage!.Contains(0x4E2D));
    }

    [Fact]
    public void The_installed_fonts_give_every_script_of_a_name_a_real_glyph()
    {
        var fonts = new FontSet(null, builtIn: false, log: null);
        Assert.True(fonts.FontFile is not null, "No bold sans found: run .ci/desktop-deps.sh as root.");
        // Prepare gets the size and the whole text before Get hands out the face for that size.
        fonts.Prepare(17, "Жук Ωμέγα 東京 € 한국어 ひらがな");
        var face = fonts.Get(17);
        foreach (var rune in "ЖΩ東€한ひ".EnumerateRunes())
        {
            var glyph = face.Glyph(rune.Value);
            // Box is the glyph handed back when no font has the character, so it is recognised by
            // reference, not by its looks.
            Assert.False(ReferenceEquals(glyph, face.Box), $"U+{rune.Value:X4} has no font: run .ci/desktop-deps.sh as root.");
            Assert.True(glyph.Width > 0, $"U+{rune.Value:X4} is blank");
        }
        Assert.Same(face.Box, face.Glyph(0x0378));
    }
}
