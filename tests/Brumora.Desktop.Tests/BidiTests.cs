/*
 * Checks Bidi in two ways, both through the same calls: Resolve fills an array of embedding levels
 * and returns the paragraph level, then Reorder uses both to fill an array of source indices in
 * display order. The first test runs a whole reference file and gathers its failures, the second
 * spells out short names by hand. Text is passed as code points, so one index stands for one
 * character even outside the 16-bit range.
 */
using System.Globalization;
using Brumora.Desktop.Gui;

namespace Brumora.Desktop.Tests;

/// <summary>
/// The bidirectional ordering against the Unicode reference cases (BidiCharacterTest.txt of the Unicode Character
/// Database, installed by .ci/desktop-deps.sh as Debian's unicode-data), and a few names as a player types them.
/// </summary>
public class BidiTests
{
    private const string Ucd = "/usr/share/unicode";

    [Fact]
    public void Every_reference_case_gets_its_levels_and_visual_order()
    {
        var file = Path.Combine(Ucd, "BidiCharacterTest.txt");
        Assert.True(File.Exists(file), $"{file} is missing: run .ci/desktop-deps.sh as root.");
        var failures = new List<string>();
        var cases = 0;
        foreach (var line in File.ReadLines(file))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split(';');
            var text = f[0].Split(' ').Select(h => int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
            // The file writes 0 for left to right, 1 for right to left and 2 for a direction taken
            // from the text, which Resolve expects as -1.
            var direction = f[1] == "2" ? -1 : int.Parse(f[1], CultureInfo.InvariantCulture);
            var expectedParagraph = int.Parse(f[2], CultureInfo.InvariantCulture);
            var expectedLevels = f[3].Split(' ');
            // A case whose characters are all removed has an empty order field, and splitting that
            // would give one empty string that int.Parse rejects.
            var expectedOrder = f[4].Length == 0 ? [] : f[4].Split(' ').Select(int.Parse).ToArray();
            cases++;

            var levels = new byte[text.Length];
            var paragraph = Bidi.Resolve(text, direction, levels);
            var order = new int[text.Length];
            Bidi.Reorder(text, levels, paragraph, order);
            // The reference leaves out the characters the algorithm removes ("x").
            var shown = order.Where(i => expectedLevels[i] != "x").ToArray();
            var lineLevels = Bidi.LineLevels(text, levels, paragraph);
            var levelsMatch = expectedLevels.Select((l, i) => l == "x" || l == lineLevels[i].ToString(CultureInfo.InvariantCulture)).All(ok => ok);
            if (paragraph != expectedParagraph || !levelsMatch || !shown.SequenceEqual(expectedOrder))
                failures.Add(line);
        }
        // A truncated or wrongly parsed file would otherwise pass with few or no cases compared.
        Assert.True(cases > 90_000, $"only {cases} cases read");
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases differ, for example:\n{string.Join('\n', failures.Take(5))}");
    }

    /// <summary>
    /// In "שלום 123" the letters hold indices 0 to 3, the space 4 and the digits 5 to 7. The order
    /// comes out as 5, 6, 7, 4, 3, 2, 1, 0, so the number stands first but still reads forwards.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("שלום", "םולש")]
    [InlineData("שלום 123", "123 םולש")]
    [InlineData("דני (DJ) 2", "2 )DJ( ינד")]   // the shaper mirrors the brackets of a right-to-left run
    [InlineData("Ali محمد 7", "Ali 7 دمحم")]
    public void A_name_is_shown_in_reading_order(string name, string shown)
    {
        var text = TextCache.ToCodepoints(name);
        var levels = new byte[text.Length];
        var paragraph = Bidi.Resolve(text, -1, levels);
        var order = new int[text.Length];
        Bidi.Reorder(text, levels, paragraph, order);
        Assert.Equal(shown, string.Concat(order.Select(i => char.ConvertFromUtf32(text[i]))));
    }
}
