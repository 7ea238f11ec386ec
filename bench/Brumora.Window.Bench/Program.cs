using System.Globalization;
using System.Text.RegularExpressions;
using Brumora.Window.Bench;

// The real window's costs, each against a floor run side by side; see README.md.
var rest = new List<string>(args);
string? dll = Option("--game");
string? aot = Option("--aot");
var mode = rest.Count > 0 ? rest[0] : "all";
double Number(int at, double fallback) =>
    rest.Count > at && double.TryParse(rest[at], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

switch (mode)
{
    case "floor-window":
        Floors.BareWindow((int)Number(1, 60), Number(2, 10));
        return 0;
    case "floor-loop":
        Floors.BareLoop((int)Number(1, 0), Number(2, 10));
        return 0;
}

var jit = Command.Jit(dll);
var aotCommand = Command.Aot(aot);
if (mode is "all" or "startup") Startup((int)Number(1, 5));
if (mode is "all" or "idle") Idle(Number(1, 10));
if (mode is "all" or "frames") Frames(Number(1, 12));
if (mode is "all" or "crash") Crash((int)Number(1, 5));
if (mode is "all" or "glyphs") GlyphFlood.Run(jit, (int)Number(1, 3));
return 0;

string? Option(string name)
{
    var i = rest.IndexOf(name);
    if (i < 0 || i + 1 >= rest.Count) return null;
    var value = rest[i + 1];
    rest.RemoveRange(i, 2);
    return value;
}

// Process start to the first frame on screen and to the menu's first frame (the intro skipped), and peak memory.
void Startup(int runs)
{
    Console.WriteLine($"start-up: {runs} starts of each, the first into an empty data directory (s after the process started)");
    foreach (var game in aotCommand is null ? [jit] : new[] { jit, aotCommand })
    {
        foreach (var scene in new[] { "intro", "menu" })
        {
            var data = Path.Combine(Path.GetTempPath(), "brumora-bench-" + Guid.NewGuid().ToString("N"));
            var first = new List<double>();
            var shown = new List<double>();
            var peak = new List<double>();
            try
            {
                for (var i = 0; i < runs; i++)
                {
                    using var run = Child.Start(game, ["--scene", scene, "--data-dir", data, "--seed", "1", "--exit-after", "3", "--stats"]);
                    var output = run.Finish(TimeSpan.FromSeconds(60)).Output;
                    first.Add(Figure(output, @"first frame (\d+\.\d+)"));
                    shown.Add(Figure(output, $"first frame of \"{scene}\" (\\d+\\.\\d+)"));
                    peak.Add(Figure(output, @"peak memory (\d+) MiB"));
                }
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {game.Name} --scene {scene,-5}  first frame {first[0],6:0.000} then median {Median(first.Skip(1)),6:0.000}   "
                + $"first {scene} frame {shown[0],6:0.000} then median {Median(shown.Skip(1)),6:0.000}   peak memory {peak.Max(),4:0} MiB"));
        }
    }
}

// The menu standing still against raylib's bare window, all three at once, each on its own X server.
void Idle(double seconds)
{
    const double warm = 6;
    var total = (warm + seconds + 2).ToString(CultureInfo.InvariantCulture);
    Console.WriteLine($"idle: CPU over {seconds:0} s after {warm:0} s of warm-up, program and its X server, side by side");
    using var menu = Child.Start(jit, ["--scene", "menu", "--data-dir", Path.Combine(Path.GetTempPath(), "brumora-bench-idle"), "--exit-after", total]);
    using var bare60 = Child.Start(Command.Self(), ["floor-window", "60", total]);
    using var bare30 = Child.Start(Command.Self(), ["floor-window", "30", total]);
    Thread.Sleep(TimeSpan.FromSeconds(warm));
    var before = new[] { menu.Cpu(), bare60.Cpu(), bare30.Cpu() };
    Thread.Sleep(TimeSpan.FromSeconds(seconds));
    var after = new[] { menu.Cpu(), bare60.Cpu(), bare30.Cpu() };
    var names = new[] { $"menu ({jit.Name})", "bare window, 60 fps", "bare window, 30 fps" };
    var share = new (double Program, double Total)[3];
    for (var i = 0; i < 3; i++)
    {
        var program = (after[i].Program - before[i].Program) / seconds;
        var server = (after[i].Server - before[i].Server) / seconds;
        share[i] = (program, program + server);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {names[i],-20} {program * 100,6:0.0} % of a core, with its X server {(program + server) * 100,6:0.0} %"));
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  ratio menu / bare window: {share[0].Program / share[1].Program:0.00} (60 fps), {share[0].Program / share[2].Program:0.00} (30 fps); "
        + $"with X servers {share[0].Total / share[1].Total:0.00}, {share[0].Total / share[2].Total:0.00}"));
    menu.Finish(TimeSpan.FromSeconds(60));
}

// A race's frame work at each quality level against the bare loop drawing that level's geometry.
void Frames(double seconds)
{
    const double warm = 4;
    Console.WriteLine($"frames: an endless race at 30 fps for {seconds:0} s against the bare loop, side by side: median frame work (ms), "
        + $"and CPU of all threads over the {seconds - warm - 1:0} s after {warm:0} s of warm-up (% of a core)");
    var s = seconds.ToString(CultureInfo.InvariantCulture);
    string[] levels = ["Fastest", "Fast", "Good", "Beautiful"];
    for (var q = 0; q < levels.Length; q++)
    {
        using var game = Child.Start(jit, ["--scene", "Race", "--data-dir", Path.Combine(Path.GetTempPath(), "brumora-bench-frames"), "--seed", "1",
            "--set", $"display.quality={q}", "--set", "debug.endlessRun=true", "--set", "ads.enabled=false", "--exit-after", s, "--stats"]);
        using var floor = Child.Start(Command.Self(), ["floor-loop", q.ToString(CultureInfo.InvariantCulture), s]);
        Thread.Sleep(TimeSpan.FromSeconds(warm));
        var (game0, floor0) = (game.Cpu().Program, floor.Cpu().Program);
        Thread.Sleep(TimeSpan.FromSeconds(seconds - warm - 1));
        var gameCpu = (game.Cpu().Program - game0) / (seconds - warm - 1);
        var floorCpu = (floor.Cpu().Program - floor0) / (seconds - warm - 1);
        var played = Figure(game.Finish(TimeSpan.FromSeconds(seconds + 60)).Output, @"frame work \(ms\)\s+(\d+\.\d+)");
        var bare = Figure(floor.Finish(TimeSpan.FromSeconds(seconds + 60)).Output, @"floor frame work median (\d+\.\d+)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {levels[q],-10} frame work: game {played,7:0.000}  bare loop {bare,7:0.000}  ratio {played / bare:0.00}    "
            + $"CPU: game {gameCpu * 100,5:0.0}  bare loop {floorCpu * 100,5:0.0}  ratio {gameCpu / floorCpu:0.00}"));
    }
}

// The frame in which a crash's explosion first shows, against the race's median frame.
void Crash(int runs)
{
    Console.WriteLine($"crash: the slowest frame within 0.5 s of the crash (4 s into the race), {runs} runs (ms)");
    var crash = new List<double>();
    var median = new List<double>();
    for (var i = 0; i < runs; i++)
    {
        using var game = Child.Start(jit, ["--scene", "Race", "--data-dir", Path.Combine(Path.GetTempPath(), "brumora-bench-crash"), "--seed", "1",
            "--set", "debug.crashAfterSeconds=4", "--set", "ads.enabled=false", "--exit-after", "5.5", "--stats"]);
        var output = game.Finish(TimeSpan.FromSeconds(60)).Output;
        median.Add(Figure(output, @"frame work \(ms\)\s+(\d+\.\d+)"));
        var slowest = Regex.Matches(output[output.IndexOf("slowest frame work", StringComparison.Ordinal)..], @"(\d+\.\d) at (\d+\.\d\d)")
            .Select(m => (Ms: double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), At: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
            .Where(f => f.At is >= 3.95 and < 4.5).Select(f => f.Ms).DefaultIfEmpty(double.NaN).Max();
        crash.Add(slowest);
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  crash frame median {Median(crash.Where(double.IsFinite)):0.0} (runs: {string.Join(", ", crash.Select(c => double.IsFinite(c) ? c.ToString("0.0", CultureInfo.InvariantCulture) : "not among the 10 slowest"))})   race frame median {Median(median):0.0}"));
}

static double Figure(string output, string pattern)
{
    var m = Regex.Match(output, pattern);
    if (!m.Success) throw new InvalidOperationException($"No \"{pattern}\" in the output:\n{output}");
    return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
}
