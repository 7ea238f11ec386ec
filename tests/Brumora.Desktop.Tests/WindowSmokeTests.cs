/*
 * Runs the desktop program as a separate process and judges it by its exit code, its printed lines
 * and the colours in its screenshot. Shoot covers runs without input, while the tests that send
 * keys or mouse moves, or need their own environment, start the program themselves. The input
 * tests find the magenta marker with Marker and compare it with its resting place, which
 * RestingMarker shoots once and keeps in a static field for all of them.
 */
namespace Brumora.Desktop.Tests;

/// <summary>The real window under Xvfb: the program draws a scene and saves the 480 x 800 virtual screen.</summary>
[Collection(WindowCollection.Name)]
public class WindowSmokeTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own directory and no saved data
    /// carries over from another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brumora-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// Blue must be strong, lead red by more than 20 and be no weaker than green: (120, 170, 230)
    /// passes, while a pale cloud of (230, 235, 240) fails because blue leads red by only 10.
    /// </summary>
    private static bool SkyLike((byte R, byte G, byte B, byte A) p) => p.B > 150 && p.B > p.R + 20 && p.B >= p.G;

    /// <summary>
    /// Accepts near-neutral greys of middle brightness: (100, 105, 110) passes with differences of
    /// 5, 5 and 10. The limits on red, 41 to 179, keep out black outlines and white markings.
    /// </summary>
    private static bool RoadLike((byte R, byte G, byte B, byte A) p)
    {
        int r = p.R, g = p.G, b = p.B;
        return Math.Abs(r - g) < 14 && Math.Abs(g - b) < 18 && Math.Abs(r - b) < 22 && r is > 40 and < 180;
    }

    /// <summary>
    /// Extra arguments go after the common ones. The screenshot is named after the scene, so a
    /// second shot of the same scene in one test replaces the first.
    /// </summary>
    private (PngImage Image, DesktopProgram.Result Run) Shoot(string scene, double seconds, params string[] extra)
    {
        var png = Path.Combine(_dir, scene + ".png");
        var args = new List<string> { "--scene", scene, "--data-dir", Path.Combine(_dir, "data"), "--seed", "1",
            "--exit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png };
        args.AddRange(extra);
        var run = DesktopProgram.Run(Timeout, args.ToArray());
        // The exit code is checked before the file, so a crash is reported with the program's own
        // errors rather than as a missing picture.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.True(File.Exists(png), $"no screenshot\n{run.Errors}");
        var image = PngImage.Load(png);
        Assert.Equal((480, 800), (image.Width, image.Height));
        return (image, run);
    }

    /// <summary>
    /// The right and bottom edges are exclusive, so (0, 0, 240, 800) and (240, 0, 480, 800) split
    /// the picture without sharing a column.
    /// </summary>
    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(image[x, y])) n++;
        return n;
    }

    [WindowFact]
    public void The_race_draws_sky_road_and_scenery()
    {
        var (image, run) = Shoot("Race", 4, "--stats");

        var colours = new HashSet<int>();
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                // Packs the three channels into one number, leaving alpha out, so equal colours
                // fall together in the set.
                colours.Add(p.R << 16 | p.G << 8 | p.B);
            }
        Assert.True(colours.Count > 300, $"only {colours.Count} distinct colours: a blank or flat frame");

        var pixels = image.Width * image.Height;
        var sky = Count(image, 0, 0, 480, 400, SkyLike);
        var road = Count(image, 0, 400, 480, 800, RoadLike);
        // A fiftieth of 384,000 pixels is 7,680, or 4 % of the half searched: low enough for
        // scenery to cover much of it.
        Assert.True(sky > pixels / 50, $"{sky} sky-like pixels in the upper half");
        Assert.True(road > pixels / 50, $"{road} road-like pixels in the lower half");

        // It ran for real: frames were drawn over the whole time, and the figures were printed.
        Assert.Contains("frame stats over", run.Output);
        // The host's part of a race frame allocates nothing once the race runs (a closure or a boxed enumerator
        // in the renderer's every-frame path would show here as a median above 0).
        var allocated = run.Output.Split('\n').Single(l => l.TrimStart().StartsWith("bytes allocated", StringComparison.Ordinal));
        // The figure is the third word of the line, after "bytes" and "allocated". Single fails
        // the test if that line is missing or printed twice, so a change to the printed format
        // must be matched here.
        var median = long.Parse(allocated.Split(' ', StringSplitOptions.RemoveEmptyEntries)[2], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(median == 0, allocated);
    }

    [WindowFact]
    public void The_host_check_shows_world_plus_x_on_the_right()
    {
        var (image, _) = Shoot("HostCheck", 1.5);
        static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 120 && p.G < 70 && p.B < 70;
        static bool Blue((byte R, byte G, byte B, byte A) p) => p.B > 120 && p.R < 80 && p.G < 100;

        var redRight = Count(image, 240, 0, 480, 800, Red);
        var redLeft = Count(image, 0, 0, 240, 800, Red);
        var blueLeft = Count(image, 0, 0, 240, 800, Blue);
        var blueRight = Count(image, 240, 0, 480, 800, Blue);
        // Comparing the two sides catches a mirrored picture, which would still hold enough red
        // and blue. With 3,000 red pixels on the right, at most 299 may be on the left.
        Assert.True(redRight > 2000 && redLeft < redRight / 10, $"red (world +x) right {redRight}, left {redLeft}");
        Assert.True(blueLeft > 2000 && blueRight < blueLeft / 10, $"blue (world -x) left {blueLeft}, right {blueRight}");
        // 72,000 of the 96,000 pixels in the top band, three quarters, must look like sky.
        Assert.True(Count(image, 0, 0, 480, 200, SkyLike) > 480 * 150, "the sky gradient is missing at the top");
    }

    /// <summary>
    /// Averages the positions of the magenta pixels to get the marker's centre. With none found the
    /// centre is NaN, so callers check the count first for a clear message.
    /// </summary>
    private static (double X, double Y, int Count) Marker(PngImage image)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                if (p.R > 220 && p.G < 40 && p.B > 220)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        return n == 0 ? (double.NaN, double.NaN, 0) : (sx / n, sy / n, n);
    }

    // Where the input marker stands with no input, shot once for the tests that move it.
    private (double X, double Y) RestingMarker()
    {
        // The lock lets one test take the shot while others wait for its result. If the shot
        // fails, the field stays null and the next caller tries again.
        lock (RestLock)
        {
            if (s_rest is null)
            {
                var (still, _) = Shoot("HostCheck", 1.5);
                var home = Marker(still);
                Assert.True(home.Count > 500, "the input marker is not drawn");
                s_rest = (home.X, home.Y);
            }
            return s_rest.Value;
        }
    }

    /// <summary>
    /// Static because each test runs on its own instance; an instance field would be empty again
    /// for every test.
    /// </summary>
    private static readonly object RestLock = new();
    private static (double X, double Y)? s_rest;

    [WindowFact(typesKeys: true)]
    public void Held_keys_tilt_the_phone_and_touch_the_screen()
    {
        var home = RestingMarker();
        Assert.InRange(home.X, 220, 260);

        var png = Path.Combine(_dir, "keys.png");
        // The keys are pressed and not released by these steps, so they still count as held when
        // the last frame is saved.
        var run = DesktopProgram.RunWithXdotool([["keydown", "Right", "keydown", "space"]], Timeout,
            "--scene", "HostCheck", "--data-dir", Path.Combine(_dir, "data"), "--exit-after", "5", "--screenshot", png);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        var held = Marker(PngImage.Load(png));
        Assert.True(held.Count > 500, "the input marker is not drawn");
        Assert.True(held.X > home.X + 100, $"Right did not tilt to the right: marker at x {held.X:0}, at rest {home.X:0}");
        // Picture y grows downwards, so a finger on the screen shows as a smaller y.
        Assert.True(held.Y < home.Y - 60, $"Space did not put a finger down: marker at y {held.Y:0}, at rest {home.Y:0}");
    }

    [WindowFact]
    public void The_race_plays_its_sounds_when_an_audio_device_exists()
    {
        // ALSA's null device: a real output that raylib opens and plays into, on any machine.
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        // ALSA reads .asoundrc from the home directory, so the file is written before the run and
        // HOME is pointed at it.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var env = new Dictionary<string, string> { ["HOME"] = home, ["DOTNET_CLI_HOME"] = home };

        var run = DesktopProgram.RunWithEnvironment(env, Timeout,
            "--scene", "Race", "--data-dir", Path.Combine(_dir, "data"), "--seed", "1", "--exit-after", "3", "--stats");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.DoesNotContain("No audio device", run.Errors);
        Assert.DoesNotContain("could not be loaded", run.Errors);
        // The program reports its sounds on the error stream in a line starting "Sound: ", whose
        // second word is the number of plays.
        var line = run.Errors.Split('\n').Single(l => l.StartsWith("Sound: ", StringComparison.Ordinal));
        var plays = int.Parse(line.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(plays > 0, line);
    }

    [WindowFact(typesKeys: true)]
    public void With_mouse_steering_the_held_button_is_a_finger_and_moving_steers()
    {
        var png = Path.Combine(_dir, "mouse.png");
        // Press inside the window, then drag to the right. The pause lets the program reach its first frames, which
        // take the cursor's arrival as a jump rather than a movement: moves that land before them all count as that.
        var run = DesktopProgram.RunWithXdotool(
            [["mousemove", "--window", "$W", "200", "400"], ["sleep", "1.5"], ["mousedown", "1"], ["mousemove_relative", "--", "50", "0"], ["sleep", "0.2"],
             ["mousemove_relative", "--", "50", "0"], ["sleep", "0.2"], ["mousemove_relative", "--", "50", "0"]],
            Timeout, "--scene", "HostCheck", "--mouse-steer", "--data-dir", Path.Combine(_dir, "data"),
            "--exit-after", "5", "--screenshot", png);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        // This may shoot the scene again in the same directory, but under another file name, so
        // mouse.png is still the picture with the button held.
        var home = RestingMarker();
        var held = Marker(PngImage.Load(png));
        Assert.True(held.Count > 500, "the input marker is not drawn");
        // The drag covers 150 pixels in three moves; only a shift of more than 50 is asked for,
        // which leaves room for a move that is not counted.
        Assert.True(held.X > home.X + 50, $"moving the mouse right did not steer right: marker at x {held.X:0}, at rest {home.X:0}");
        Assert.True(held.Y < home.Y - 60, $"the held button did not put a finger down: marker at y {held.Y:0}, at rest {home.Y:0}");
    }
}
