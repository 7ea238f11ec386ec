/*
 * Runs up to four headless race measurements, picked by the first argument, and prints the
 * figures. The steady and busy modes go through Measure, which times each tick and counts the
 * bytes it allocates. Clones prices one object of each template, and Soak reports object counts
 * and heap size over a long busy race. Each creates its own RaceRun and disposes it before the
 * next starts: scores and other game state are static and reset by RaceRun.Start, so runs must not
 * overlap. An unknown mode prints nothing.
 */
using System.Diagnostics;
using Brumora.Bench;
using Brumora.Game.Race;

// Frame cost and allocation of a headless race; see README.md.
var mode = args.Length > 0 ? args[0] : "all";
// A missing or unreadable second argument gives 60 s of game time.
var seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 60f;

if (mode is "all" or "steady") Measure("steady race", busy: false, seconds);
if (mode is "all" or "busy") Measure("busy race", busy: true, seconds);
if (mode is "all" or "clones") Clones();
// Under "all" the soak ignores the seconds argument and takes an hour of game time; with "soak"
// alone a missing argument means 60 s, a single step.
if (mode is "all" or "soak") Soak(mode == "soak" ? seconds : 3600f);
return;

// What putting one object of each template on the road costs, clone to removal.
static void Clones()
{
    using var run = RaceRun.Start(busy: false, keepTemplates: true);
    // Paused, the race itself places and removes nothing.
    Brumora.Game.Overlay.GUIManager.ispaused = true;
    var controller = run.Engine.FindBehaviour<CoreGame>()!;
    var rider = run.Engine.FindBehaviour<Brumora.Game.World.PlayerControl>()!;
    run.Run(1f);
    Console.WriteLine("one clone, created and removed (bytes):");
    var templates = new (string Name, Brumora.Platform.Scene.GameObject? Template)[]
    {
        ("traffic car", controller.Car2), ("truck", controller.truck1), ("coin group", controller.Coins),
        ("explosion", rider.explosion), ("score marker", rider.Gold),
    };
    foreach (var (name, template) in templates)
    {
        if (template is null) continue;
        long created = 0, removed = 0;
        for (var i = 0; i < 50; i++)
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var o = run.Engine.Instantiate(template, new System.Numerics.Vector3(0, -50, 500), template.transform.rotation);
            // The tick belongs to the measured span, so the clone's first frame counts as part of
            // its cost.
            run.Engine.Tick(RaceRun.Frame);
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            run.Engine.Destroy(o);
            run.Engine.Tick(RaceRun.Frame);
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            // The first 10 of the 50 rounds are warm-up, which is why the sums are divided by 40
            // below.
            if (i < 10) continue;
            created += b1 - b0;
            removed += b2 - b1;
        }
        Console.WriteLine($"  {name,-14} clone and first frame {created / 40,6}   removal {removed / 40,6}");
    }
}

static void Measure(string title, bool busy, float seconds)
{
    using var run = RaceRun.Start(busy);
    // Warm up: pools and lists reach their working sizes, the road and traffic their rhythm, and the tiered JIT
    // (which waits for the process to be quiet for a moment) has recompiled the hot code: 3 s of wall time.
    var warm = Stopwatch.StartNew();
    while (warm.Elapsed.TotalSeconds < 3) run.Run(1f);
    // Clears the warm-up's garbage, so that it does not bring on a collection during the timed
    // frames.
    GC.Collect();
    GC.WaitForPendingFinalizers();

    var frames = (int)(seconds * RaceRun.FramesPerSecond);
    // Both arrays are created before the loop, so they do not show up in the bytes per frame.
    var ticks = new long[frames];
    var bytes = new long[frames];
    var objects = 0;
    for (var i = 0; i < frames; i++)
    {
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        run.Tick();
        ticks[i] = Stopwatch.GetTimestamp() - t0;
        bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
        objects = Math.Max(objects, run.Engine.Objects.Count);
    }

    // Sorted microseconds make a percentile a plain index: of 1800 frames the median is entry 900
    // and p99 entry 1782.
    var micros = ticks.Select(t => t * 1e6 / Stopwatch.Frequency).Order().ToArray();
    var allocating = bytes.Count(b => b > 0);
    Console.WriteLine($"{title}: {frames} frames ({seconds:0} s of game time at 30 fps), up to {objects} live objects, score {CoreGame.scores}");
    Console.WriteLine($"  frame logic   mean {micros.Average(),8:0.0} us   median {micros[frames / 2],8:0.0} us   p99 {micros[(int)(frames * 0.99)],8:0.0} us   max {micros[^1],8:0.0} us");
    Console.WriteLine($"  allocated     mean {bytes.Average(),8:0.0} B/frame   max {bytes.Max(),8} B   frames allocating {allocating} of {frames}");
    Console.WriteLine($"  collections   gen0 {GC.CollectionCount(0)}  gen1 {GC.CollectionCount(1)}  gen2 {GC.CollectionCount(2)} (whole process)");
}

static void Soak(float seconds)
{
    using var run = RaceRun.Start(busy: true, seed: 5);
    Console.WriteLine($"soak: busy race for {seconds / 60:0} min of game time");
    // Six reports, but no step under a minute: 3600 s gives six of 600 s, 120 s gives two of 60 s.
    var step = Math.Max(60f, seconds / 6);
    for (var done = 0f; done < seconds; done += step)
    {
        var sw = Stopwatch.StartNew();
        run.Run(step);
        // After a forced collection only reachable memory is left, so growth from step to step
        // means objects being kept.
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"  {(done + step) / 60,5:0} min   objects {run.Engine.Objects.Count,4}   routines {run.Engine.Routines.Count,3}   tweens {run.Engine.Tweens.Count,3}   managed heap {heap / 1024.0,8:0} KiB   ({sw.Elapsed.TotalSeconds:0.0} s)");
    }
    Console.WriteLine($"  score {CoreGame.scores}");
}
