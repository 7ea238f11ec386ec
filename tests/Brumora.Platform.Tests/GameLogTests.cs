/*
 * Checks the log's file output against real files in a temporary directory. A test opens the log
 * on a path, writes lines, then reads back that file and, where the cap matters, its ".1"
 * neighbour. Standard error is switched off throughout, so only the files are judged.
 */
using Brumora.Platform.Diagnostics;

namespace Brumora.Platform.Tests;

public class GameLogTests
{
    [Fact]
    public void The_file_is_cut_at_its_cap_keeping_one_old_file_with_the_lines_before()
    {
        using var dir = new TempDirectory();
        var path = dir.File("brumora.log");
        var line = new string('x', 1000);
        // The block disposes the log before the files are read back.
        using (var log = new GameLog { ToStandardError = false })
        {
            log.OpenFile(path);
            // Two and a half caps' worth: the file turns over twice.
            for (var i = 0; i < 2600; i++) log.Info($"{i:D4} {line}");
        }

        var current = File.ReadAllLines(path);
        var old = File.ReadAllLines(path + ".1");
        // The file turns over twice yet only one old file may remain, so the second turn has to
        // replace the first ".1".
        Assert.Equal(new[] { "brumora.log", "brumora.log.1" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
        Assert.All(new[] { path, path + ".1" }, f => Assert.InRange(new FileInfo(f).Length, 1, GameLog.MaxFileBytes));
        Assert.EndsWith("2599 " + line, current[^1], StringComparison.Ordinal);
        // Nothing lost between the two files: the old one ends where the current one begins.
        var lastOld = int.Parse(old[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[3], System.Globalization.CultureInfo.InvariantCulture);
        // The level tag is padded ("INFO "), which leaves two spaces in a row. With empty entries
        // removed the parts are date, time, tag, counter, so index 3 is the counter.
        var firstCurrent = int.Parse(current[0].Split(' ', StringSplitOptions.RemoveEmptyEntries)[3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(lastOld + 1, firstCurrent);
    }

    [Fact]
    public void A_file_already_over_the_cap_is_set_aside_when_opened()
    {
        using var dir = new TempDirectory();
        var path = dir.File("brumora.log");
        File.WriteAllText(path, new string('o', (int)GameLog.MaxFileBytes + 10));
        using var log = new GameLog { ToStandardError = false };

        log.OpenFile(path);
        log.Warning("fresh");

        // The log is still open here, so the line must already have reached a file that others can
        // read.
        Assert.Equal(GameLog.MaxFileBytes + 10, new FileInfo(path + ".1").Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} WARN  fresh$", Assert.Single(File.ReadAllLines(path)));
    }

    [Theory]
    [InlineData(GameLogLevel.Debug, "DEBUG")]
    [InlineData(GameLogLevel.Info, "INFO ")]
    [InlineData(GameLogLevel.Warning, "WARN ")]
    [InlineData(GameLogLevel.Error, "ERROR")]
    public void Every_level_reaches_the_file_with_its_tag(GameLogLevel level, string tag)
    {
        using var dir = new TempDirectory();
        var path = dir.File("brumora.log");
        // The terminal level is set to Error to show that it does not filter the file: Debug still
        // has to arrive there.
        using (var log = new GameLog { ToStandardError = false, TerminalLevel = GameLogLevel.Error })
        {
            log.OpenFile(path);
            log.Write(level, "a line");
        }
        Assert.EndsWith($" {tag} a line", Assert.Single(File.ReadAllLines(path)), StringComparison.Ordinal);
    }
}
