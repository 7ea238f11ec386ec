namespace Brumora.Desktop.Tests;

/// <summary>
/// The real window on a desktop with a window manager (openbox), as a player has it: minimised mid-race, or left for
/// another window with Alt+Tab, the race waits on its pause screen, and no ad greets the player coming back.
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
}
