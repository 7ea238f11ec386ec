using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Brumora.Leaderboard.Bench;

// Normal requests while a flood of idle connections is held: their latency against the same requests without one.
var addresses = Option("--addresses", 90);
var requests = Option("--requests", 2000);
var churners = Option("--churn", 4);
var overflow = Option("--overflow", 20);
const int perAddress = 100;

var folder = Directory.CreateTempSubdirectory("brumora-flood-").FullName;
using var server = Process.Start(new ProcessStartInfo("dotnet")
{
    ArgumentList =
    {
        Path.Combine(AppContext.BaseDirectory, "Brumora.Leaderboard.Server.dll"),
        "--port", "0", "--metrics-urls", "off", "--sqlite-path", Path.Combine(folder, "leaderboard.db"),
    },
    RedirectStandardOutput = true,
})!;
var maxFiles = 0;
try
{
    var started = await server.StandardOutput.ReadLineAsync() ?? "";
    var baseAddress = new Uri(Regex.Match(started, @"listening on (\S+)").Groups[1].Value);
    _ = server.StandardOutput.ReadToEndAsync();
    using var keptAlive = new HttpClient { BaseAddress = baseAddress };
    for (var i = 0; i < 50; i++)
    {
        (await keptAlive.GetAsync($"leaderboardudid/savedata/qelvandor/p{i}/UGxheWVyTmFtZQ==/{i * 10}/0/0")).Dispose();
    }

    const string topList = "leaderboardudid/index/qelvandor/p1/aaa/1/7";
    async Task<(double Median, double P99)> KeptAliveAsync() => await TimeAsync(requests, async () =>
    {
        using var response = await keptAlive.GetAsync(topList);
        response.EnsureSuccessStatusCode();
    });
    async Task<(double Median, double P99)> FreshAsync() => await TimeAsync(requests / 4, async () =>
    {
        using var fresh = new HttpClient { BaseAddress = baseAddress };
        using var response = await fresh.GetAsync(topList);
        response.EnsureSuccessStatusCode();
    });

    Console.WriteLine($"server {baseAddress}, pid {server.Id}; {requests} kept-alive and {requests / 4} fresh-connection top lists per line");
    // Both kinds of request are warmed up until the server's code and pools have settled, so that the floor is
    // not measured on code the JIT has yet to optimise (the last line, after the flood, measures it again).
    var warmUp = await WarmUp.UntilSteadyAsync(() => RoundAsync(async () =>
    {
        using var response = await keptAlive.GetAsync(topList);
        response.EnsureSuccessStatusCode();
    }));
    warmUp += await WarmUp.UntilSteadyAsync(() => RoundAsync(async () =>
    {
        using var fresh = new HttpClient { BaseAddress = baseAddress };
        using var response = await fresh.GetAsync(topList);
        response.EnsureSuccessStatusCode();
    }));
    Console.WriteLine($"warmed up in {warmUp} rounds of 0.5 s");
    var floorKept = await KeptAliveAsync();
    var floorFresh = await FreshAsync();
    Report("no flood (floor)", floorKept, floorKept, floorFresh, floorFresh);

    var flood = new List<Socket>();
    for (var a = 0; a < addresses; a++)
    {
        flood.AddRange(await OpenAsync(baseAddress, Address(a), perAddress + 20));
    }

    await Task.Delay(500);
    var held = Held(flood);
    maxFiles = Math.Max(maxFiles, OpenFiles(server.Id));
    Report($"{held} idle connections held from {addresses} addresses", await KeptAliveAsync(), floorKept,
        await FreshAsync(), floorFresh);

    using (var stop = new CancellationTokenSource())
    {
        var attempts = 0L;
        var churn = Enumerable.Range(0, churners).Select(c => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                foreach (var socket in await OpenAsync(baseAddress, Address(c), 10))
                {
                    socket.Dispose();
                }

                Interlocked.Add(ref attempts, 10);
            }
        })).ToList();
        var watch = Stopwatch.StartNew();
        var kept = await KeptAliveAsync();
        var fresh = await FreshAsync();
        maxFiles = Math.Max(maxFiles, OpenFiles(server.Id));
        stop.Cancel();
        await Task.WhenAll(churn);
        Report($"... and {attempts / watch.Elapsed.TotalSeconds:0} refused connections/s from {churners} of them",
            kept, floorKept, fresh, floorFresh);
    }

    for (var a = addresses; a < addresses + overflow; a++)
    {
        flood.AddRange(await OpenAsync(baseAddress, Address(a), perAddress));
    }

    await Task.Delay(500);
    held = Held(flood);
    maxFiles = Math.Max(maxFiles, OpenFiles(server.Id));
    var full = await KeptAliveAsync();
    var refused = 0;
    for (var i = 0; i < 20; i++)
    {
        try
        {
            using var fresh = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(5) };
            (await fresh.GetAsync(topList)).Dispose();
        }
        catch (HttpRequestException)
        {
            refused++;
        }
    }

    Report($"{held} held, the total cap reached ({refused}/20 new connections refused)", full, floorKept, null, null);

    flood.ForEach(socket => socket.Dispose());
    await Task.Delay(1000);
    var after = await FreshAsync();
    Report("flood closed (the floor again: near 1.00x unless the flood left something behind)",
        await KeptAliveAsync(), floorKept, after, floorFresh);
}
finally
{
    var alive = !server.HasExited;
    var memory = alive ? $"{server.WorkingSet64 / (1 << 20)} MiB working set" : $"exit code {server.ExitCode}";
    Console.WriteLine($"server {(alive ? "alive" : "DIED")}: at most {maxFiles} open files seen, {memory}");
    if (alive)
    {
        server.Kill();
    }

    Directory.Delete(folder, recursive: true);
}

// The last two bytes for index 0 are 1 and 2, for 249 they are 1 and 251, and for 250 they are 2
// and 2. Linux treats the whole 127 block as loopback, so binding to these needs no set-up.
static IPAddress Address(int index) => new([127, 0, (byte)(1 + index / 250), (byte)(2 + index % 250)]);

// Returns only the sockets that connected, so the list can be shorter than count; the caller must
// dispose them. Binding first sets the source address, with port 0 leaving the port to the system.
static async Task<List<Socket>> OpenAsync(Uri server, IPAddress from, int count)
{
    var sockets = new List<Socket>(count);
    for (var i = 0; i < count; i++)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(IPAddress.Loopback, server.Port);
            sockets.Add(socket);
        }
        catch (SocketException)
        {
            socket.Dispose();
        }
    }

    return sockets;
}

// Still open from the server's side: not readable, since a closed connection reads as end of stream.
static int Held(List<Socket> sockets) => sockets.Count(socket =>
{
    try
    {
        // Zero waiting time makes this a snapshot. No request is sent on these sockets, so no
        // answer is expected that could make an open one readable.
        return !socket.Poll(0, SelectMode.SelectRead);
    }
    catch (SocketException)
    {
        return false;
    }
});

// Counts the process's descriptors under /proc. Where that folder is missing the exception is an
// IOException and the result 0, which the callers' Math.Max passes over.
static int OpenFiles(int pid)
{
    try
    {
        return Directory.GetFiles($"/proc/{pid}/fd").Length;
    }
    catch (IOException)
    {
        return 0;
    }
}

// Runs the requests one after another and needs a count of at least 1. Of 2000 sorted times, the
// median is entry 1000 and p99 entry 1980.
static async Task<(double Median, double P99)> TimeAsync(int count, Func<Task> request)
{
    var times = new double[count];
    for (var i = 0; i < count; i++)
    {
        var start = Stopwatch.GetTimestamp();
        await request();
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    Array.Sort(times);
    return (times[count / 2], times[(int)(count * 0.99)]);
}

// Requests one at a time for half a second; their median.
static async Task<double> RoundAsync(Func<Task> request)
{
    var times = new List<double>();
    var round = Stopwatch.StartNew();
    while (round.Elapsed < TimeSpan.FromSeconds(0.5))
    {
        var start = Stopwatch.GetTimestamp();
        await request();
        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    times.Sort();
    return times[times.Count / 2];
}

static void Report(string what, (double Median, double P99) kept, (double Median, double P99) keptFloor,
    (double Median, double P99)? fresh, (double Median, double P99)? freshFloor)
{
    var line = new StringBuilder($"{what,-70} kept-alive {Times(kept, keptFloor)}");
    if (fresh is { } f && freshFloor is { } ff)
    {
        line.Append(CultureInfo.InvariantCulture, $"  fresh {Times(f, ff)}");
    }

    Console.WriteLine(line);
}

// Each ratio is the run over its floor: 1.50 ms against 0.50 ms prints as 3.00x.
static string Times((double Median, double P99) run, (double Median, double P99) floor) => string.Create(
    CultureInfo.InvariantCulture,
    $"p50 {run.Median:0.00} ms ({run.Median / floor.Median:0.00}x) p99 {run.P99:0.00} ms ({run.P99 / floor.P99:0.00}x)");

// The fallback applies if the name is absent or comes last. Text that is not an integer throws,
// and as the options are read first, no server has been started by then.
int Option(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}
