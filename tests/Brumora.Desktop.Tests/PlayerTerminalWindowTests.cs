namespace Brumora.Desktop.Tests;

/// <summary>What a player who starts the game from a terminal sees there and in the game, in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerTerminalWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-terminal-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_game_s_debug_lines_go_to_the_log_file_and_not_to_the_terminal()
    {
        var data = Path.Combine(_dir, "data");
        var run = DesktopProgram.RunAsPlayer(Timeout, DesktopProgram.SceneShot("menu", data, 2, Path.Combine(_dir, "menu.png"))).Succeeded();

        var log = File.ReadAllText(Path.Combine(data, "brumora.log"));
        foreach (var line in new[] { "**********************", "INITIALIZING AD SYSTEM", "HandleInterstitialLoaded event received" })
        {
            Assert.Contains(line, log);
            Assert.DoesNotContain(line, run.Errors + run.Output);
        }
        Assert.Equal("", run.Output);
    }
}
