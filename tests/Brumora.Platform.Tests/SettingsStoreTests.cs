/*
 * Covers how the settings store reads, ranks and rewrites its JSON file. LoadFile takes in the
 * file, ApplyPairs lays command line values over it, and WriteFile merges changed values back into
 * the text on disk. Most cases turn on a file with a mistake: what stands before it is still read,
 * and whether the file may be moved aside depends on the ownFile argument. WriteFile returns null
 * on success and otherwise the reason, while notes for the player go through Notice.
 */
using System.Text.Json.Nodes;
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
        // Only the first equals sign separates key from value, so the title read back is
        // "From=command line".
        settings.ApplyPairs(["displayTitle=From=command line"]);

        // The key is asked for in lower case although the file spells it in mixed case; lookups
        // ignore case.
        Assert.Equal("http://file/", settings.Get("leaderboardbaseurl", "http://default/"));
        Assert.Equal("From=command line", settings.Get("displayTitle", "Brumora"));
        Assert.Equal("Brumora credits", settings.Get("credits", "Brumora credits"));
        Assert.True(settings.GetBool("adsEnabled", false));
        Assert.Equal(8080, settings.GetInt("port", 1));
    }

    // What comes before the mistake is read.
    [Theory]
    [InlineData("{ broken", "Brumora")]
    [InlineData("[\"not\", \"an object\"]", "Brumora")]
    [InlineData("{\"displayTitle\": \"a\", \"displayTitle\": \"b\"}", "a")]
    public void A_broken_settings_file_is_logged_and_the_defaults_stay(string content, string title)
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        File.WriteAllText(path, content);
        var log = new GameLog { ToStandardError = false };
        var settings = new SettingsStore();

        settings.LoadFile(path, log);

        // In the third case the repeated key is itself the mistake, so the first value, "a",
        // stands and the second is not taken.
        Assert.Equal(title, settings.Get("displayTitle", "Brumora"));
        Assert.True(log.Contains(path));
    }

    [Fact]
    public void Comments_and_trailing_commas_are_read_and_kept_when_the_game_writes_its_choices()
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        const string text = """
            {
              // Where the scores go.
              "leaderboard.baseAddress": "https://scores.example/", /* ours */
              "audio.volume": 0.5,
              "my.list": [1, 2,],
            }

            """;
        File.WriteAllText(path, text);
        var log = new GameLog { ToStandardError = false };
        var settings = new SettingsStore();

        settings.LoadFile(path, log, ownFile: true);
        // Comments and trailing commas count as valid here, so nothing may be logged.
        Assert.Empty(log.Recent);
        Assert.Equal(("https://scores.example/", 0.5f), (settings.Get("leaderboard.baseAddress", ""), settings.GetFloat("audio.volume", 1)));

        // One key exists under another casing and must be changed in place, not added again; the
        // other is new and goes in after the last entry.
        Assert.Null(settings.WriteFile([new("Audio.Volume", JsonValue.Create(0.25)), new("window.width", JsonValue.Create(600))]));
        // The whole text is compared, so comments, spacing and the trailing comma in the list must
        // survive: only 0.5 becomes 0.25, and one line is added with the file's own indentation.
        Assert.Equal(text.Replace("0.5,", "0.25,", StringComparison.Ordinal).Replace("[1, 2,],", "[1, 2,],\n  \"window.width\": 600,", StringComparison.Ordinal),
            File.ReadAllText(path));
    }

    // A stray comma, a missing comma, a missing quote, a key twice; and the line the mistake is on.
    [Theory]
    [InlineData("{\n  \"display.title\": \"Mine\",,\n  \"store.name\": \"x\"\n}", 2)]
    [InlineData("{\n  \"display.title\": \"Mine\"\n  \"store.name\": \"x\"\n}", 3)]
    [InlineData("{\n  \"display.title\": \"Mine\",\n\n  \"store.name: \"x\"\n}", 4)]
    [InlineData("{\n  \"display.title\": \"Mine\",\n  \"display.title\": \"x\"\n}", 3)]
    public void A_settings_file_with_a_mistake_is_named_with_its_line_kept_aside_and_written_anew_with_what_was_read(string text, int line)
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        File.WriteAllText(path, text);
        var log = new GameLog { ToStandardError = false };
        var notes = new List<string>();
        var settings = new SettingsStore { Notice = (_, note) => notes.Add(note) };

        // Passing ownFile lets the store move the damaged file aside, which the tests for a file
        // chosen on the command line leave out.
        settings.LoadFile(path, log, ownFile: true);

        Assert.Equal("Mine", settings.Get("display.title", "Brumora"));
        var logged = Assert.Single(log.Recent);
        Assert.Contains($"Settings file {path} has a mistake on line {line} (", logged, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.StartsWith($"Line {line} of settings.json: ", Assert.Single(notes), StringComparison.Ordinal);
        // The player's note must name the copy, since that is where the rest of the text can be
        // found.
        Assert.Contains(Path.GetFileName(aside), notes[0], StringComparison.Ordinal);

        // The player's choices are kept from now on, beside what could be read.
        Assert.Null(settings.WriteFile([new("audio.volume", JsonValue.Create(0.3))]));
        var again = new SettingsStore();
        again.LoadFile(path, log, ownFile: true);
        Assert.Equal(("Mine", 0.3f), (again.Get("display.title", ""), again.GetFloat("audio.volume", 1)));
        // Still the one line from the first load: the file written anew is valid, so reading it
        // adds nothing.
        Assert.Single(log.Recent);
    }

    [Fact]
    public void A_mistake_made_while_the_game_runs_is_set_aside_when_the_choices_are_written_and_announced_on_the_main_thread()
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        File.WriteAllText(path, "{\"display.title\": \"Mine\"}");
        var log = new GameLog { ToStandardError = false };
        var notes = new List<string>();
        var settings = new SettingsStore { Notice = (_, note) => notes.Add(note) };
        // The file is valid at this point; the mistake arrives with the edit below, after loading.
        settings.LoadFile(path, log, ownFile: true);
        const string edited = "{\"display.title\": \"Mine\", \"store.name\": \"x\" \"oops\"}";
        File.WriteAllText(path, edited);

        Assert.Null(settings.WriteFile([new("audio.volume", JsonValue.Create(0.3))]));
        // Writing finds the mistake but must not raise Notice itself; the note waits until
        // AnnounceWrites is called, which keeps the handler on the thread that makes that call.
        Assert.Empty(notes);
        settings.AnnounceWrites(log);

        Assert.Equal(edited, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"))));
        // "store.name" was never loaded, so its presence shows that writing reads the file afresh,
        // keeps what stands before the mistake and then adds the new volume.
        Assert.Equal("""{"display.title":"Mine","store.name":"x","audio.volume":0.3}""", JsonNode.Parse(File.ReadAllText(path))!.ToJsonString());
        Assert.Contains("line 1", Assert.Single(log.Recent), StringComparison.Ordinal);
        Assert.StartsWith("Line 1 of settings.json: ", Assert.Single(notes), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_named_on_the_command_line_with_a_mistake_is_never_moved_and_the_note_says_choices_are_not_saved()
    {
        using var dir = new TempDirectory();
        var path = dir.File("chosen.json");
        const string text = "{\"display.title\": \"Mine\",, }";
        File.WriteAllText(path, text);
        var notes = new List<string>();
        var settings = new SettingsStore { Notice = (_, note) => notes.Add(note) };

        // Without ownFile the file belongs to whoever named it: it is read as far as possible but
        // never moved or rewritten.
        settings.LoadFile(path, new GameLog { ToStandardError = false });

        Assert.Equal("Mine", settings.Get("display.title", ""));
        Assert.Contains("not saved", Assert.Single(notes), StringComparison.Ordinal);
        // The write is refused and the reason returned, again naming the line, so the caller can
        // tell that the choice was not stored.
        Assert.Contains("line 1", settings.WriteFile([new("audio.volume", JsonValue.Create(0.3))]), StringComparison.Ordinal);
        // No copy may lie beside the file either, and its text must be exactly as before.
        Assert.Equal([path], Directory.GetFiles(dir.Path));
        Assert.Equal(text, File.ReadAllText(path));
    }
}
