using System.Net;
using Brumora.Leaderboard.Server;

namespace Brumora.Leaderboard.Tests;

/// <summary>The server's moderation commands against the storage of a running server, seen through its lists.</summary>
public sealed class ModerationTests
{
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
        Assert.Equal(["cheat", "rude", "fine"], lines.Skip(1).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3]));
        Assert.Contains("Cheater", lines[1]);

        Assert.Equal(0, (await ModerateAsync(server, "remove", "cheat")).Code);
        Assert.Equal(0, (await ModerateAsync(server, "ban", "cheat")).Code);
        await server.SubmitAsync("cheat", "Cheater", 20000); // answered as ever, stored nowhere
        var afterBan = await server.TopAsync();
        Assert.Equal(["Badword", "Fine", "_"], afterBan.Username[..3]);
        Assert.Equal(["1", "2"], (await server.AroundAsync("fine")).Rank[2..4]);

        // The moderator's name goes through the submitted names' cleaning and outlasts the device's own name.
        var (renamed, renameOutput, _) = await ModerateAsync(server, "rename", "rude", "Nice\u0007 name\u202E");
        Assert.Equal(0, renamed);
        Assert.Contains("'Badword' -> 'Nice name'", renameOutput);
        await server.SubmitAsync("rude", "Badword", 800);
        var afterRename = await server.TopAsync();
        Assert.Equal(("Nice name", "800"), (afterRename.Username[0], afterRename.Score[0]));

        Assert.Equal(0, (await ModerateAsync(server, "unban", "cheat")).Code);
        await server.SubmitAsync("cheat", "Reformed", 10);
        Assert.Equal(["Nice name", "Fine", "Reformed"], (await server.TopAsync()).Username[..3]);

        var (_, log, _) = await ModerateAsync(server, "log");
        Assert.Equal(["unban", "rename", "ban", "remove"], log.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split("  ")[4]));
        Assert.Contains("removed name 'Cheater', score 9999", log);
        Assert.Contains("name 'Badword' -> 'Nice name'", log);

        // Nothing to change is a failure a script can see; a repeated ban is not.
        Assert.Equal(1, (await ModerateAsync(server, "remove", "nobody")).Code);
        Assert.Equal(1, (await ModerateAsync(server, "rename", "nobody", "X")).Code);
        Assert.Equal(0, (await ModerateAsync(server, "ban", "cheat")).Code);
        Assert.Equal(0, (await ModerateAsync(server, "ban", "cheat")).Code);
        Assert.Equal("cheat", (await ModerateAsync(server, "bans")).Output.Trim());
    }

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
    public async Task A_bad_command_line_is_one_clear_line_and_exit_code_2(string[] args, string reason)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = await ModerationCommand.RunAsync(args, output, error);

        Assert.Equal(2, code);
        Assert.StartsWith("brumora-leaderboard: ", error.ToString());
        Assert.Contains(reason, error.ToString().Split('\n')[0]);
        Assert.Equal("", output.ToString());
    }

    private static async Task<(int Code, string Output, string Error)> ModerateAsync(TestServer server,
        params string[] command)
    {
        var database = server.Database;
        string[] storage = database.Kind == LeaderboardStorageKind.Sqlite
            ? ["--sqlite-path", database.DatabasePath]
            : ["--storage", "postgres", "--postgres", database.PostgresConnectionString!];
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await ModerationCommand.RunAsync([.. command, .. storage], output, error);
        return (code, output.ToString(), error.ToString());
    }
}
