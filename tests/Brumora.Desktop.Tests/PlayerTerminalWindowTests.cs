/*
 * Starts the game through DesktopProgram.RunAsPlayer, has it take a picture of the menu scene, and
 * then checks the captured terminal output against the files left in the data folder and, for the
 * settings mistake, the screenshot. Each test works in a temporary folder of its own, since xUnit
 * builds a new instance per test, and Dispose removes it afterwards.
 */
namespace Brumora.Desktop.Tests;

/// <summary>What a player who starts the game from a terminal sees there and in the game, in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerTerminalWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-terminal-").FullName;

    public void Dispose()
    {
        try
        {
            // A file that is still held open must not fail a test whose checks have already
            // passed, so an IOException here is dropped.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// Blue must lead red by more than 15 in a dark pixel: (20, 30, 60) passes, while white and
    /// grey fail because their blue equals their red.
    /// </summary>
    private static bool Navy((byte R, byte G, byte B, byte A) p) => p.B > p.R + 15 && p.R < 90 && p.G < 110;

    [WindowFact]
    public void The_game_s_debug_lines_go_to_the_log_file_and_not_to_the_terminal()
    {
        var data = Path.Combine(_dir, "data");
        var run = DesktopProgram.RunAsPlayer(Timeout, DesktopProgram.SceneShot("menu", data, 2, Path.Combine(_dir, "menu.png"))).Succeeded();

        var log = File.ReadAllText(Path.Combine(data, "brumora.log"));
        foreach (var line in new[] { "**********************", "INITIALIZING AD SYSTEM", "HandleInterstitialLoaded event received" })
        {
            // Finding the line in the log first proves the game printed it, so its absence from
            // the terminal means something.
            Assert.Contains(line, log);
            Assert.DoesNotContain(line, run.Errors + run.Output);
        }
        Assert.Equal("", run.Output);
    }

    [WindowFact]
    public void A_mistake_in_the_settings_file_is_named_with_its_line_on_the_terminal_and_in_the_game_and_the_text_is_kept()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        var settings = Path.Combine(data, "settings.json");
        const string text = "{\n  // the player's own\n  \"display.quality\": \"Fastest\",\n  \"audio.volume\": 0.4\n  \"store.name\": \"x\"\n}\n";
        File.WriteAllText(settings, text);
        var png = Path.Combine(_dir, "menu.png");

        var run = DesktopProgram.RunAsPlayer(Timeout, DesktopProgram.SceneShot("menu", data, 2, png)).Succeeded();

        Assert.Single(run.Errors.Split('\n'), l => l.Contains($"Settings file {settings} has a mistake on line 5", StringComparison.Ordinal));
        // Exactly one set-aside copy may exist, holding the player's text unchanged, comment and
        // mistake included.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(data, "settings.json.corrupt-*"))));
        // What stood above the mistake is still the player's, in the file written in its place.
        var kept = File.ReadAllText(settings);
        Assert.Contains("\"display.quality\": \"Fastest\"", kept);
        Assert.Contains("\"audio.volume\": 0.4", kept);
        // The note slides in at the top of the screen, over the menu.
        Assert.True(PngImage.Load(png).Count(90, 14, 440, 22, Navy) > 0.6 * 350 * 8, $"no note at the top of the screen ({png})");
    }
}
