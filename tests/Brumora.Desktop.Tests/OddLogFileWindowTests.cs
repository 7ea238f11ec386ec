/*
 * Puts an obstacle where the game's log belongs, runs the game as far as a picture of its menu,
 * and checks that the picture was made. What else is expected depends on the data folder: if it is
 * writable, the obstacle is moved aside and a fresh log begun; if it is read-only, the game runs
 * without a log file and says so on standard error.
 */
using Brumora.Platform.Tests;

namespace Brumora.Desktop.Tests;

/// <summary>The real program, started with something in the place of its log file that it cannot write to.</summary>
[Collection(WindowCollection.Name)]
public sealed class OddLogFileWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-oddlog-").FullName;

    public OddLogFileWindowTests()
    {
        // The game may run as another user here (see RunUnprivileged): it must reach the folder and write its picture.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_dir, (UnixFileMode)0x1FF);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    [WindowTheory]
    [InlineData("named pipe")]
    [InlineData("directory")]
    [InlineData("link to /dev/zero")]
    [InlineData("file it may not write")]
    [InlineData("read-only data directory")]
    public void The_game_starts_whatever_stands_in_the_log_file_s_place(string kind)
    {
        // Elsewhere the test passes without checking anything, as the cases rest on /dev/zero,
        // named pipes and Unix file modes.
        if (!OperatingSystem.IsLinux()) return;
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        var log = Path.Combine(data, "brumora.log");
        // Octal 777. Renaming a file takes write permission on its folder, not on the file, so
        // even a log the game may not write can be moved aside.
        var writable = (UnixFileMode)0x1FF;
        switch (kind)
        {
            case "file it may not write":
                File.WriteAllText(log, "an earlier run\n");
                File.SetUnixFileMode(log, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
            case "read-only data directory":
                // Octal 555: the game can enter and list the folder but cannot create or rename
                // anything in it.
                writable = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
                    | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
                break;
            default:
                OddFiles.Make(kind, log);
                break;
        }
        // Set only after the switch has put the obstacle in the folder.
        File.SetUnixFileMode(data, writable);
        var png = Path.Combine(_dir, "menu.png");

        var run = DesktopProgram.RunUnprivileged(Timeout, DesktopProgram.SceneShot("menu", data, 2, png)).Succeeded();

        Assert.True(File.Exists(png), run.Errors);
        if (kind == "read-only data directory")
        {
            Assert.Single(run.Errors.Split('\n'), l => l.StartsWith($"No log file ({log}: ", StringComparison.Ordinal));
            Assert.False(File.Exists(log));
            return;
        }
        // The folder path is absolute, so this is the full path of the moved obstacle, and the log
        // line below must name it.
        var aside = Assert.Single(Directory.GetFileSystemEntries(data, "brumora.log.corrupt-*"));
        Assert.Single(run.Errors.Split('\n'), l => l.StartsWith($"The log file {log} was not used", StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));
        // Only this kind is read back: reading a pipe could block, and /dev/zero has no end.
        if (kind == "file it may not write") Assert.Equal("an earlier run\n", File.ReadAllText(aside));
        // A fresh log, with the game's lines in it.
        Assert.Contains("INITIALIZING AD SYSTEM", File.ReadAllText(log));
    }
}
