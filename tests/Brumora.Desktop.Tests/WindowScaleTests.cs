using System.Globalization;
using Brumora.Desktop.Host;

namespace Brumora.Desktop.Tests;

/// <summary>
/// The game full screen on large screens: the picture drawn at the screen's own pixels (as sharp as the 480 × 800
/// picture, and the same picture), the bars beside it, and the pointer and the focus ring on the same buttons at
/// every size.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowScaleTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-scale-").FullName;

    public WindowScaleTests()
    {
        // A stored name, so the menu opens on its buttons rather than the first-run dialog.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "preferences.json"), """{"username": "Tester"}""");
    }

    private string Data => Path.Combine(_dir, "data");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string[] Scene(string scene, double seconds, params string[] extra) =>
    [
        "--scene", scene, "--data-dir", Data, "--seed", "1", "--exit-after", seconds.ToString(CultureInfo.InvariantCulture),
        "--set", "ads.enabled=false", .. extra,
    ];

    [WindowFact]
    public void Full_screen_at_1440p_and_4K_the_picture_is_as_sharp_as_at_480_x_800_the_same_picture_and_framed_by_bars()
    {
        PngImage Shot(string scene, string? screen, params string[] extra)
        {
            var png = Path.Combine(_dir, $"{scene}-{screen ?? "480x800"}-{extra.Length}.png");
            var run = screen is null
                ? DesktopProgram.Run(Timeout, [.. Scene(scene, 5, extra), "--screenshot", png])
                : DesktopProgram.RunOnScreen(screen, Timeout, [.. Scene(scene, 5, extra), "--fullscreen", "--screenshot-window", png]);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
            return PngImage.Load(png);
        }

        var menu = Shot("menu", null);
        var race = Shot("Race", null);
        var (menuEdges, raceEdges) = (Picture.Sharpness(menu, 0, 0, 480, 800), Picture.Sharpness(race, 0, 0, 480, 800));
        var failures = new List<string>();
        foreach (var screen in new[] { "2560x1440", "3840x2160" })
        {
            foreach (var (scene, reference, edges) in new[] { ("menu", menu, menuEdges), ("Race", race, raceEdges) })
            {
                // The race on 1440p has the bars set black; everything else shows the designed ones.
                var black = scene == "Race" && screen == "2560x1440";
                var window = black ? Shot(scene, screen, "--set", "display.sideBars=black") : Shot(scene, screen);
                var box = Letterbox.Fit(window.Width, window.Height, 480, 800);
                var (x, w, h) = ((int)box.X, box.PixelWidth, box.PixelHeight);

                var sharpness = Picture.Sharpness(window, x, 0, x + w, h);
                if (sharpness < 0.8 * edges) failures.Add($"{scene} on {screen}: sharpest edges {sharpness:0.00}, at 480 x 800 {edges:0.00}");

                var column = Picture.Shrink(window, x, 0, w, h, 480, 800);
                var difference = scene == "menu" ? Picture.MeanDifference(column, reference) : Picture.LayoutDifference(column, reference);
                if (difference > (scene == "menu" ? 6 : 30)) failures.Add($"{scene} on {screen}: differs from the 480 x 800 picture by {difference:0.0}");

                var bars = Picture.MeanGrey(window, 0, 0, x, window.Height) + Picture.MeanGrey(window, x + w, 0, window.Width, window.Height);
                if (black ? bars != 0 : bars < 2 * 0.04) failures.Add($"{scene} on {screen}: bars of mean grey {bars / 2:0.000}, {(black ? "set" : "not set")} black");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // The buttons of the main menu and of the pause screen at rest, in GUI pixels: their centres are pressed.
    private static readonly (string Name, float X, float Y, float W, float H)[] MenuButtons =
    [
        ("RACE", 90, 370, 300, 140), ("LEADERBOARD", -5, 500, 180, 90), ("EXIT", 150, 500, 180, 90),
        ("OPTIONS", 305, 500, 180, 90), ("rate", 40, 650, 72, 72), ("help", 380, 650, 72, 72),
    ];

    private static readonly (string Name, float X, float Y, float W, float H)[] PauseButtons =
    [
        ("RESUME", 140, 300, 200, 65), ("RESTART", 140, 380, 200, 65), ("MENU", 140, 460, 200, 65),
    ];

    private static readonly (float X, float Y) PauseButtonCentre = (401, 48.5f);

    [WindowTheory(typesKeys: true)]
    [InlineData("480x800")]
    [InlineData("2560x1440")]
    [InlineData("3840x2160")]
    public void The_pointer_and_the_focus_ring_land_on_the_same_buttons_of_the_menu_and_the_pause_screen_at_every_size(string screen)
    {
        var size = screen.Split('x').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        var box = Letterbox.Fit(size[0], size[1], 480, 800);
        string At(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"{(int)MathF.Round(box.X + x * box.Scale)} {(int)MathF.Round(box.Y + y * box.Scale)}");
        string Grab(string name) => $"ffmpeg -loglevel error -f x11grab -video_size {screen} -i \"$DISPLAY\" -frames:v 1 -y '{Path.Combine(_dir, name)}.png'";

        // Each button is held down (drawn pressed) and let go beside it, which presses nothing; then one real click.
        IEnumerable<string> Presses((string Name, float X, float Y, float W, float H)[] buttons, (float X, float Y) rest)
        {
            yield return $"xdotool mousemove {At(rest.X, rest.Y)} && sleep 0.4 && {Grab("idle")}";
            foreach (var b in buttons)
            {
                yield return $"xdotool mousemove {At(b.X + b.W / 2, b.Y + b.H / 2)} mousedown 1 && sleep 0.5 && {Grab("down-" + b.Name)}";
                yield return $"xdotool mousemove {At(rest.X, rest.Y)} && sleep 0.3 && xdotool mouseup 1 && sleep 0.2";
            }
            // The first navigation key shows the focus ring, wherever the focus is.
            yield return $"xdotool key Tab && sleep 0.6 && {Grab("focus")}";
        }

        var menuPng = Path.Combine(_dir, "menu-after.png");
        var menu = DesktopProgram.RunWithStepsOnScreen(screen,
            ["sleep 4.5", .. Presses(MenuButtons, (240, 120)), $"xdotool mousemove {At(395, 545)} click 1 && sleep 1.5"],
            Timeout, [.. Scene("menu", 40, "--fullscreen", "--screenshot", menuPng)]).Succeeded();
        var failures = Check(MenuButtons, box, "menu");
        // The last click, on OPTIONS, opened the options view: RACE is gone.
        if (PngImage.Load(menuPng).Count(120, 400, 360, 480, p => p.G > p.R + 40 && p.G > p.B + 40) > 2000)
            failures.Add("the click on OPTIONS did not open the options");

        var racePng = Path.Combine(_dir, "race-after.png");
        DesktopProgram.RunWithStepsOnScreen(screen,
            ["sleep 3", $"xdotool mousemove {At(PauseButtonCentre.X, PauseButtonCentre.Y)} click 1 && sleep 2.2", .. Presses(PauseButtons, (240, 200)),
             $"xdotool mousemove {At(240, 332)} click 1 && sleep 1.5"],
            Timeout, [.. Scene("Race", 40, "--fullscreen", "--screenshot", racePng, "--set", "debug.endlessRun=true")]).Succeeded();
        failures.AddRange(Check(PauseButtons, box, "pause screen"));
        // The last click, on RESUME, took the pause panel away.
        if (PngImage.Load(racePng).Count(30, 300, 110, 560, p => p.B > p.R + 15 && p.R < 90 && p.G < 110) > 0.5 * 80 * 260)
            failures.Add("the click on RESUME did not resume the race");
        Assert.True(failures.Count == 0, $"{screen} ({menu.ExitCode}):\n" + string.Join("\n", failures));
    }

    /// <summary>Each button is drawn pressed while the pointer is down on its centre, and no other; the ring is around one button.</summary>
    private List<string> Check((string Name, float X, float Y, float W, float H)[] buttons, Letterbox box, string where)
    {
        var failures = new List<string>();
        // The middle of a button, clear of its neighbours and of the marks drawn around it, in window pixels.
        (int, int, int, int) Inner((string Name, float X, float Y, float W, float H) b) =>
            ((int)(box.X + (b.X + b.W * 0.3f) * box.Scale), (int)(box.Y + (b.Y + b.H * 0.3f) * box.Scale),
             (int)(box.X + (b.X + b.W * 0.7f) * box.Scale), (int)(box.Y + (b.Y + b.H * 0.7f) * box.Scale));
        double Grey(PngImage image, (int X0, int Y0, int X1, int Y1) r) => Picture.MeanGrey(image, r.X0, r.Y0, r.X1, r.Y1);

        var idle = PngImage.Load(Path.Combine(_dir, "idle.png"));
        foreach (var pressed in buttons)
        {
            var down = PngImage.Load(Path.Combine(_dir, $"down-{pressed.Name}.png"));
            foreach (var b in buttons)
            {
                var ratio = Grey(down, Inner(b)) / Grey(idle, Inner(b));
                if (b == pressed && ratio > 0.92) failures.Add($"{where}: the pointer on {pressed.Name} does not press it (brightness {ratio:0.00} of its rest)");
                if (b != pressed && Math.Abs(ratio - 1) > 0.04) failures.Add($"{where}: the pointer on {pressed.Name} also changes {b.Name} ({ratio:0.00})");
            }
        }

        var focus = PngImage.Load(Path.Combine(_dir, "focus.png"));
        // The ring breathes, so its gold is anywhere from full to three quarters bright.
        static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 150 && p.G is > 110 and < 235 && p.B < 120 && p.R - p.B > 90;
        var (gx0, gy0, gx1, gy1, gold) = (int.MaxValue, int.MaxValue, int.MinValue, int.MinValue, 0);
        for (var y = 0; y < focus.Height; y++)
            for (var x = 0; x < focus.Width; x++)
                if (Gold(focus[x, y]) && !Gold(idle[x, y]))
                    (gx0, gy0, gx1, gy1, gold) = (Math.Min(gx0, x), Math.Min(gy0, y), Math.Max(gx1, x), Math.Max(gy1, y), gold + 1);
        // The ring's box is one button's, grown by the ring's gap and width (well under 16 GUI pixels).
        var ringed = buttons.Where(b =>
            Math.Abs(gx0 - (box.X + b.X * box.Scale)) < 16 * box.Scale && Math.Abs(gx1 - (box.X + (b.X + b.W) * box.Scale)) < 16 * box.Scale
            && Math.Abs(gy0 - (box.Y + b.Y * box.Scale)) < 16 * box.Scale && Math.Abs(gy1 - (box.Y + (b.Y + b.H) * box.Scale)) < 16 * box.Scale).ToArray();
        if (gold < 200 * box.Scale || ringed.Length != 1)
            failures.Add($"{where}: the focus ring ({gold} gold pixels from {gx0},{gy0} to {gx1},{gy1}) is around {ringed.Length} buttons");
        return failures;
    }
}
