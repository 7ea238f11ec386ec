/*
 * Checks that PreferenceStore keeps a player's values on disk through restarts, damaged files and
 * failed writes. The tests write through one store, or put a prepared file in place, and then open
 * a second store on the same path, so that what they read comes from disk and not from memory.
 * Each works in its own temporary directory, which also lets them count the files left behind.
 */
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Storage;

namespace Brumora.Platform.Tests;

public class PreferenceStoreTests
{
    [Fact]
    public void Values_survive_a_new_store_on_the_same_file()
    {
        using var dir = new TempDirectory();
        var path = dir.File("preferences.json");
        var first = new PreferenceStore(path);
        first.SetInt("top_scores", 12345);
        first.SetInt("car_selected", -3);
        first.SetString("username", "Zoë \"quick\" \\ 名前");
        first.SetString("gone", "x");
        first.DeleteKey("gone");

        // The first store is neither saved nor closed before this, so each set and delete must
        // have reached the file by the time it returned.
        var second = new PreferenceStore(path);

        Assert.Equal(12345, second.GetInt("top_scores"));
        Assert.Equal(-3, second.GetInt("car_selected", 1));
        Assert.Equal("Zoë \"quick\" \\ 名前", second.GetString("username"));
        Assert.False(second.HasKey("gone"));
        Assert.Equal(1, second.GetInt("missing", 1));
        // "username" holds a string, so asking for an int gives the caller's default, just as a
        // missing key does.
        Assert.Equal(7, second.GetInt("username", 7));
    }

    /// <summary>
    /// Besides text that is no JSON, this covers valid JSON that is not an object, an empty file,
    /// and an object with a key twice. The last is refused as a whole, so neither 1 nor 2 is taken
    /// for "top_scores".
    /// </summary>
    [Theory]
    [InlineData("{{{ not json at all")]
    [InlineData("{\"top_scores\": 12")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just text\"")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("\0\u0001\u00ff")]
    [InlineData("{\"top_scores\": 1, \"top_scores\": 2}")]
    public void An_unreadable_file_is_moved_aside_logged_and_the_game_starts_with_defaults(string content)
    {
        using var dir = new TempDirectory();
        var path = dir.File("preferences.json");
        File.WriteAllText(path, content);

        using var engine = new Engine(new EngineOptions { DataDirectory = dir.Path, LogToStandardError = false });

        Assert.False(engine.Prefs.HasKey("top_scores"));
        Assert.False(File.Exists(path));
        // The pattern finds the moved file by its name, which begins with the old one and goes on
        // after it. Its content must be unchanged, so that the player's data can still be
        // recovered by hand.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "preferences.json?*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(engine.Log.Contains(aside), string.Join("\n", engine.Log.Recent));

        // The next write makes a new file under the usual name and must not touch the one set
        // aside.
        engine.Prefs.SetInt("top_scores", 5);
        Assert.Equal(5, new PreferenceStore(path).GetInt("top_scores"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_is_skipped_without_losing_the_others()
    {
        using var dir = new TempDirectory();
        var path = dir.File("preferences.json");
        // Two good values beside two of kinds the store does not hold: an object and a number that
        // is not whole.
        File.WriteAllText(path, "{\"top_scores\": 40, \"username\": \"ann\", \"odd\": {\"a\": 1}, \"half\": 2.5}");
        var log = new GameLog { ToStandardError = false };

        var store = new PreferenceStore(path, log);

        Assert.Equal((40, "ann"), (store.GetInt("top_scores"), store.GetString("username")));
        Assert.False(store.HasKey("odd"));
        Assert.False(store.HasKey("half"));
        Assert.True(log.Contains("odd"));
        // One file in the directory means the preferences were not moved aside: a bad value costs
        // that value, not the file.
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_write_cut_short_leaves_the_stored_values_readable()
    {
        using var dir = new TempDirectory();
        var path = dir.File("preferences.json");
        new PreferenceStore(path).SetInt("top_scores", 300);
        // What a kill between writing the temporary file and renaming it leaves behind.
        File.WriteAllText($"{path}.4242.0123456789abcdef0123456789abcdef.tmp", "{\"top_scores\": 9");

        // The half-written file beside the real one is neither read nor in the way of the next
        // write.
        var store = new PreferenceStore(path);
        Assert.Equal(300, store.GetInt("top_scores"));
        store.SetInt("top_scores", 301);
        Assert.Equal(301, new PreferenceStore(path).GetInt("top_scores"));
    }

    /// <summary>
    /// The name has 235 characters, within the usual limit of 255. A suffix like that of the
    /// temporary file in the test above adds 42 and makes 277, so the file can be read while its
    /// replacement cannot be created.
    /// </summary>
    [Fact]
    public void A_failed_write_keeps_the_old_file_and_the_new_value_in_memory()
    {
        using var dir = new TempDirectory();
        // A name so long that the temporary file beside it cannot be created: every write fails.
        var path = dir.File(new string('p', 230) + ".json");
        File.WriteAllText(path, "{\"top_scores\": 300}");
        var log = new GameLog { ToStandardError = false };
        var store = new PreferenceStore(path, log);

        store.SetInt("top_scores", 999);

        Assert.Equal(999, store.GetInt("top_scores"));
        Assert.True(log.Contains("could not be written"));
        // A new store sees the old 300 because the failed write never reached the real file; 999
        // lives in the first store's memory alone.
        Assert.Equal(300, new PreferenceStore(path).GetInt("top_scores"));
        Assert.Single(Directory.GetFiles(dir.Path));
    }
}
