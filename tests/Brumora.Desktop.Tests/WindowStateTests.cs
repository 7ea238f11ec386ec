using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Brumora.Desktop.Tests;

/// <summary>
/// Full screen, and what a restart keeps (window, volume, quality), in the real window under Xvfb (a 1024 × 1280
/// screen without a window manager) with real key and mouse events.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class WindowStateTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-window-").FullName;

    public WindowStateTests()
    {
        // A stored name, so the menu opens on its buttons rather than the first-run dialog.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "preferences.json"), """{"username": "Tester"}""");
    }

    private string Data => Path.Combine(_dir, "data");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    [WindowFact(typesKeys: true)]
    public void F11_and_Alt_Enter_toggle_borderless_full_screen_and_the_next_start_keeps_the_last_state()
    {
        var run = DesktopProgram.RunWithXdotool(
        [
            ["sleep", "2"], Tap("F11"), ["sleep", "1"], ["getwindowgeometry", "$W"],
            Tap("F11"), ["sleep", "1"], ["getwindowgeometry", "$W"],
            ["keydown", "alt", "keydown", "Return", "sleep", "0.15", "keyup", "Return", "keyup", "alt"], ["sleep", "1"], ["getwindowgeometry", "$W"],
        ], Timeout, Menu(8, "first.png")).Succeeded();
        Assert.Equal(["0,0 1024x1280", "272,240 480x800", "0,0 1024x1280"], Geometries(run));
        Assert.True(Settings()["window.fullScreen"]!.GetValue<bool>());

        var again = DesktopProgram.RunWithXdotool([["sleep", "1"], ["getwindowgeometry", "$W"]], Timeout, Menu(3, "again.png")).Succeeded();
        Assert.Equal(["0,0 1024x1280"], Geometries(again));
    }

    [WindowFact(typesKeys: true)]
    public void A_restart_keeps_the_volume_the_quality_and_the_window_size_and_place()
    {
        // Options, Video, "Fast", back, Audio, a quarter of the volume slider; then the window is resized and moved.
        DesktopProgram.RunWithXdotool(
        [
            ["sleep", "2.5"], Click(395, 545), ["sleep", "2.2"], Click(240, 400), ["sleep", "0.5"], Click(240, 329),
            ["sleep", "0.5"], Click(419, 664), ["sleep", "0.5"], Click(240, 350), ["sleep", "0.5"], Click(182, 335),
            ["sleep", "0.3"], ["windowsize", "$W", "720", "1200"], ["windowmove", "$W", "100", "40"],
        ], Timeout, Menu(13, "set.png")).Succeeded();
        var kept = Settings();
        Assert.Equal(0.25, kept["audio.volume"]!.GetValue<double>(), 0.02);
        Assert.Equal("Fast", kept["display.quality"]!.GetValue<string>());

        // At 720 × 1200 the virtual screen is drawn at 1.5 times its size (so are the clicks): the audio view shows the
        // kept volume.
        var png = Path.Combine(_dir, "audio.png");
        var audio = DesktopProgram.RunWithXdotool(
            [["getwindowgeometry", "$W"], ["sleep", "2.5"], Click(592, 817), ["sleep", "2.2"], Click(360, 525)],
            Timeout, Menu(8, "audio.png")).Succeeded();
        Assert.Equal(["100,40 720x1200"], Geometries(audio));
        var thumb = Mean(PngImage.Load(png), 100, 330, 400, 346, p => p.R > 190 && p.G > 190 && p.B > 190);
        Assert.True(Math.Abs(thumb - (100 + 14 + 272 * 0.25)) < 8, $"the slider's thumb stands at x = {thumb:0}");

        // The quality view marks the kept level.
        png = Path.Combine(_dir, "quality.png");
        DesktopProgram.RunWithXdotool([["sleep", "2.5"], Click(592, 817), ["sleep", "2.2"], Click(360, 600)],
            Timeout, Menu(8, "quality.png")).Succeeded();
        var quality = PngImage.Load(png);
        static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 140 and < 230 && p.B < 120;
        string[] levels = ["Fastest", "Fast", "Good", "Beautiful"];
        var marked = levels.Where((_, i) => quality.Count(140, 265 + 44 * i, 340, 305 + 44 * i, Gold) > 300).ToArray();
        Assert.Equal(["Fast"], marked);
    }

    [WindowFact(typesKeys: true)]
    public void A_click_on_the_banner_hands_the_store_page_to_the_desktops_opener()
    {
        // A fake xdg-open that writes down what it was given.
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        var args = Path.Combine(_dir, "opened");
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{args}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");

        // The banner is up 0.3 s plus a load after the start, at (80, 750, 320, 50), clear of the buttons at rest.
        var run = DesktopProgram.RunWithXdotool(new Dictionary<string, string> { ["PATH"] = path },
            [["sleep", "3"], Click(240, 775), ["sleep", "1"]], Timeout,
            [.. Menu(6, "banner.png"), "--set", "store.url=https://store.test/brumora?from=banner"]).Succeeded();

        Assert.Equal(["1", "https://store.test/brumora?from=banner"], File.ReadAllLines(args));
        Assert.Contains("House ad clicked (Banner house-banner): opening https://store.test/brumora?from=banner", run.Errors);
        Assert.Contains("HandleAdOpened event received", run.Errors);
        Assert.Contains("HandleAdLeftApplication event received", run.Errors);
    }

    private string[] Menu(double seconds, string png) => DesktopProgram.SceneShot("menu", Data, seconds, Path.Combine(_dir, png));

    private JsonObject Settings() => JsonNode.Parse(File.ReadAllText(Path.Combine(Data, "settings.json")))!.AsObject();

    private static string[] Tap(string key) => ["keydown", key, "sleep", "0.15", "keyup", key];

    // A click at a point of the window, in its own pixels.
    private static string[] Click(int x, int y) =>
    [
        "mousemove", "--window", "$W", Num(x), Num(y), "mousedown", "1", "sleep", "0.15", "mouseup", "1",
    ];

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // "X,Y WxH" for each getwindowgeometry in the output.
    private static string[] Geometries(DesktopProgram.Result run) =>
        GeometryLine().Matches(run.Output).Select(m => $"{m.Groups[1].Value} {m.Groups[2].Value}").ToArray();

    [GeneratedRegex(@"Position: (-?\d+,-?\d+).*\n\s*Geometry: (\d+x\d+)")]
    private static partial Regex GeometryLine();

    private static double Mean(PngImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var (sum, n) = (0.0, 0);
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                if (!test(image[x, y])) continue;
                sum += x;
                n++;
            }
        return n == 0 ? double.NaN : sum / n;
    }
}
