/*
 * Checks line layout against real font metrics, so the tests compare widths, glyph order and caret
 * positions with each other instead of with fixed pixel values. The tests get their face from one
 * shared font set through Face, which prepares the text before the face is used. They then turn
 * strings into codepoints and pass them to Fit for one shortened line, Lines for wrapping, or
 * Layout for the full line with its carets.
 */
using Brumora.Desktop.Gui;
using Brumora.Game.Content.Textures;

namespace Brumora.Desktop.Tests;

/// <summary>Lines laid out with the installed fonts (.ci/desktop-deps.sh): cut short to their column, wrapped, and with their carets.</summary>
public class TextLayoutTests
{
    private static readonly FontSet Fonts = new(null, builtIn: false, log: null);

    /// <summary>
    /// Prepare comes before Get so that the face handed out has been readied for the characters of
    /// this text at size 17.
    /// </summary>
    private static FontFace Face(string text)
    {
        Fonts.Prepare(17, text);
        return Fonts.Get(17);
    }

    public static TheoryData<string, string, float> LongValues() => new()
    {
        { "a 20-digit rank", "12345678901234567890", MenuArt.TextRank.MaxWidth },
        { "a 300-digit score", string.Concat(Enumerable.Repeat("1234567890", 30)), MenuArt.TextScore.MaxWidth },
        { "a name as long as a name may be", new string('W', 25), MenuArt.TextName.MaxWidth },
        { "a right-to-left name", "אברהם בן דוד הגדול מירושלים", MenuArt.TextName.MaxWidth },
        { "a hostile name of 3,000 distinct characters", string.Concat(Enumerable.Range(0x4E00, 3000).Select(char.ConvertFromUtf32)), MenuArt.TextName.MaxWidth },
    };

    [Theory]
    [MemberData(nameof(LongValues))]
    public void A_value_wider_than_its_column_is_cut_short_with_dots_at_its_end(string what, string value, float column)
    {
        // Only the first 40 characters are prepared, plus the dots the cut adds: enough for what
        // stays visible, even of the 3,000-character name.
        var face = Face(value[..Math.Min(value.Length, 40)] + "...");
        var text = TextCache.ToCodepoints(value);
        var line = TextLayout.Fit(face, text, column, -1);
        Assert.True(line.Width <= column, $"{what}: {line.Width} wide in a column of {column}");
        // The lower bound catches a cut that meets the column limit by dropping nearly everything,
        // such as one leaving the dots alone.
        Assert.True(line.Width > column * 0.6f, $"{what}: cut to {line.Width}, far shorter than the column");

        // The dots stand at the end the text reads towards: the right of a left-to-right value, the left of a right-to-left one.
        var dots = TextLayout.Fit(face, TextCache.ToCodepoints("..."), 0, -1).Glyphs[0].Glyph;
        // Sorting by X gives the order on screen, so the dots are the first three glyphs of a
        // right-to-left line and the last three of a left-to-right one.
        var shown = line.Glyphs.OrderBy(g => g.X).Select(g => g.Glyph).ToArray();
        var end = line.ParagraphLevel == 1 ? shown[..3] : shown[^3..];
        Assert.True(end.All(g => g == dots), $"{what}: no dots at its end");
        Assert.Equal(value.StartsWith('א') ? 1 : 0, line.ParagraphLevel);
    }

    [Fact]
    public void A_value_that_fits_is_left_whole()
    {
        var face = Face("1234567");
        Assert.Equal(face.Layout(TextCache.ToCodepoints("1234567")).Width, TextLayout.Fit(face, TextCache.ToCodepoints("1234567"), 90, -1).Width);
    }

    [Fact]
    public void Wrapped_lines_break_between_words_and_a_word_wider_than_the_line_between_letters()
    {
        var face = Face("one two three Supercalifragilistic");
        var word = face.Measure(TextCache.ToCodepoints("three"));
        // The column is one unit wider than "three". The three short words take a line each and
        // the long word at least two, hence five or more.
        var lines = TextLayout.Lines(face, TextCache.ToCodepoints("one two three\nSupercalifragilistic"), word + 1, 0);
        Assert.True(lines.Count >= 5, $"{lines.Count} lines");
        Assert.All(lines, l => Assert.True(l.Width <= word + 1 + 0.01f, $"a line of {l.Width} in {word + 1}"));
    }

    [Fact]
    public void A_caret_stands_after_the_letter_it_follows_in_either_direction()
    {
        var face = Face("abc אבג");
        var ltr = face.Layout(TextCache.ToCodepoints("abc"));
        // Three letters have four carets: index 0 is before the first letter and index 3 after the
        // last, at the line's full width.
        Assert.Equal(0f, ltr.Carets[0]);
        Assert.True(ltr.Carets[1] > 0 && ltr.Carets[2] > ltr.Carets[1] && ltr.Carets[3] == ltr.Width);

        // Hebrew reads from the right: the caret starts at the right end and moves left as letters come.
        var rtl = face.Layout(TextCache.ToCodepoints("אבג"));
        Assert.Equal(rtl.Width, rtl.Carets[0]);
        Assert.True(rtl.Carets[1] < rtl.Carets[0] && rtl.Carets[2] < rtl.Carets[1] && rtl.Carets[3] == 0f);
    }
}
