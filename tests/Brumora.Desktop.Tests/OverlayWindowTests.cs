namespace Brumora.Desktop.Tests;

/// <summary>The race's pause and game-over screens in the real window under Xvfb.</summary>
[Collection(WindowCollection.Name)]
public class OverlayWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brumora-overlay-" + Guid.NewGuid().ToString("N"));

    public OverlayWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    private static bool Green((byte R, byte G, byte B, byte A) p) => p.G > 140 && p.G > p.R + 50 && p.G > p.B + 50;
    private static bool Blue((byte R, byte G, byte B, byte A) p) => p.B > 150 && p.B > p.R + 80;
    private static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 80 and < 210 && p.B < 100;
    private static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 140 && p.R > p.G + 70 && p.R > p.B + 60;
    private static bool Navy((byte R, byte G, byte B, byte A) p) => p.B > p.R + 15 && p.R < 90 && p.G < 110;

    /// <summary>The share of pixels in (x, y, width, height) that pass <paramref name="test"/>.</summary>
    private static double Share(PngImage image, int x, int y, int width, int height, Func<(byte R, byte G, byte B, byte A), bool> test) =>
        image.Count(x, y, x + width, y + height, test) / (double)(width * height);

    // No interstitial over the screens under test.
    private static string[] Args(string png, string dataDir, double seconds, params string[] extra) =>
        DesktopProgram.SceneShot("Race", dataDir, seconds, png, ["--set", "ads.enabled=false", .. extra]);

    private static void Expect(PngImage image, string what, int x, int y, int width, int height, Func<(byte R, byte G, byte B, byte A), bool> test, double share)
    {
        var seen = Share(image, x, y, width, height, test);
        Assert.True(seen >= share, $"{what} at ({x}, {y}, {width}, {height}): {seen:P0} of its pixels, expected {share:P0} or more");
    }

    [WindowFact(typesKeys: true)]
    public void Escape_in_the_race_shows_the_pause_screen_with_its_three_buttons()
    {
        var png = Path.Combine(_dir, "pause.png");
        // Held long enough to be seen by a frame even while the first frames are slow.
        var run = DesktopProgram.RunWithXdotool([["keydown", "Escape"], ["sleep", "2"], ["keyup", "Escape"]], Timeout,
            Args(png, Path.Combine(_dir, "data"), 5)).Succeeded();
        var image = PngImage.Load(png);

        Expect(image, "the pause panel", 30, 300, 80, 260, Navy, 0.8);
        Expect(image, "the PAUSED band", 100, 185, 40, 55, Blue, 0.6);
        // The buttons' right ends, clear of their icons and captions, at their rest heights 300, 380 and 460.
        Expect(image, "Resume", 318, 318, 16, 22, Green, 0.8);
        Expect(image, "Restart", 318, 398, 16, 22, Blue, 0.8);
        Expect(image, "Menu", 318, 478, 16, 22, Orange, 0.8);
        // The pause asked for an interstitial, which the network (switched off) could not fill.
        Assert.Contains("Interstitial is not ready yet", run.Errors);
    }

    [WindowFact]
    public void A_crash_ends_the_race_with_the_game_over_screen_risen_into_place()
    {
        var png = Path.Combine(_dir, "gameover.png");
        var run = DesktopProgram.Run(Timeout, Args(png, Path.Combine(_dir, "data"), 6, "--set", "debug.crashAfterSeconds=2")).Succeeded();
        var image = PngImage.Load(png);

        // Slid in from the left and risen to y 180 or a little above: panel 7.5..454.5, band from y 198.
        Expect(image, "the game-over panel", 20, 365, 60, 40, Navy, 0.8);
        Expect(image, "the GAME OVER band", 75, 205, 30, 45, Red, 0.6);
        // The round buttons' rims, left of their icons.
        Expect(image, "the Menu button", 40, 445, 10, 25, Orange, 0.7);
        Expect(image, "the Restart button", 362, 445, 10, 25, Green, 0.7);
        Assert.True(Share(image, 0, 640, 480, 160, Navy) < 0.3, "the panel did not rise");
        Assert.Contains("Interstitial is not ready yet", run.Errors);
    }
}
