/*
 * Runs the moderation commands in-process through ModerationCommand.RunAsync and checks their exit
 * code, their output and their effect on the stored board. Exit code 0 means done, 1 means that
 * there was nothing to change or no leaderboard to work on, and 2 means that the command line or
 * settings file was wrong. Some tests run a server on the same database, so a change made by a
 * command is seen through the lists that players get.
 */
using System.Net;
using Brumora.Leaderboard.Server;

namespace Brumora.Leaderboard.Tests;

/// <summary>The server's moderation commands against the storage of a running server, seen through its lists.</summary>
public sealed class ModerationTests
{
    /// <summary>
    /// The steps build on each other: the later lists and the order of the log depend on every
    /// command and submission before them.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task Moderation_commands_change_what_the_lists_show_and_are_logged(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        await server.SubmitAsync("cheat", "Cheater", 9999);
        await server.SubmitAsync("rude", "Badword", 500);
        await server.SubmitAsync("fine", "Fine", 300);

        var (code, top, _) = await ModerateAsync(server, "top");
        Assert.Equal(0, code);
        var lines = top.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The first line is the heading, and the device is the fourth column of each row.
        Assert.Equal(["cheat", "rude", "fine"], lines.Skip(1).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3]));
        Assert.Contains("Cheater", lines[1]);

        Assert.Equal(0, (await ModerateAsync(server, "remove", "cheat")).Code);
        // Removing takes away the stored score, and the ban is what keeps the next submission from
        // bringing the device back.
        Assert.Equal(0, (await ModerateAsync(server, "ban", "cheat")).Code);
        await server.SubmitAsync("cheat", "Cheater", 20000); // answered as ever, stored nowhere
        var afterBan = await server.TopAsync();
        // With the removed device gone two players are left, and "_" fills the places without one.
        Assert.Equal(["Badword", "Fine", "_"], afterBan.Username[..3]);
        // The ranks close up after a removal: "fine" was third and is now second.
        Assert.Equal(["1", "2"], (await server.AroundAsync("fine")).Rank[2..4]);

        // The moderator's name goes through the submitted names' cleaning and outlasts the device's own name.
        var (renamed, renameOutput, _) = await ModerateAsync(server, "rename", "rude", "Nice\u0007 name\u202E");
        Assert.Equal(0, renamed);
        Assert.Contains("'Badword' -> 'Nice name'", renameOutput);
        // The score rises from 500 to 800 as for any better result, but the name sent with it does
        // not replace the moderator's.
        await server.SubmitAsync("rude", "Badword", 800);
        var afterRename = await server.TopAsync();
        Assert.Equal(("Nice name", "800"), (afterRename.Username[0], afterRename.Score[0]));

        Assert.Equal(0, (await ModerateAsync(server, "unban", "cheat")).Code);
        await server.SubmitAsync("cheat", "Reformed", 10);
        // The score of 20000 sent during the ban does not come back with the unban; the device
        // starts again with 10.
        Assert.Equal(["Nice name", "Fine", "Reformed"], (await server.TopAsync()).Username[..3]);

        var (_, log, _) = await ModerateAsync(server, "log");
        // The log lists the newest action first, with its fields set apart by two spaces and the
        // action in the fifth.
        Assert.Equal(["unban", "rename", "ban", "remove"], log.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split("  ")[4]));
        // The entry keeps the name and score that were deleted, which the board itself can no
        // longer show.
        Assert.Contains("removed name 'Cheater', score 9999", log);
        Assert.Contains("name 'Badword' -> 'Nice name'", log);

        // Nothing to change is a failure a script can see, a repeated ban and a needless unban too.
        Assert.Equal(1, (await ModerateAsync(server, "remove", "nobody")).Code);
        Assert.Equal(1, (await ModerateAsync(server, "rename", "nobody", "X")).Code);
        // The device was unbanned above, so this ban is a real change and succeeds; the one after
        // it finds the ban in place and returns 1.
        Assert.Equal(0, (await ModerateAsync(server, "ban", "cheat")).Code);
        var (again, _, said) = await ModerateAsync(server, "ban", "cheat");
        Assert.Equal(1, again);
        Assert.Contains("was banned already", said);
        Assert.Equal(1, (await ModerateAsync(server, "unban", "fine")).Code);
        // The refused commands left nothing behind: the one ban in force is the only line.
        Assert.Equal("cheat", (await ModerateAsync(server, "bans")).Output.Trim());
    }

    /// <summary>
    /// The cases cover the command and its number of arguments, options without a value, storage
    /// settings, and the form of devices, games and names. The long device has 65 characters, one
    /// past the limit, and the last names hold nothing but invisible characters or spaces.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "needs a command")]
    [InlineData(new[] { "frob" }, "unknown moderation command")]
    [InlineData(new[] { "remove" }, "takes 1")]
    [InlineData(new[] { "rename", "dev" }, "takes 2")]
    [InlineData(new[] { "top", "0" }, "COUNT")]
    [InlineData(new[] { "log", "many" }, "COUNT")]
    [InlineData(new[] { "top", "--postgres" }, "needs a value")]
    [InlineData(new[] { "top", "--storage", "nosql" }, "Storage must be")]
    [InlineData(new[] { "top", "--storage", "postgres" }, "needs Leaderboard:PostgresConnectionString")]
    [InlineData(new[] { "ban", "x' OR '1'='1" }, "DEVICE must be 1 to 64 letters")]
    [InlineData(new[] { "ban", "two words" }, "DEVICE must be")]
    [InlineData(new[] { "unban", "" }, "DEVICE must be")]
    [InlineData(new[] { "remove", "d0123456789012345678901234567890123456789012345678901234567890123" }, "DEVICE must be")]
    [InlineData(new[] { "top", "--game", "x y" }, "GAME must be")]
    [InlineData(new[] { "bans", "--game", "othergame" }, "the service does not serve the game 'othergame' (Games: qelvandor)")]
    [InlineData(new[] { "rename", "dev", "" }, "NAME has nothing visible")]
    [InlineData(new[] { "rename", "dev", "\u200B\u202E\u0007" }, "NAME has nothing visible")]
    [InlineData(new[] { "rename", "dev", "   " }, "NAME has nothing visible")]
    [InlineData(new[] { "top", "--settings" }, "needs a value")]
    public async Task A_bad_command_line_is_one_clear_line_and_exit_code_2(string[] args, string reason)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = await ModerationCommand.RunAsync(args, output, error);

        Assert.Equal(2, code);
        Assert.StartsWith("brumora-leaderboard: ", error.ToString());
        // The reason must be in the first line, where the operator sees it at once.
        Assert.Contains(reason, error.ToString().Split('\n')[0]);
        // Errors go to the error writer alone, so a script that reads the output does not take a
        // message for data.
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public async Task A_device_id_as_long_as_a_page_is_refused_in_a_line_of_reasonable_length()
    {
        var error = new StringWriter();

        var code = await ModerationCommand.RunAsync(["ban", new string('d', 10_000)], new StringWriter(), error);

        Assert.Equal(2, code);
        // The 10,000 characters cannot be repeated in full in a line of at most 300.
        Assert.InRange(error.ToString().Split('\n')[0].Length, 1, 300);
    }

    // A mistyped path must not become a new, empty board that the command then reports as changed.
    [Theory]
    [InlineData("top")]
    [InlineData("ban", "dev")]
    public async Task A_database_that_does_not_exist_is_an_error_and_is_not_created(params string[] command)
    {
        var folder = Directory.CreateTempSubdirectory("brumora-mod-").FullName;
        try
        {
            // The "typo" folder does not exist either, so the check for an empty parent folder
            // below catches a created directory as well as a created file.
            var path = Path.Combine(folder, "typo", "leaderboard.db");
            var error = new StringWriter();

            var code = await ModerationCommand.RunAsync([.. command, "--sqlite-path", path], new StringWriter(), error);

            // The command line itself is well formed, so this is 1 and not 2.
            Assert.Equal(1, code);
            Assert.Contains($"no leaderboard database at {path}", error.ToString());
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [PostgresFact]
    public async Task A_database_without_the_leaderboard_is_an_error_and_gets_no_tables()
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Postgres);
        var error = new StringWriter();

        var code = await ModerationCommand.RunAsync(
            ["ban", "dev", "--storage", "postgres", "--postgres", database.PostgresConnectionString!],
            new StringWriter(), error);

        Assert.Equal(1, code);
        Assert.Contains("holds no leaderboard", error.ToString());
        // The new database starts without tables, so any table counted here would come from the
        // command. PostgreSQL's count(*) is a bigint, hence the long 0L.
        Assert.Equal(0L, await database.ScalarAsync(
            "SELECT count(*) FROM pg_tables WHERE schemaname = current_schema()"));
    }

    // On a packaged install the service's settings are in the unit's environment file; moderation reads the same.
    [Fact]
    public async Task The_service_units_environment_file_leads_to_the_live_database()
    {
        await using var server = await TestServer.StartAsync();
        await server.SubmitAsync("dev", "Listed", 42);
        var file = Path.Combine(Path.GetTempPath(), $"brumora-{Guid.NewGuid():N}.env");
        // The file mixes what an environment file may hold: a comment, a quoted value, and
        // variables that do not matter to moderation. The double underscore separates section and
        // key, as in .NET configuration from environment variables.
        await File.WriteAllTextAsync(file, $"""
            # Written by the operator
            Leaderboard__Port=9000
            Leaderboard__SqlitePath="{server.Database.DatabasePath}"
            DOTNET_gcServer=1
            """);
        try
        {
            var output = new StringWriter();
            // No storage option is given, so the listed name can be found only through the path in
            // the file.
            var code = await ModerationCommand.RunAsync(["top", "--settings", file], output, new StringWriter());

            Assert.Equal(0, code);
            Assert.Contains("Listed", output.ToString());

            await File.AppendAllTextAsync(file, "\nnot a setting\n");
            var error = new StringWriter();
            Assert.Equal(2, await ModerationCommand.RunAsync(["top", "--settings", file], new StringWriter(), error));
            Assert.Contains("line 5 is not KEY=VALUE", error.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Runs one command on the database the server is using and returns the exit code with
    /// everything written to the two writers. The storage options are added after the command's own
    /// arguments, so callers pass just the command.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> ModerateAsync(TestServer server,
        params string[] command)
    {
        var database = server.Database;
        // SQLite needs no --storage option, just the path; PostgreSQL must be chosen by name and
        // given its connection string.
        string[] storage = database.Kind == LeaderboardStorageKind.Sqlite
            ? ["--sqlite-path", database.DatabasePath]
            : ["--storage", "postgres", "--postgres", database.PostgresConnectionString!];
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await ModerationCommand.RunAsync([.. command, .. storage], output, error);
        return (code, output.ToString(), error.ToString());
    }
}
