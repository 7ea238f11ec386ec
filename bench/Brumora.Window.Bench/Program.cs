/*
 * Measures the game's start-up, idle CPU, memory, race frames, pacing and crash frame by running
 * it in child processes, mostly beside a bare window, a bare loop or other builds, and prints
 * medians to the console. The named options are first taken out of the arguments, which leaves a
 * mode and its positional values. The floor modes do their work in this process and return at
 * once; FramesOnce starts this same program in one of them to get its opponent. The other modes
 * pass a row of independent tests, of which "all" meets several. The measuring functions share the
 * commands jit and aotCommand, and take their figures from the children's printed output by
 * regular expression or from CPU readings made while they run.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Brumora.Desktop.Host;
using Brumora.Window.Bench;
using static Brumora.Window.Bench.Figures;

// The real window's costs, each against a floor run side by side; see README.md.
var rest = new List<string>(args);
// Options must come out of the list before the mode and the numbers are read, because those go by
// position. With "--game x.dll frames 12 3 Good" the list ends up as frames, 12, 3, Good, so
// rest[0] is the mode wherever the option stood.
string? dll = Option("--game");
string? aot = Option("--aot");
// May be given several times: each call of Option removes the pair it found, so the loop moves on
// to the next one and ends when none is left.
var against = new List<string>();
while (Option("--against") is { } other) against.Add(other);
var mode = rest.Count > 0 ? rest[0] : "all";
// Reads a positional value, falling back when it is missing or no number. Casts to int at the
// calls cut off fractions, so 2.9 runs become 2. In "all" the modes read the same positions with
// different meanings: "all 20" asks for 20 start-ups but also for 20 s of idling.
double Number(int at, double fallback) =>
    rest.Count > at && double.TryParse(rest[at], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

// These modes are the far side of a measurement and need no game, so they return before any game
// command is built.
switch (mode)
{
    // The arguments are quality, seconds, frame step and the path of the frame log, in the order
    // FramesOnce passes them. The last two have no fallback and must be there.
    case "floor-loop":
        Floors.ReplayLoop((int)Number(1, 0), Number(2, 10), rest[3], rest[4]);
        return 0;
    case "floor-loop-full":
        ScaleFloor.BareLoop((int)Number(1, 0), Number(2, 10), fullScreen: true);
        return 0;
    case "floor-window" or "floor-window-full":
        ScaleModes.BareWindow((int)Number(1, 30), Number(2, 10), fullScreen: mode == "floor-window-full");
        return 0;
}

var jit = Command.Jit(dll);
// Null means there is no AOT build to measure; Startup and Memory then leave out their AOT pairs.
var aotCommand = Command.Aot(aot);
if (mode is "all" or "startup") Startup((int)Number(1, 5));
if (mode is "all" or "idle") Idle(Number(1, 10), (int)Number(2, 3));
if (mode is "all" or "memory") Memory(Number(1, 8), (int)Number(2, 3));
// The third value is the name of a single quality level; without it the four levels are measured
// in turn.
if (mode is "all" or "frames") Frames(Number(1, 12), (int)Number(2, 3), rest.Count > 3 ? rest[3] : null);
if (mode is "all" or "crash") Crash((int)Number(1, 5));
if (mode is "all" or "glyphs") GlyphFlood.Run(jit, (int)Number(1, 3));
// The window at large screens' pixels (see ScaleModes): not part of "all", which they would make several times longer.
if (mode is "scale" or "scale-frames") ScaleModes.Frames(jit, Number(1, 12));
if (mode is "scale" or "scale-idle") ScaleModes.Idle(jit, Number(1, 10), (int)Number(2, 3));
if (mode is "scale" or "scale-memory") ScaleModes.Memory(jit, Number(1, 8), (int)Number(2, 3));
if (mode is "scale" or "repaint") ScaleModes.Repaint(jit, (int)Number(1, 3));
if (mode is "pacing")
{
    // There is nothing to compare with unless another build is named, so this ends with exit code
    // 2 before anything is started.
    if (against.Count == 0)
    {
        Console.Error.WriteLine("pacing needs --against DLL (or a package's program, and more than one if wanted): the builds to compare the race's pacing with");
        return 2;
    }
    Pacing(against.Select(Command.Jit).ToList(), Number(1, 12), (int)Number(2, 5));
}
return 0;

string? Option(string name)
{
    // Takes the name and the value after it out of rest and returns the value. A name that is
    // absent, or last with no value behind it, gives null and leaves the list as it was.
    var i = rest.IndexOf(name);
    if (i < 0 || i + 1 >= rest.Count) return null;
    var value = rest[i + 1];
    rest.RemoveRange(i, 2);
    return value;
}

// Process start to the first frame on screen and to the scene's first frame, each start side by side with the bare
// window's (JIT against JIT, AOT against AOT), and the peak memory of both.
void Startup(int runs)
{
    Console.WriteLine($"start-up: {runs} starts of each beside the bare window's, the first into an empty data directory (s after the process started)");
    // JIT is paired with JIT and AOT with AOT, so that a ratio shows the game's cost and not the
    // difference between the two ways of compiling.
    var pairs = new List<(Command Game, Command Floor)> { (jit, Command.FloorJit()) };
    if (aotCommand is not null) pairs.Add((aotCommand, Command.FloorAot()));
    foreach (var (game, floorCommand) in pairs)
    {
        foreach (var scene in new[] { "intro", "menu" })
        {
            // A new name for each build and scene, shared by the runs of the loop below. Only the
            // first run therefore meets an empty place; the later ones find whatever it left
            // there, which is why the first is reported apart.
            var data = Path.Combine(Path.GetTempPath(), "brumora-bench-" + Guid.NewGuid().ToString("N"));
            var first = new List<double>();
            var shown = new List<double>();
            var bare = new List<double>();
            var peak = new List<double>();
            var barePeak = new List<double>();
            try
            {
                for (var i = 0; i < runs; i++)
                {
                    using var run = Child.Start(game, ["--scene", scene, "--data-dir", data, "--seed", "1", "--exit-after", "3", "--stats"]);
                    // Started before either Finish call, so that both processes run at the same
                    // time and bear the same load on the machine.
                    using var floor = Child.Start(floorCommand, ["clear", "60", "3"]);
                    var output = run.Finish(TimeSpan.FromSeconds(60)).Output;
                    var floorOutput = floor.Finish(TimeSpan.FromSeconds(60)).Output;
                    first.Add(Figure(output, @"first frame (\d+\.\d+)"));
                    // The scene's name goes into the pattern, so this is not a verbatim string and
                    // its backslashes are doubled.
                    shown.Add(Figure(output, $"first frame of \"{scene}\" (\\d+\\.\\d+)"));
                    peak.Add(Figure(output, @"peak memory (\d+) MiB"));
                    bare.Add(Figure(floorOutput, @"first frame (\d+\.\d+)"));
                    barePeak.Add(Figure(floorOutput, @"peak memory (\d+) MiB"));
                }
            }
            finally
            {
                // The children of each run are disposed at the end of their iteration, before this
                // deletion. A directory that was never made raises an IOException too, and a
                // failed clean-up must not cost the figures already gathered.
                try
                {
                    Directory.Delete(data, recursive: true);
                }
                catch (IOException) { }
            }
            // How many leading runs the medians skip: 1 with five runs, but 0 with a single run,
            // which then serves as both the first figure and the median. Inside this function the
            // name hides the argument list. The bare window's median and both peak memory medians
            // take in the first run as well.
            var rest = Math.Min(1, runs - 1);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {game.Name} --scene {scene,-5}  first frame {first[0],6:0.000} then median {Median(first.Skip(rest)),6:0.000}   "
                + $"first {scene} frame {shown[0],6:0.000} then median {Median(shown.Skip(rest)),6:0.000}   bare window's first frame median {Median(bare),6:0.000}   "
                + $"ratios {Median(first.Skip(rest)) / Median(bare):0.00}, {Median(shown.Skip(rest)) / Median(bare):0.00}   "
                + $"peak memory {Median(peak),4:0} MiB, bare {Median(barePeak),4:0} MiB, ratio {Median(peak) / Median(barePeak):0.00}"));
        }
    }
}

// The idle menu beside raylib's bare window at the same 30 fps, cleared and presenting a cached render
// texture, all three at once, each on its own X server; repeated, the medians of the ratios.
void Idle(double seconds, int repeats)
{
    const double warm = 6;
    // The 2 s on top keep the three processes alive past the second CPU reading: with 10 s of
    // measuring they run 18 s, and the readings fall at about 6 s and 16 s.
    var total = (warm + seconds + 2).ToString(CultureInfo.InvariantCulture);
    Console.WriteLine($"idle: CPU over {seconds:0} s after {warm:0} s of warm-up, program (and with its X server), side by side, {repeats} times");
    var floorCommand = Command.FloorJit();
    // The order menu, cleared window, kept texture is also that of the array of children and of
    // each run's shares; the ratios at the end pick their sides by these indexes.
    var names = new[] { $"menu ({jit.Name})", "bare window, cleared, 30 fps", "bare window, kept texture, 30 fps" };
    var runs = new List<(double Program, double Total)[]>();
    for (var r = 0; r < repeats; r++)
    {
        using var menu = Child.Start(jit, ["--scene", "menu", "--data-dir", Path.Combine(Path.GetTempPath(), "brumora-bench-idle"), "--exit-after", total]);
        using var clear = Child.Start(floorCommand, ["clear", "30", total]);
        using var texture = Child.Start(floorCommand, ["texture", "30", total]);
        var all = new[] { menu, clear, texture };
        Thread.Sleep(TimeSpan.FromSeconds(warm));
        var before = all.Select(c => c.Cpu()).ToArray();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var after = all.Select(c => c.Cpu()).ToArray();
        var share = new (double Program, double Total)[3];
        for (var i = 0; i < 3; i++)
        {
            // CPU seconds used per second of wall time, so a share of one core: 1.5 s used over 10
            // s gives 0.15, printed as 15.0 %. Several busy threads can take it above 100 %.
            var program = (after[i].Program - before[i].Program) / seconds;
            // The X server's share is added on top, because drawing can move work out of the
            // program and into its server.
            share[i] = (program, program + (after[i].Server - before[i].Server) / seconds);
        }
        runs.Add(share);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  run {r + 1}: {string.Join(", ", Enumerable.Range(0, 3).Select(i => $"{names[i]} {share[i].Program * 100:0.0} % ({share[i].Total * 100:0.0} %)"))}"));
        // Only the menu is waited for here; the output of the two bare windows is not needed, and
        // they are disposed with the iteration.
        menu.Finish(TimeSpan.FromSeconds(60));
    }
    for (var i = 0; i < 3; i++)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {names[i],-34} median {Median(runs.Select(s => s[i].Program)) * 100,5:0.0} % of a core, with its X server {Median(runs.Select(s => s[i].Total)) * 100,5:0.0} %"));
    // The ratio is formed within each run and the median is taken afterwards, so a run on a busy
    // machine is compared with its own neighbours. This need not equal the ratio of the two
    // medians printed above.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  ratio menu / bare window (medians of the runs' ratios): {Median(runs.Select(s => s[0].Program / s[1].Program)):0.00} against the cleared one (goal at most 1.5), "
        + $"{Median(runs.Select(s => s[0].Program / s[2].Program)):0.00} against the kept texture (goal at most 0.6); with X servers "
        + $"{Median(runs.Select(s => s[0].Total / s[1].Total)):0.00}, {Median(runs.Select(s => s[0].Total / s[2].Total)):0.00}"));
}

// Peak memory of the menu and of a race beside the bare windows', JIT against JIT and AOT against AOT: the one that
// only clears (the goal's floor) and the one that presents a render texture, which is what drawing any texture at all
// costs in the GL driver (its code for texturing, one render target).
void Memory(double seconds, int repeats)
{
    Console.WriteLine($"memory: peak resident memory (VmHWM) over {seconds:0} s, a {Floors.Width} x {Floors.Height} window, side by side with the bare windows, {repeats} times, medians (MiB)");
    var pairs = new List<(Command Game, Command Floor)> { (jit, Command.FloorJit()) };
    if (aotCommand is not null) pairs.Add((aotCommand, Command.FloorAot()));
    // The same lifetime goes to the game and both bare windows, so that each has equally long to
    // reach its peak.
    var s = seconds.ToString(CultureInfo.InvariantCulture);
    foreach (var (game, floorCommand) in pairs)
    {
        foreach (var scene in new[] { "menu", "Race" })
        {
            var peak = new List<double>();
            var end = new List<double>();
            var bare = new List<double>();
            var textured = new List<double>();
            // Overwritten by each run, so the breakdown printed below the medians belongs to the
            // last run alone.
            string? where = null, bareWhere = null, texturedWhere = null;
            for (var r = 0; r < repeats; r++)
            {
                // The window is given the floors' size, as memory for the picture grows with its
                // pixels and would otherwise blur the comparison.
                using var run = Child.Start(game, ["--scene", scene, "--data-dir", Path.Combine(Path.GetTempPath(), "brumora-bench-memory"), "--seed", "1",
                    "--set", "debug.endlessRun=true", "--set", $"window.width={Floors.Width}", "--set", $"window.height={Floors.Height}", "--exit-after", s, "--stats"]);
                using var floor = Child.Start(floorCommand, ["clear", "30", s]);
                using var texture = Child.Start(floorCommand, ["texture", "30", s]);
                var output = run.Finish(TimeSpan.FromSeconds(seconds + 60)).Output;
                var floorOutput = floor.Finish(TimeSpan.FromSeconds(seconds + 60)).Output;
                var textureOutput = texture.Finish(TimeSpan.FromSeconds(seconds + 60)).Output;
                peak.Add(Figure(output, @"peak memory (\d+) MiB"));
                // The second number of the same line: the memory at the time of the report, which
                // may lie below the peak.
                end.Add(Figure(output, @"memory \(MiB\): peak \d+, now (\d+)"));
                bare.Add(Figure(floorOutput, @"peak memory (\d+) MiB"));
                textured.Add(Figure(textureOutput, @"peak memory (\d+) MiB"));
                where = Regex.Match(output, @"memory \(MiB\):.*").Value;
                // The dot stops at the line's end, so this keeps one line. Without a match the
                // value is an empty string, and only the printed detail is missing.
                bareWhere = Regex.Match(floorOutput, @"memory \(KiB\):.*").Value;
                texturedWhere = Regex.Match(textureOutput, @"memory \(KiB\):.*").Value;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {game.Name} {scene,-5} peak {Median(peak),4:0}  bare window {Median(bare),4:0}  ratio {Median(peak) / Median(bare):0.00} (goal at most 1.5);  "
                + $"bare window with a texture {Median(textured),4:0}  ratio {Median(peak) / Median(textured):0.00};  the game's resident memory at the end {Median(end),4:0}"));
            Console.WriteLine($"      game:           {where}");
            Console.WriteLine($"      bare window:    {bareWhere}");
            Console.WriteLine($"      with a texture: {texturedWhere}");
        }
    }
}

// A race's frame work at each quality level against the bare loop replaying the same race's frames, side by side;
// repeated, the medians of the ratios.
void Frames(double seconds, int repeats, string? onlyLevel)
{
    const double warm = 4;
    Console.WriteLine($"frames: an endless race at 30 fps for {seconds:0} s, each frame stepping 1/30 s, against the bare loop drawing the same frames, side by side, {repeats} times: "
        + $"median frame work (ms), CPU of all threads over the {seconds - warm - 1:0} s after {warm:0} s of warm-up (% of a core), and what each side drew");
    // The index of a name is the quality number handed to both the game and the bare loop, so the
    // order matters and must not be changed for looks.
    string[] levels = ["Fastest", "Fast", "Good", "Beautiful"];
    for (var q = 0; q < levels.Length; q++)
    {
        // Case does not count, so "good" selects Good. A name that is not in the list skips every
        // level.
        if (onlyLevel is not null && !levels[q].Equals(onlyLevel, StringComparison.OrdinalIgnoreCase)) continue;
        var runs = new List<FramesRun>();
        for (var r = 0; r < repeats; r++)
        {
            var run = FramesOnce(q, seconds, warm);
            runs.Add(run);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {levels[q],-10} run {r + 1}: frame work game {run.Game:0.000} bare {run.Bare:0.000} ({run.Game / run.Bare:0.00}), "
                + $"CPU game {run.GameCpu * 100:0.0} % bare {run.BareCpu * 100:0.0} % ({run.GameCpu / run.BareCpu:0.00}); frames alike {run.Alike} of the first {run.Common}{run.Differs}"));
        }
        // Needs at least one run. The counts of what was drawn come from this run only, while the
        // ratios use them all.
        var last = runs[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {levels[q],-10} median ratio game / bare loop: frame work {Median(runs.Select(x => x.Game / x.Bare)):0.00} ({Median(runs.Select(x => x.Game)):0.000} ms against {Median(runs.Select(x => x.Bare)):0.000}), "
            + $"CPU of all threads {Median(runs.Select(x => x.GameCpu / x.BareCpu)):0.00} ({Median(runs.Select(x => x.GameCpu)) * 100:0.0} % against {Median(runs.Select(x => x.BareCpu)) * 100:0.0} %)"));
        Console.WriteLine($"             drew (last run, over the {last.Common} frames both drew; game {last.GameFrames.Count} frames in all, bare {last.BareFrames.Count})");
        // Both sides are cut to the frames they have in common; otherwise the faster one would
        // seem to have drawn more.
        Console.WriteLine($"               game: {Drew(last.GameFrames.Take(last.Common).ToList())}");
        Console.WriteLine($"               bare: {Drew(last.BareFrames.Take(last.Common).ToList())}");
    }
}

// One side-by-side run: the bare loop readies its frames first, then both start at once.
FramesRun FramesOnce(int quality, double seconds, double warm)
{
    // Kept as text so that both processes parse the very same digits and step through the race
    // alike.
    const string step = "0.0333333333";   // 1/30 s: the race's own rate
    var s = seconds.ToString(CultureInfo.InvariantCulture);
    var work = Path.Combine(Path.GetTempPath(), "brumora-bench-frames-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(work);
    try
    {
        var gameLog = Path.Combine(work, "game.frames");
        var floorLog = Path.Combine(work, "floor.frames");
        using var floor = Child.Start(Command.Self(), ["floor-loop", quality.ToString(CultureInfo.InvariantCulture), s, step, floorLog]);
        // The game starts only once the bare loop is ready, so the loop's preparation does not
        // burden the game's start. The loop then waits for "go", sent right after the game is
        // launched.
        floor.WaitForLine("floor ready", TimeSpan.FromSeconds(180));
        // The bare loop's race settings are given to the game as well, followed by the quality,
        // step, log and window size of this run; each becomes a "--set" pair below.
        var settings = Floors.RaceSettings.Select(kv => $"{kv.Key}={kv.Value}").Concat([
            $"display.quality={quality}", $"debug.frameStep={step}", $"debug.frameLog={gameLog}",
            $"window.width={Floors.Width}", $"window.height={Floors.Height}"]);
        using var game = Child.Start(jit, ["--scene", "Race", "--data-dir", Path.Combine(work, "data"), "--seed", "1",
            .. settings.SelectMany(kv => new[] { "--set", kv }), "--exit-after", s, "--stats"]);
        floor.Send("go");
        Thread.Sleep(TimeSpan.FromSeconds(warm));
        // First CPU reading, after the warm-up, so that loading and compiling at the start are
        // left out of the difference.
        var (game0, floor0) = (game.Cpu().Program, floor.Cpu().Program);
        // Stops 1 s short of the exit so that both processes still live at the second reading:
        // with 12 s it covers second 4 to second 11, which is 7 s. The length must be above 5 s,
        // since this span is also the divisor below.
        Thread.Sleep(TimeSpan.FromSeconds(seconds - warm - 1));
        var gameCpu = (game.Cpu().Program - game0) / (seconds - warm - 1);
        var floorCpu = (floor.Cpu().Program - floor0) / (seconds - warm - 1);
        var gameOutput = game.Finish(TimeSpan.FromSeconds(seconds + 60)).Output;
        var floorOutput = floor.Finish(TimeSpan.FromSeconds(seconds + 60)).Output;
        // The logs are read only after both Finish calls, when the processes have had their time
        // to write them.
        var gameFrames = FrameLog.Read(gameLog);
        var floorFrames = FrameLog.Read(floorLog);
        var common = Math.Min(gameFrames.Count, floorFrames.Count);
        // Frames are compared by position, frame 0 with frame 0, over the shorter log's length.
        // With 360 and 355 frames, 355 are compared and the 5 left over count neither way.
        var alike = Enumerable.Range(0, common).Count(i => gameFrames[i] == floorFrames[i]);
        // First throws when nothing matches its condition, so the search runs only if at least one
        // frame is known to differ.
        var differs = alike < common ? $" (the first that differs: frame {Enumerable.Range(0, common).First(i => gameFrames[i] != floorFrames[i])})" : "";
        return new FramesRun(Figure(gameOutput, @"frame work \(ms\)\s+(\d+\.\d+)"), Figure(floorOutput, @"floor frame work median (\d+\.\d+)"),
            gameCpu, floorCpu, gameFrames, floorFrames, alike, common, differs);
    }
    finally
    {
        // The two children are declared inside the try block and so are disposed before this runs
        // and removes their logs.
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
    }
}

// What a run's frames drew, counted: pictures of the world and their meshes, composed screens and their GUI commands, presented frames.
static string Drew(IReadOnlyList<FrameRecord> frames)
{
    var pictures = frames.Count(f => f.WorldDrawn);
    var composed = frames.Count(f => f.Composed);
    // The averages cover only the frames that drew a world picture or composed a screen, not those
    // that kept the old one. Average throws on an empty sequence, hence the tests for zero.
    return string.Create(CultureInfo.InvariantCulture,
        $"{pictures} world pictures of {(pictures == 0 ? 0 : frames.Where(f => f.WorldDrawn).Average(f => f.Meshes)):0.0} meshes, "
        + $"{composed} screens composed of {(composed == 0 ? 0 : frames.Where(f => f.Composed).Average(f => f.GuiCommands)):0.0} GUI commands, {frames.Count(f => f.Presented)} presented");
}

// A race's frame pacing beside other builds', side by side: the rate (median frame interval) and the 99th
// percentile of the frame interval, each run and the medians of the runs.
void Pacing(IReadOnlyList<Command> others, double seconds, int repeats)
{
    // This build comes first and the others follow in the order of their options. The last one
    // named is the reference for the paired differences at the end.
    var builds = others.Select((c, i) => ($"other {i + 1}", c)).Prepend(("this build", jit)).ToArray();
    Console.WriteLine($"pacing: an endless race for {seconds:0} s, side by side, {repeats} times: frames, median and 99th percentile of the whole frame (ms); "
        + string.Join(", ", builds.Select(b => $"{b.Item1} {(b.Item2.Prefix.Count > 0 ? b.Item2.Prefix[0] : b.Item2.File)}")));
    var s = seconds.ToString(CultureInfo.InvariantCulture);
    // One list for each build, at the same index as in builds, with one entry added per run; the
    // pairing further down relies on both orders.
    var figures = builds.Select(_ => new List<(double Frames, double Median, double P99)>()).ToArray();
    for (var r = 0; r < repeats; r++)
    {
        // ToArray starts all the builds here, before the first is waited for, so they race at the
        // same time. Each has a data directory of its own, numbered by its index, so they do not
        // touch one another's files.
        var runs = builds.Select((b, i) => Child.Start(b.Item2, ["--scene", "Race", "--data-dir", Path.Combine(Path.GetTempPath(), $"brumora-bench-pacing-{i}"), "--seed", "1",
            "--set", "debug.endlessRun=true", "--set", "ads.enabled=false", "--exit-after", s, "--stats"])).ToArray();
        try
        {
            for (var i = 0; i < runs.Length; i++)
            {
                var output = runs[i].Finish(TimeSpan.FromSeconds(seconds + 60)).Output;
                // Takes the first two numbers of the line, the median and then the 99th
                // percentile.
                var whole = Regex.Match(output, @"whole frame \(ms\)\s+(\d+\.\d+)\s+(\d+\.\d+)");
                if (!whole.Success) throw new InvalidOperationException($"No whole-frame figures in the output:\n{output}");
                figures[i].Add((Figure(output, @"frame stats over (\d+) frames"),
                    double.Parse(whole.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(whole.Groups[2].Value, CultureInfo.InvariantCulture)));
            }
        }
        finally
        {
            // An array cannot be declared with using, so the children are disposed here, also when
            // one of them fails or prints no figures.
            foreach (var run in runs) run.Dispose();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  run {r + 1}: {string.Join(";  ", builds.Select((b, i) => $"{b.Item1} {figures[i][^1].Frames:0} frames, median {figures[i][^1].Median:0.00}, p99 {figures[i][^1].P99:0.00}"))}"));
    }
    // Each run's 99th percentile less the last build's in the same run: the load they shared cancels out.
    var last = figures[^1];
    for (var i = 0; i < builds.Length; i++)
    {
        // Zip pairs the entries of the same run. Differences of 1.3, 0.9 and 1.0 ms over three
        // runs print as +1.00, and the format keeps the sign so that a positive figure reads as
        // slower than the reference. The last build gets no such text, being compared with itself.
        var paired = i < builds.Length - 1
            ? string.Create(CultureInfo.InvariantCulture, $"; p99 less {builds[^1].Item1}'s in the same run: median {Median(figures[i].Zip(last, (a, b) => a.P99 - b.P99)):+0.00;-0.00} ms")
            : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {builds[i].Item1,-10} medians of the runs: {Median(figures[i].Select(f => f.Frames)):0} frames, whole frame median {Median(figures[i].Select(f => f.Median)):0.00} ms, p99 {Median(figures[i].Select(f => f.P99)):0.00} ms{paired}"));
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
        // Ends 1.5 s after the crash, which leaves the whole half second under study inside the
        // run.
        using var game = Child.Start(jit, ["--scene", "Race", "--data-dir", Path.Combine(Path.GetTempPath(), "brumora-bench-crash"), "--seed", "1",
            "--set", "debug.crashAfterSeconds=4", "--set", "ads.enabled=false", "--exit-after", "5.5", "--stats"]);
        var output = game.Finish(TimeSpan.FromSeconds(60)).Output;
        median.Add(Figure(output, @"frame work \(ms\)\s+(\d+\.\d+)"));
        // The search begins at the heading, so that similar text earlier in the output cannot
        // match. Of the listed frames only those around the crash count: "41.3 at 4.02" stays and
        // "60.1 at 0.35" from the start-up is dropped. The range opens slightly before 4 s to
        // allow for a frame stamped just ahead of it. If none falls inside, the result is NaN
        // rather than a made-up zero.
        var slowest = Regex.Matches(output[output.IndexOf("slowest frame work", StringComparison.Ordinal)..], @"(\d+\.\d) at (\d+\.\d\d)")
            .Select(m => (Ms: double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), At: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
            .Where(f => f.At is >= 3.95 and < 4.5).Select(f => f.Ms).DefaultIfEmpty(double.NaN).Max();
        crash.Add(slowest);
    }
    // Runs without a listed crash frame are NaN; they are left out of the median but still appear
    // in the list of runs, in words.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  crash frame median {Median(crash.Where(double.IsFinite)):0.0} (runs: {string.Join(", ", crash.Select(c => double.IsFinite(c) ? c.ToString("0.0", CultureInfo.InvariantCulture) : "not among the 10 slowest"))})   race frame median {Median(median):0.0}"));
}

/// <summary>One side-by-side run of a race's frames: median frame work (ms), CPU (cores), what each side drew, and how many frames matched.</summary>
internal sealed record FramesRun(double Game, double Bare, double GameCpu, double BareCpu,
    IReadOnlyList<FrameRecord> GameFrames, IReadOnlyList<FrameRecord> BareFrames, int Alike, int Common, string Differs);
