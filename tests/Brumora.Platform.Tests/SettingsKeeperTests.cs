/*
 * Checks the way back from settings in memory to the settings file. SettingsStore.LoadFile fixes
 * the path, and WriteFile merges given keys into what the file holds, returning null on success or
 * a message on failure. SettingsKeeper sits on top: Keep changes the store at once and notes the
 * value as unsaved, Update counts time towards a write, and Flush writes without waiting for that
 * time and tells whether nothing is left unsaved.
 */
using System.Text.Json.Nodes;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Storage;

namespace Brumora.Platform.Tests;

public class SettingsKeeperTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A settings file may be edited by hand, so a write must change nothing but the keys it is
    /// given. "Audio.Volume" keeps its place and spelling though it is written as "audio.volume",
    /// and a new key goes to the end.
    /// </summary>
    [Fact]
    public void Writing_keeps_every_other_key_of_the_file_and_replaces_a_key_in_another_case_in_place()
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        // The numbers show whether values are copied as text: 2.50 would lose its zero if
        // reformatted, and 12345678901234567890 is beyond a signed 64-bit integer and would lose
        // digits as a double.
        File.WriteAllText(path, """
            {"store.url": "https://publisher.example/", "Audio.Volume": 0.5, "my.own": {"nested": [1, 2.50, "x"]}, "flag": true, "big": 12345678901234567890}
            """);
        var settings = new SettingsStore();
        settings.LoadFile(path);

        Assert.Null(settings.WriteFile([new("audio.volume", JsonValue.Create(0.25)), new("window.fullScreen", JsonValue.Create(true))]));

        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        Assert.Equal(["store.url", "Audio.Volume", "my.own", "flag", "big", "window.fullScreen"], root.Select(p => p.Key));
        Assert.Equal("""{"nested":[1,2.50,"x"]}""", root["my.own"]!.ToJsonString());
        Assert.Equal("12345678901234567890", root["big"]!.ToJsonString());
        Assert.Equal(0.25, root["Audio.Volume"]!.GetValue<double>());
        var again = new SettingsStore();
        again.LoadFile(path);
        Assert.Equal((0.25f, true, "https://publisher.example/"),
            (again.GetFloat("audio.volume", 1), again.GetBool("window.fullScreen", false), again.Get("store.url", "")));
    }

    [Fact]
    public void A_missing_file_and_its_directory_are_made()
    {
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, "new", "settings.json");
        var settings = new SettingsStore();
        // Loading a file that does not exist is no failure, but it has to come first: it tells the
        // store where to write.
        settings.LoadFile(path);
        Assert.Null(settings.WriteFile([new("display.quality", JsonValue.Create("Fast"))]));
        Assert.Equal("Fast", JsonNode.Parse(File.ReadAllText(path))!["display.quality"]!.GetValue<string>());
    }

    /// <summary>
    /// Writing here would replace the player's own text with the few keys the program knows. The
    /// write is refused with a message naming the file, also for an object with a key twice.
    /// </summary>
    [Theory]
    [InlineData("{ \"store.url\": broken")]
    [InlineData("[\"not\", \"an object\"]")]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    public void A_file_that_cannot_be_read_is_left_alone_rather_than_overwritten(string content)
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        File.WriteAllText(path, content);
        var settings = new SettingsStore();
        settings.LoadFile(path);

        Assert.Contains(path, settings.WriteFile([new("audio.volume", JsonValue.Create(0.5))]));
        Assert.Equal(content, File.ReadAllText(path));
    }

    /// <summary>
    /// The title has one value in the file and another from the command line, and the volume is on
    /// the command line alone. Writing out the store's current values would leak both into the
    /// file.
    /// </summary>
    [Fact]
    public void Only_kept_values_reach_the_file_never_those_of_the_command_line()
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        File.WriteAllText(path, """{"display.title": "From file"}""");
        var settings = new SettingsStore();
        settings.LoadFile(path);
        settings.ApplyPairs(["display.title=From the command line", "audio.volume=0.1"]);
        using var keeper = new SettingsKeeper(settings, new GameLog { ToStandardError = false });

        keeper.Keep("display.quality", JsonValue.Create("Good"));
        Assert.Equal("Good", settings.Get("display.quality", ""));
        Assert.True(keeper.Flush(Wait));

        Assert.Equal("""{"display.title":"From file","display.quality":"Good"}""", JsonNode.Parse(File.ReadAllText(path))!.ToJsonString());
        Assert.Equal("From the command line", settings.Get("display.title", ""));
    }

    /// <summary>
    /// Every Keep starts the second anew, so a drag does not write the file once a frame.
    /// </summary>
    [Fact]
    public void Changes_are_written_once_they_have_stood_still_for_a_second_with_the_latest_value()
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        var settings = new SettingsStore();
        settings.LoadFile(path);
        using var keeper = new SettingsKeeper(settings, new GameLog { ToStandardError = false });

        // A slider drag: a new value every frame for a second, then nothing.
        for (var i = 1; i <= 30; i++)
        {
            keeper.Keep("audio.volume", JsonValue.Create(i / 30.0));
            keeper.Update(1 / 30f);
        }
        // One update followed the last Keep and 28 come here: 29/30 s, just short of the second.
        for (var i = 0; i < 28; i++) keeper.Update(1 / 30f);
        Assert.False(File.Exists(path));

        // Two frames rather than one bring the time to 31/30 s, past the second even if the added
        // float fractions fall slightly short of 1.
        keeper.Update(1 / 30f);
        keeper.Update(1 / 30f);
        Assert.True(keeper.Flush(Wait));
        Assert.Equal(1.0, JsonNode.Parse(File.ReadAllText(path))!["audio.volume"]!.GetValue<double>());
        Assert.Equal(0, keeper.UnsavedCount);
    }

    [Fact]
    public void A_write_that_fails_is_logged_once_and_tried_again_later()
    {
        using var dir = new TempDirectory();
        // A file in the directory's place makes every write fail until it is deleted, without
        // depending on access rights.
        var blocker = dir.File("data");
        File.WriteAllText(blocker, "a file where the data directory should be");
        var path = Path.Combine(blocker, "settings.json");
        var settings = new SettingsStore();
        settings.LoadFile(path);
        var log = new GameLog { ToStandardError = false };
        using var keeper = new SettingsKeeper(settings, log);

        keeper.Keep("window.width", JsonValue.Create(600));
        Assert.False(keeper.Flush(Wait));
        // The second failure must not be logged again, or a lasting fault would fill the log. The
        // value stays unsaved and in use meanwhile.
        Assert.False(keeper.Flush(Wait));
        Assert.Single(log.Recent, l => l.StartsWith("Settings could not be written to " + path, StringComparison.Ordinal));
        Assert.Equal(600, settings.GetInt("window.width", 0));

        File.Delete(blocker);
        // The retry goes by the time passed to Update. Half a second before RetrySeconds there is
        // still no file, though the obstacle is gone; the next half second makes the retry due.
        keeper.Update(SettingsKeeper.RetrySeconds - 0.5f);
        Assert.False(File.Exists(path));
        keeper.Update(0.5f);
        Assert.True(keeper.Flush(Wait));
        Assert.Equal(600, JsonNode.Parse(File.ReadAllText(path))!["window.width"]!.GetValue<int>());
    }

    /// <summary>
    /// LoadFile is never called, so the store has no path. Keep then changes the value in memory
    /// without counting it as unsaved, and Flush succeeds with nothing to do.
    /// </summary>
    [Fact]
    public void Without_a_settings_file_a_choice_lasts_for_the_run_only()
    {
        var settings = new SettingsStore();
        using var keeper = new SettingsKeeper(settings, new GameLog { ToStandardError = false });
        keeper.Keep("audio.volume", JsonValue.Create(0.3));
        Assert.Equal(0.3f, settings.GetFloat("audio.volume", 1));
        Assert.Equal(0, keeper.UnsavedCount);
        Assert.True(keeper.Flush(Wait));
    }
}
