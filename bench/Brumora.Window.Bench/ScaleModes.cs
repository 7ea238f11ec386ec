using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Brumora.Desktop.Services;
using Raylib_cs;

using static Brumora.Window.Bench.Figures;

namespace Brumora.Window.Bench;

/// <summary>
/// The window at large screens' pixels, each beside a floor at the same pixel count: a race's frame work full screen
/// at 1080p and 1440p against the bare loop drawing the same geometry at the same render size, the idle menu full
/// screen at 1440p against a bare window of that size, the peak memory full screen at 4K against the 480 x 800
/// window, and the repaint of the GUI's textures when the window goes full screen.
/// </summary>
public static class ScaleModes
{
    private static readonly string[] Levels = ["Fastest", "Fast", "Good", "Beautiful"];

    /// <summary>A race at each level full screen on each screen, beside the bare loop full screen on one of its own.</summary>
    public static void Frames(Command game, double seconds)
    {
        const double warm = 4;
        Console.WriteLine($"scale-frames: an endless race full screen for {seconds:0} s against the bare loop full screen on a screen of the same size, side by side: "
            + "median frame work (ms), CPU of all threads after the warm-up (% of a core), and the game's frame rate (median and 99th percentile frame length, ms)");
        var s = seconds.ToString(CultureInfo.InvariantCulture);
        foreach (var screen in new[] { "1920x1080", "2560x1440" })
        {
            for (var q = 0; q < Levels.Length; q++)
            {
                using var run = Child.Start(game, ["--scene", "Race", "--data-dir", Data("frames"), "--seed", "1", "--fullscreen",
                    "--set", $"display.quality={q}", "--set", "debug.endlessRun=true", "--set", "ads.enabled=false", "--exit-after", s, "--stats"], screen: screen);
                using var floor = Child.Start(Command.Self(), ["floor-loop-full", q.ToString(CultureInfo.InvariantCulture), s], screen: screen);
                Thread.Sleep(TimeSpan.FromSeconds(warm));
                var (game0, floor0) = (run.Cpu().Program, floor.Cpu().Program);
                Thread.Sleep(TimeSpan.FromSeconds(seconds - warm - 1));
                var gameCpu = (run.Cpu().Program - game0) / (seconds - warm - 1);
                var floorCpu = (floor.Cpu().Program - floor0) / (seconds - warm - 1);
                var output = run.Finish(TimeSpan.FromSeconds(seconds + 60)).Output;
                var floorOutput = floor.Finish(TimeSpan.FromSeconds(seconds + 60)).Output;
                var work = Figure(output, @"frame work \(ms\)\s+(\d+\.\d+)");
                var bare = Figure(floorOutput, @"floor frame work median (\d+\.\d+)");
                var frame = Regex.Match(output, @"whole frame \(ms\)\s+(\d+\.\d+)\s+(\d+\.\d+)");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {screen} {Levels[q],-10} frame work: game {work,7:0.000}  bare loop {bare,7:0.000}  ratio {work / bare:0.00} (goal at most 1.15)    "
                    + $"CPU: game {gameCpu * 100,5:0.0}  bare loop {floorCpu * 100,5:0.0}  ratio {gameCpu / floorCpu:0.00}    "
                    + $"frame length: median {frame.Groups[1].Value}, 99th percentile {frame.Groups[2].Value} (33.3 is the race's full 30 fps)"));
            }
        }
    }

    /// <summary>The menu at rest full screen at 1440p against raylib's bare window full screen there, both at 30 fps; repeated.</summary>
    public static void Idle(Command game, double seconds, int repeats)
    {
        const double warm = 6;
        const string screen = "2560x1440";
        var total = (warm + seconds + 2).ToString(CultureInfo.InvariantCulture);
        Console.WriteLine($"scale-idle: CPU of the menu at rest full screen on {screen} over {seconds:0} s after {warm:0} s of warm-up, beside the bare window full screen at 30 fps, {repeats} times");
        var ratios = new List<(double Program, double Total)>();
        for (var r = 0; r < repeats; r++)
        {
            using var menu = Child.Start(game, ["--scene", "menu", "--data-dir", Data("idle"), "--fullscreen", "--exit-after", total], screen: screen);
            using var bare = Child.Start(Command.Self(), ["floor-window-full", "30", total], screen: screen);
            Thread.Sleep(TimeSpan.FromSeconds(warm));
            var (m0, b0) = (menu.Cpu(), bare.Cpu());
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var (m1, b1) = (menu.Cpu(), bare.Cpu());
            var (mp, bp) = ((m1.Program - m0.Program) / seconds, (b1.Program - b0.Program) / seconds);
            var (mt, bt) = (mp + (m1.Server - m0.Server) / seconds, bp + (b1.Server - b0.Server) / seconds);
            ratios.Add((mp / bp, mt / bt));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  run {r + 1}: menu {mp * 100:0.0} % of a core ({mt * 100:0.0} % with its X server), bare window {bp * 100:0.0} % ({bt * 100:0.0} %)"));
            menu.Finish(TimeSpan.FromSeconds(60));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  ratio menu / bare window, median: {Median(ratios.Select(x => x.Program)):0.00} (goal at most 1.5); with the X servers {Median(ratios.Select(x => x.Total)):0.00}"));
    }

    /// <summary>Peak memory of the menu and of a race full screen at 4K against the same in the 480 x 800 window; the bare window at both sizes for what the screen alone costs.</summary>
    public static void Memory(Command game, double seconds, int repeats)
    {
        const string screen = "3840x2160";
        var s = seconds.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine($"scale-memory: peak resident memory (VmHWM, MiB) over {seconds:0} s full screen on {screen} against the 480 x 800 window, {repeats} times, medians");
        double Peak(Command command, string[] args, string on) =>
            Median(Enumerable.Range(0, repeats).Select(_ =>
            {
                using var run = Child.Start(command, args, screen: on);
                return Figure(run.Finish(TimeSpan.FromSeconds(seconds + 60)).Output, @"peak memory (\d+) MiB");
            }));
        foreach (var scene in new[] { "menu", "Race" })
        {
            string[] args = ["--scene", scene, "--data-dir", Data("memory"), "--seed", "1", "--set", "debug.endlessRun=true", "--exit-after", s, "--stats"];
            var small = Peak(game, args, XServer.DefaultScreen);
            var large = Peak(game, [.. args, "--fullscreen"], screen);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {scene,-5} 480 x 800 {small,4:0}  full screen 4K {large,4:0}  ratio {large / small:0.00} (goal at most 1.5)"));
        }
        var bareSmall = Peak(Command.Self(), ["floor-window", "30", s], XServer.DefaultScreen);
        var bareLarge = Peak(Command.Self(), ["floor-window-full", "30", s], screen);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  bare window 480 x 800 {bareSmall,4:0}  full screen 4K {bareLarge,4:0}: the screen's own buffers {bareLarge - bareSmall:0} MiB"));
    }

    /// <summary>
    /// The menu opened in a 480 x 800 window on a 1440p and a 4K screen and switched to full screen with F11 once at
    /// rest: how long the GUI's textures take to be painted again and how long the frames meanwhile work.
    /// </summary>
    public static void Repaint(Command game, int repeats)
    {
        var xdotool = ProgramFinder.Find("xdotool") ?? throw new InvalidOperationException("xdotool is not installed (sudo bash .ci/desktop-deps.sh).");
        Console.WriteLine($"repaint: the menu at rest in a 480 x 800 window, then F11; {repeats} times on each screen (ms)");
        foreach (var screen in new[] { "2560x1440", "3840x2160" })
        {
            for (var r = 0; r < repeats; r++)
            {
                // A data directory of its own: a window kept full screen by the run before would start so. The repaint's
                // lines are information, which reaches the terminal with --verbose only.
                var data = Data("repaint-" + Guid.NewGuid().ToString("N"));
                using var run = Child.Start(game, ["--scene", "menu", "--data-dir", data, "--seed", "1", "--set", "ads.enabled=false",
                    "--set", "window.width=480", "--set", "window.height=800", "--exit-after", "11", "--stats", "--verbose"], screen: screen);
                Thread.Sleep(TimeSpan.FromSeconds(6));
                var key = new ProcessStartInfo("sh", ["-c", $"W=$(\"$0\" search --sync --name Brumora | head -n 1) && \"$0\" windowfocus --sync $W key F11", xdotool]);
                key.Environment["DISPLAY"] = run.Display;
                using (var p = Process.Start(key)!) p.WaitForExit(10_000);
                var output = run.Finish(TimeSpan.FromSeconds(60)).Output;
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
                var all = output + run.Errors;
                var painted = Regex.Match(all, @"(\d+) textures painted again at scale (\d+\.\d+) in (\d+) ms");
                var frames = Regex.Match(all, @"to scale (\d+\.\d+): painted in (\d+) frames, (\d+) ms; the first frame at the new scale worked (\d+\.\d) ms, the slowest after it (\d+\.\d) ms");
                Console.WriteLine(frames.Success
                    ? $"  {screen} run {r + 1}: {painted.Groups[1].Value} textures painted again at scale {frames.Groups[1].Value} in {painted.Groups[3].Value} ms on the painters; "
                      + $"{frames.Groups[2].Value} frames ({frames.Groups[3].Value} ms) until all were on screen; the first at the new scale worked {frames.Groups[4].Value} ms "
                      + $"(it draws the picture anew at the new size, the world the frame after), the slowest after it {frames.Groups[5].Value} ms (goal: no frame over 50)"
                    : $"  {screen} run {r + 1}: no change of scale was seen\n{all}");
            }
        }
    }

    /// <summary>raylib's bare window full screen, cleared and presented at <paramref name="rate"/> frames a second.</summary>
    public static void BareWindow(int rate, double seconds, bool fullScreen)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Floors.Width, Floors.Height, "floor");
        Raylib.SetTargetFPS(rate);
        if (fullScreen) ScaleFloor.FullScreen();
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (!Raylib.WindowShouldClose() && Stopwatch.GetTimestamp() < end)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(16, 24, 43, 255));
            Raylib.EndDrawing();
        }
        var status = File.ReadAllLines("/proc/self/status");
        Raylib.CloseWindow();
        var kib = status.First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal)).Split(':')[1].Trim().Split(' ')[0];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak memory {long.Parse(kib, CultureInfo.InvariantCulture) / 1024.0:0} MiB"));
    }

    private static string Data(string mode) => Path.Combine(Path.GetTempPath(), "brumora-bench-scale-" + mode);

}
