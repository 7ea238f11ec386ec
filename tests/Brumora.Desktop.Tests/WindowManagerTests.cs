using System.Diagnostics;

namespace Brumora.Desktop.Tests;

/// <summary>
/// The real window on a desktop with a window manager (openbox), as a player has it: minimised mid-race, or left for
/// another window with Alt+Tab, the race waits on its pause screen, and no ad greets the player coming back; Escape
/// in the menu goes back a view, and quits only after asking.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowManagerTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brumora-wm-" + Guid.NewGuid().ToString("N"));

    public WindowManagerTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    private static bool Navy((byte R, byte G, byte B, byte A) p) => p.B > p.R + 15 && p.R < 90 && p.G < 110;

    // The pause panel's navy, left of its buttons (the panel spans 15..465 x 150..600).
    private static bool PausePanelShows(string png) => PngImage.Load(png).Count(30, 300, 110, 560, Navy) > 0.8 * 80 * 260;

    [WindowFact(windowManager: true)]
    public void A_race_minimised_comes_back_on_its_pause_screen()
    {
        var png = Path.Combine(_dir, "minimised.png");
        DesktopProgram.RunUnderWindowManager(
            "sleep 3 && xdotool windowminimize --sync $W && sleep 2 && xdotool windowactivate --sync $W && sleep 2",
            Timeout, DesktopProgram.SceneShot("Race", Data, 11, png, "--set", "ads.enabled=false")).Succeeded();
        Assert.True(PausePanelShows(png), $"no pause panel after the window came back ({png})");
    }

    [WindowFact(windowManager: true)]
    public void Alt_tab_to_another_window_mid_race_pauses_it_without_an_ad()
    {
        var png = Path.Combine(_dir, "alt-tab.png");
        // Ads on and quick to load, so that an interstitial is ready long before the player leaves.
        var run = DesktopProgram.RunUnderWindowManager(
            "sleep 3 && (xmessage -geometry +600+100 'another program' &) && sleep 1 && xdotool key alt+Tab && sleep 2 "
            + "&& xdotool windowactivate --sync $W && sleep 2",
            Timeout, DesktopProgram.SceneShot("Race", Data, 12, png, "--set", "ads.loadDelaySeconds=0.2")).Succeeded();
        Assert.True(PausePanelShows(png), $"no pause panel after the window came back ({png})");
        Assert.Contains("HandleInterstitialLoaded event received", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("HandleInterstitialOpened event received", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Interstitial is not ready yet", run.Errors, StringComparison.Ordinal);
    }

    private static bool Green((byte R, byte G, byte B, byte A) p) => p.G > p.R + 40 && p.G > p.B + 40;

    private static bool Red((byte R, byte G, byte B, byte A) p) => p.R > p.G + 80 && p.R > p.B + 60;

    // The RACE button's green body at (90, 370, 300, 140), under nothing.
    private static bool MainScreenShows(string png) => PngImage.Load(png).Count(140, 400, 340, 480, Green) > 0.5 * 200 * 80;

    [WindowFact(windowManager: true)]
    public void Escape_in_the_name_dialog_help_and_options_goes_back_to_the_main_screen_and_the_game_plays_on()
    {
        var png = Path.Combine(_dir, "back.png");
        const double exitAfter = 16;
        // A first run: the name dialog shows. Help at (380, 650, 72, 72) and OPTIONS at (305, 500, 180, 90) have
        // come in behind it; the window opens at 480 x 800, so window pixels are the game's.
        var clock = Stopwatch.StartNew();
        DesktopProgram.RunUnderWindowManager(
            "sleep 3.5 && xdotool key Escape && sleep 1 "
            + "&& xdotool mousemove --window $W 416 686 click 1 && sleep 1 && xdotool key Escape && sleep 1 "
            + "&& xdotool mousemove --window $W 395 545 click 1 && sleep 2.5 && xdotool key Escape && sleep 1",
            Timeout, DesktopProgram.SceneShot("menu", Data, exitAfter, png, "--set", "ads.enabled=false")).Succeeded();
        Assert.True(clock.Elapsed.TotalSeconds >= exitAfter, $"the game quit after {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(MainScreenShows(png), $"not back on the main screen ({png})");
    }

    [WindowFact(windowManager: true)]
    public void Escape_on_the_main_screen_asks_and_a_second_escape_quits()
    {
        var png = Path.Combine(_dir, "quit.png");
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "preferences.json"), """{"username": "Rider"}""");
        const double exitAfter = 40;
        var clock = Stopwatch.StartNew();
        DesktopProgram.RunUnderWindowManager("sleep 3 && xdotool key Escape && sleep 1.5 && xdotool key Escape && sleep 0.5",
            Timeout, DesktopProgram.SceneShot("menu", Data, exitAfter, png, "--set", "ads.enabled=false")).Succeeded();
        Assert.True(clock.Elapsed.TotalSeconds < exitAfter - 10, "the second Escape did not quit");
        // The last frame: the question's red title band over the menu.
        Assert.True(PngImage.Load(png).Count(100, 312, 380, 340, Red) > 0.6 * 280 * 28, $"no quit dialog on the last frame ({png})");
    }
}
