using System.Text.Json.Nodes;

namespace Brumora.Desktop.Tests;

/// <summary>The real window driven by real X events: a click shorter than a frame, the keyboard alone, a window that goes away.</summary>
[Collection(WindowCollection.Name)]
public class KeyboardWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brumora-keys-" + Guid.NewGuid().ToString("N"));

    public KeyboardWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    private JsonObject Prefs() => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(Data, "preferences.json")))!;

    private static bool Navy((byte R, byte G, byte B, byte A) p) => p.B > p.R + 15 && p.R < 90 && p.G < 110;

    [WindowFact(typesKeys: true)]
    public void A_one_millisecond_click_presses_a_button()
    {
        var png = Path.Combine(_dir, "click.png");
        // The name dialog's play button at (155, 480, 186, 60), in window pixels as the window opens at 480 x 800.
        DesktopProgram.RunWithXdotool(
            [["sleep", "2"], ["mousemove", "--window", "$W", "248", "510"], ["sleep", "0.5"], ["mousedown", "1", "sleep", "0.001", "mouseup", "1"], ["sleep", "1"]],
            Timeout, DesktopProgram.SceneShot("menu", Data, 5, png, "--set", "ads.enabled=false")).Succeeded();
        Assert.True(Prefs().ContainsKey("username"), "the click on PLAY was lost");
    }

    [WindowFact(typesKeys: true)]
    public void The_keyboard_alone_goes_from_the_name_dialog_through_a_race_back_to_the_menu()
    {
        var png = Path.Combine(_dir, "menu-again.png");
        string[][] keys =
        [
            ["sleep", "2.5"],
            ["type", "--delay", "80", "Keys"], ["key", "Return"],            // the offered name is replaced; Enter plays
            ["sleep", "2.5"], ["key", "Return"],                              // RACE has the focus
            ["sleep", "3.5"], ["key", "Down"], ["key", "Down"], ["key", "Right"], ["key", "Return"],   // show, to BACK, to PLAY
            ["sleep", "3"], ["key", "p"],                                     // pause; RESUME has the focus
            ["sleep", "0.5"], ["key", "Down"], ["key", "Down"], ["key", "Return"],                  // MENU
            ["sleep", "2.5"],
        ];
        var run = DesktopProgram.RunWithXdotool(keys, Timeout,
            DesktopProgram.SceneShot("menu", Data, 22, png, "--set", "ads.enabled=false")).Succeeded();
        var prefs = Prefs();
        Assert.Equal("Keys", prefs["username"]?.GetValue<string>());
        Assert.Equal(0, prefs["car_selected"]?.GetValue<int>());
        // One pause of one race asked for its interstitial; back on the menu, the pause panel is gone.
        Assert.Single(run.Errors.Split('\n'), l => l.Contains("Interstitial is not ready yet", StringComparison.Ordinal));
        var image = PngImage.Load(png);
        Assert.True(image.Count(30, 300, 110, 560, Navy) < 0.5 * 80 * 260, "still on the pause screen");
    }

    [WindowFact(typesKeys: true)]
    public void Letters_and_editing_keys_of_one_frame_keep_their_order()
    {
        var png = Path.Combine(_dir, "typed.png");
        // The three keys of the second line come within a millisecond, well inside one frame.
        DesktopProgram.RunWithXdotool(
            [["sleep", "2.5"], ["type", "--delay", "80", "ab"], ["sleep", "0.3"],
             ["key", "--delay", "0", "c", "BackSpace", "d"], ["sleep", "0.3"], ["key", "Return"], ["sleep", "1"]],
            Timeout, DesktopProgram.SceneShot("menu", Data, 7, png, "--set", "ads.enabled=false")).Succeeded();
        Assert.Equal("abd", Prefs()["username"]?.GetValue<string>());
    }

    [WindowFact(typesKeys: true)]
    public void A_name_wider_than_its_field_scrolls_inside_the_frame()
    {
        var png = Path.Combine(_dir, "wide.png");
        DesktopProgram.RunWithXdotool([["sleep", "2.5"], ["type", "--delay", "30", new string('W', 25)], ["sleep", "1"]],
            Timeout, DesktopProgram.SceneShot("menu", Data, 7, png, "--set", "ads.enabled=false")).Succeeded();
        var image = PngImage.Load(png);
        static bool White((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G > 220 && p.B > 220;
        // The name dialog's field at (50, 350, 400, 100), its text inside a padding of 16: the typed end of the name
        // reaches the padding's right side, and the frame's left side and the padding within it show no letter.
        Assert.True(image.Count(400, 380, 434, 420, White) > 50, $"the name does not reach the field's right side ({png})");
        Assert.True(image.Count(44, 380, 64, 420, White) == 0, $"the text runs over the field's frame ({png})");
    }

    [WindowFact(typesKeys: true)]
    public void The_window_losing_its_focus_mid_race_shows_the_pause_screen()
    {
        var png = Path.Combine(_dir, "away.png");
        // The focus goes to the root window, as when the player clicks another program; the run lasts long enough
        // for that to happen well before its last frame on a loaded machine too.
        DesktopProgram.RunWithXdotool(
            [["sleep", "3"], ["windowfocus", "--sync", "$(xdotool search --maxdepth 0 --name '' | head -n 1)"], ["sleep", "1.5"]],
            Timeout, DesktopProgram.SceneShot("Race", Data, 9, png, "--set", "ads.enabled=false")).Succeeded();
        var image = PngImage.Load(png);
        Assert.True(image.Count(30, 300, 110, 560, Navy) > 0.8 * 80 * 260, "no pause panel");
    }
}
