/*
 * Checks how the player's volume and picture quality travel between the settings and the running
 * engine. PlayerSettings.Restore applies stored values at the start, its Update notices later
 * changes, and the SettingsKeeper writes those to the file. A value that does not fit is logged
 * and must leave a usable volume or level behind.
 */
using Brumora.Platform.Display;
using Brumora.Platform.Storage;

namespace Brumora.Platform.Tests;

public class PlayerSettingsTests
{
    /// <summary>
    /// Text, a number outside 0 to 1 and NaN all end at full volume, whereas a plain 0 is valid and
    /// must stay silent, not be taken for missing.
    /// </summary>
    [Theory]
    [InlineData("0.3", 0.3f, false)]
    [InlineData("0", 0f, false)]
    [InlineData("loud", 1f, true)]
    [InlineData("1.5", 1f, true)]
    [InlineData("-0.1", 1f, true)]
    [InlineData("NaN", 1f, true)]
    public void The_volume_starts_from_the_settings_and_a_value_that_is_none_is_logged(string value, float volume, bool logged)
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        engine.Settings.Set(SettingsCatalog.Volume, value);
        using var keeper = new SettingsKeeper(engine.Settings, engine.Log);

        PlayerSettings.Restore(engine, keeper);

        Assert.Equal(volume, engine.Audio.ListenerVolume);
        // Compared in both directions, so a valid value that is logged fails just as a bad one
        // that is not.
        Assert.Equal(logged, engine.Log.Contains("audio.volume=\"" + value + "\" is no volume"));
    }

    [Fact]
    public void Values_from_the_command_line_stay_out_of_the_file_until_the_player_changes_them()
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        File.WriteAllText(path, "{}");
        using var host = new HeadlessHost();
        var engine = host.Engine;
        engine.Settings.LoadFile(path);
        engine.Settings.ApplyPairs(["audio.volume=0.2", "display.quality=Fastest"]);
        using var keeper = new SettingsKeeper(engine.Settings, engine.Log);
        var player = PlayerSettings.Restore(engine, keeper);
        Assert.Equal((0.2f, "Fastest"), (engine.Audio.ListenerVolume, engine.Display.Quality.Name));

        // Five frames and an Update without any change must leave nothing to save, although both
        // values differ from the empty file.
        host.Tick(5);
        player.Update();
        Assert.Equal(0, keeper.UnsavedCount);

        engine.Display.SetQualityLevel(2);
        player.Update();
        Assert.True(keeper.Flush(TimeSpan.FromSeconds(10)));
        // Only the quality changed, from "Fastest" to level 2, "Good". The volume of 0.2 is still
        // the command line's and must not appear in the file.
        Assert.Equal("""{"display.quality":"Good"}""", System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.ToJsonString());
    }

    /// <summary>
    /// Names match whatever their case and surrounding spaces; numbers count from 0 to 3, so "4"
    /// and "-1" give -1 like an unknown name.
    /// </summary>
    [Theory]
    [InlineData("Fastest", 0)]
    [InlineData("beautiful", 3)]
    [InlineData(" Good ", 2)]
    [InlineData("1", 1)]
    [InlineData("4", -1)]
    [InlineData("-1", -1)]
    [InlineData("Ultra", -1)]
    [InlineData("", -1)]
    public void The_quality_setting_names_a_level_or_its_index(string value, int index)
    {
        Assert.Equal(index, PlayerSettings.QualityIndex(new DisplayServices().QualityLevelNames, value));
    }

    [Fact]
    public void The_quality_setting_picks_the_starting_level_and_a_wrong_one_is_logged_and_ignored()
    {
        using var engine = new Engine(new EngineOptions { LogToStandardError = false });
        var changes = new List<int>();
        engine.Display.QualityChanged += changes.Add;
        PlayerSettings.ApplyQuality(engine);
        // With nothing set the level is "Beautiful" already, and applying it must raise no change
        // event.
        Assert.Equal(("Beautiful", 0), (engine.Display.Quality.Name, changes.Count));

        engine.Settings.Set(SettingsCatalog.Quality, "fastest");
        PlayerSettings.ApplyQuality(engine);
        Assert.Equal(("Fastest", 1), (engine.Display.Quality.Name, changes.Count));

        // A wrong name keeps the current level, "Fastest", rather than going back to the default.
        engine.Settings.Set(SettingsCatalog.Quality, "Ultra");
        PlayerSettings.ApplyQuality(engine);
        Assert.Equal("Fastest", engine.Display.Quality.Name);
        Assert.True(engine.Log.Contains("display.quality=\"Ultra\" is no quality level"));
    }
}
