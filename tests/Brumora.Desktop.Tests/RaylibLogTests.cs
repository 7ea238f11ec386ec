/*
 * Makes raylib fail on a file that cannot exist and checks that its warning lands in
 * GameLog.Recent with the path filled in.
 */
using Brumora.Desktop.Host;
using Brumora.Platform.Diagnostics;
using Raylib_cs;

namespace Brumora.Desktop.Tests;

public class RaylibLogTests
{
    [Fact]
    public void Raylib_warnings_reach_the_game_log_formatted_with_their_arguments()
    {
        var log = new GameLog { ToStandardError = false };
        // Must come before the load, because raylib emits the warning during that call.
        RaylibLog.Route(log);

        // raylib warns with the file's name as a printf argument.
        var missing = Path.Combine(Path.GetTempPath(), "brumora-" + Guid.NewGuid().ToString("N"), "none.png");
        Raylib.UnloadImage(Raylib.LoadImage(missing));
        Assert.Contains($"raylib WARNING: FILEIO: [{missing}] Failed to open file", log.Recent);
    }
}
