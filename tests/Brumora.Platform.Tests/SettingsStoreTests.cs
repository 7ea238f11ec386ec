/*
 * Checks how SettingsStore ranks its sources: the command line over the file, and the file over
 * the default given by the caller. Both sources fill the same store, so the tests load the file
 * first and then apply the pairs. A file that cannot be read must leave the store usable.
 */
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Storage;

namespace Brumora.Platform.Tests;

public class SettingsStoreTests
{
    [Fact]
    public void The_command_line_overrides_the_file_which_overrides_the_default()
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        File.WriteAllText(path, "{\"leaderboardBaseUrl\": \"http://file/\", \"displayTitle\": \"From file\", \"adsEnabled\": true, \"port\": 8080}");
        var settings = new SettingsStore();

        settings.LoadFile(path);
        // A pair is split at its first "=", so the value may itself contain one.
        settings.ApplyPairs(["displayTitle=From=command line"]);

        // Keys match in any case: the file spells this one "leaderboardBaseUrl".
        Assert.Equal("http://file/", settings.Get("leaderboardbaseurl", "http://default/"));
        Assert.Equal("From=command line", settings.Get("displayTitle", "Brumora"));
        Assert.Equal("Brumora credits", settings.Get("credits", "Brumora credits"));
        Assert.True(settings.GetBool("adsEnabled", false));
        Assert.Equal(8080, settings.GetInt("port", 1));
    }

    /// <summary>
    /// The file counts as a whole: with a key twice, neither "a" nor "b" is taken and the caller's
    /// default applies.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[\"not\", \"an object\"]")]
    [InlineData("{\"displayTitle\": \"a\", \"displayTitle\": \"b\"}")]
    public void A_broken_settings_file_is_logged_and_the_defaults_stay(string content)
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        File.WriteAllText(path, content);
        var log = new GameLog { ToStandardError = false };
        var settings = new SettingsStore();

        settings.LoadFile(path, log);

        Assert.Equal("Brumora", settings.Get("displayTitle", "Brumora"));
        Assert.True(log.Contains(path));
    }
}
