/*
 * Keeps the settings catalogue, its README table and the reading of values in step. One test
 * rebuilds the table's rows from the catalogue and compares them with the file, another checks
 * that the declarations are unique and complete. The last feeds texts through a SettingsStore and
 * compares both the value read and the line logged.
 */
using System.Reflection;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Storage;

namespace Brumora.Platform.Tests;

public class SettingsCatalogTests
{
    /// <summary>
    /// The path comes from metadata built into the test assembly, so it does not depend on the
    /// working directory; Single throws if the entry is missing or there twice.
    /// </summary>
    private static string RepositoryRoot =>
        typeof(SettingsCatalogTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepositoryRoot").Value!;

    // The table's row for a setting, as the README writes it.
    private static string Row(Setting s) =>
        $"| `{s.Key}` | {s.Type} | {(s.DefaultIsValue ? $"`{s.DefaultText}`" : s.DefaultText)} | {s.Range} | {s.Description} |";

    [Fact]
    public void The_readme_lists_every_setting_as_the_catalogue_declares_it()
    {
        var readme = File.ReadAllLines(Path.Combine(RepositoryRoot, "README.md"));
        var section = Array.IndexOf(readme, "## Settings");
        Assert.True(section >= 0, "README.md has no \"## Settings\" section");
        // Starts at the header row below the section title, skips it and the separator line, and
        // ends at the first line that does not begin with a bar.
        var table = readme.Skip(section).SkipWhile(l => !l.StartsWith("| key ", StringComparison.Ordinal)).Skip(2)
            .TakeWhile(l => l.StartsWith('|')).ToList();

        var expected = SettingsCatalog.All.Select(Row).ToList();
        // Order counts as well as content: rows must stand as in SettingsCatalog.All. On failure
        // the message prints the rows ready to paste into the README.
        Assert.True(expected.SequenceEqual(table),
            "README.md's settings table differs from the catalogue; the rows should read:\n" + string.Join('\n', expected));
    }

    [Fact]
    public void Keys_are_declared_once()
    {
        // Lowercased first, so two keys that differ only in case count as the same.
        var keys = SettingsCatalog.All.Select(s => s.Key.ToLowerInvariant()).ToList();
        Assert.Equal(keys.Distinct().Count(), keys.Count);
        Assert.All(SettingsCatalog.All, s => Assert.False(string.IsNullOrWhiteSpace(s.Description) || string.IsNullOrWhiteSpace(s.ReadBy), s.Key));
    }

    /// <summary>
    /// Each row gives the setting, its text, the value expected and the end of the log line, or
    /// null for none. Beyond a limit the nearest value is used: "100" gives 60. Where there is no
    /// limit to fall back on, the default is: "0" for a stall time that must be above 0 gives 15,
    /// and "Infinity" without an upper limit gives 180.
    /// </summary>
    public static TheoryData<Setting, string, object, string?> Values => new()
    {
        { SettingsCatalog.Volume, "0.25", 0.25f, null },
        { SettingsCatalog.Volume, "loud", 1f, "audio.volume=\"loud\" is no volume from 0 to 1; using 1." },
        { SettingsCatalog.AdsLoadDelaySeconds, "100", 60f, "ads.loadDelaySeconds=\"100\" is no number from 0 to 60; using 60." },
        { SettingsCatalog.AdsLoadDelaySeconds, "-Infinity", 0f, "is no number from 0 to 60; using 0." },
        { SettingsCatalog.HttpStallSeconds, "0", 15f, "http.stallSeconds=\"0\" is no number above 0, up to 86400; using 15." },
        { SettingsCatalog.HttpStallSeconds, "1e9", 86400f, "using 86400." },
        { SettingsCatalog.AdsInterstitialIntervalSeconds, "Infinity", 180f, "is no number of 0 or more; using 180." },
        { SettingsCatalog.CrashAfterSeconds, "-1", 0f, "using the default (off)." },
        { SettingsCatalog.AdsEnabled, "yes", true, "ads.enabled=\"yes\" is neither true nor false; using true." },
        { SettingsCatalog.AdsEnabled, "False", false, null },
        { SettingsCatalog.WindowWidth, "50", 0, "window.width=\"50\" is no whole number from 120 to 16384; using the default (82 % of the monitor's height, in the picture's shape)." },
        { SettingsCatalog.SideBars, " Black", 1, null },
        { SettingsCatalog.SideBars, "pink", 0, "display.sideBars=\"pink\" is none of blurred, black; using blurred." },
        { SettingsCatalog.GuiGalleryPage, "9", 3, "is no whole number from 1 to 3; using 3." },
        { SettingsCatalog.Quality, " fast ", 1, null },
        { SettingsCatalog.Quality, "Ultra", 3, "display.quality=\"Ultra\" is no quality level (Fastest, Fast, Good, Beautiful, or 0 to 3); using \"Beautiful\"." },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_that_does_not_fit_is_logged_once_and_gives_the_default_or_the_nearest_in_range(Setting setting, string text, object value, string? line)
    {
        var log = new GameLog { ToStandardError = false };
        var settings = new SettingsStore { Log = log };
        settings.ApplyPairs([$"{setting.Key}={text}"]);

        // The check logs a bad value and the read below meets it again, so the single line
        // expected at the end proves that the second meeting stays quiet.
        settings.CheckAll();
        // The cast makes the whole switch yield object, so each arm is boxed as its own type and
        // compares with the float, int or bool in the row.
        var read = setting switch
        {
            Setting<float> f => (object)settings.Get(f),
            Setting<int> i => settings.Get(i),
            Setting<bool> b => settings.Get(b),
            _ => throw new ArgumentException(setting.Key),
        };

        Assert.Equal(value, read);
        // Only the end is compared, which lets some rows give just the part that matters, such as
        // the value used instead.
        if (line is null) Assert.Empty(log.Recent);
        else Assert.EndsWith(line, Assert.Single(log.Recent), StringComparison.Ordinal);
    }
}
