using Brumora.Leaderboard.Service.Storage;
using Brumora.Platform.Tests;

namespace Brumora.Desktop.Tests;

/// <summary>
/// The real program, started with something in the place of its built-in leaderboard's database that can never be
/// one: the leaderboard must still work, on a fresh board, with the odd file kept beside it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BrokenLeaderboardWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brumora-badlb-" + Guid.NewGuid().ToString("N"));

    public BrokenLeaderboardWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    public static TheoryData<string> Kinds => new([.. OddFiles.Kinds, "garbage", "unreadable"]);

    [WindowTheory]
    [MemberData(nameof(Kinds))]
    public async Task The_menu_submits_to_a_fresh_board_and_one_line_says_where_the_old_file_went(string kind)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var database = Path.Combine(data, "leaderboard.db");
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(database, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 7))]);
                break;
            case "unreadable":
                // As root it can still be read, and is then garbage: either way no board.
                File.WriteAllText(database, new string('x', 4096));
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(database, UnixFileMode.None);
                break;
            default:
                OddFiles.Make(kind, database);
                break;
        }

        var run = DesktopProgram.Run(Timeout, DesktopProgram.SceneShot("menu", data, 3, Path.Combine(_dir, "menu.png")))
            .Succeeded();

        var aside = Assert.Single(Directory.GetFileSystemEntries(data, "leaderboard.db.corrupt-*"));
        var line = Assert.Single(run.Errors.Split('\n'),
            l => l.Contains(database + " ", StringComparison.Ordinal) || l.Contains(aside, StringComparison.Ordinal));
        Assert.Contains(aside, line);
        Assert.DoesNotContain("leaderboard.baseAddress", run.Errors);
        Assert.DoesNotContain("could not start", run.Errors);
        // The menu's submission of the top score reached the fresh board.
        await using var board = new SqliteLeaderboardStore(database);
        await board.OpenExistingAsync();
        Assert.Equal(1, await board.CountAsync("qelvandor"));
    }
}
