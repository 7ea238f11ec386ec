using Brumora.Desktop.Gui;
using Brumora.Desktop.Host;
using Brumora.Platform.Diagnostics;
using Raylib_cs;

namespace Brumora.Desktop.Tests;

public class RaylibLogTests
{
    [Fact]
    public void Raylib_warnings_reach_the_game_log_formatted_with_their_arguments_and_the_tall_glyph_notice_does_not()
    {
        var log = new GameLog { ToStandardError = false };
        RaylibLog.Route(log);

        // raylib warns with the file's name as a printf argument.
        var missing = Path.Combine(Path.GetTempPath(), "brumora-" + Guid.NewGuid().ToString("N"), "none.png");
        Raylib.UnloadImage(Raylib.LoadImage(missing));
        Assert.Contains($"raylib WARNING: FILEIO: [{missing}] Failed to open file", log.Recent);

        // A glyph taller than its size makes raylib warn about its own atlas, which the GUI does not use.
        var font = new TrueTypeGlyphSource(new FontCandidate("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", 0, null, false));
        Assert.True(font.LoadNow(out var error), error);
        Assert.Contains(Enumerable.Range(10, 40), s => font.Render('Ĵ', s).Height > s);
        Assert.DoesNotContain(log.Recent, l => l.Contains("FONT:", StringComparison.Ordinal));
    }
}
