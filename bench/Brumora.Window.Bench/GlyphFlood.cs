using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

using static Brumora.Window.Bench.Figures;

namespace Brumora.Window.Bench;

/// <summary>
/// The leaderboard's top list showing seven names of 3,000 distinct CJK and emoji characters each (from a hostile
/// server on a loopback port), every one new to the GUI: the worst frame of that stretch against the median frame of the same
/// run. Input goes to the window through xdotool.
/// </summary>
public static class GlyphFlood
{
    /// <summary>The last run's last frame, to see that the list showed.</summary>
    public static readonly string LastPicture = Path.Combine(Path.GetTempPath(), "brumora-bench-glyphs.png");

    public static void Run(Command game, int runs)
    {
        Console.WriteLine($"glyphs: seven names of 3,000 new glyphs each on the top list, {runs} runs (frame work, ms)");
        var worst = new List<double>();
        var median = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "brumora-bench-glyphs-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            try
            {
                using var board = new HostileBoard();
                File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"device_id\":\"floodbench000\",\"username\":\"Bench\"}");
                using var run = Child.Start(game, ["--scene", "menu", "--data-dir", data, "--seed", "1", "--set", "ads.enabled=false",
                    "--set", $"leaderboard.baseAddress={board.BaseAddress}",
                    "--exit-after", "14", "--stats", "--screenshot", LastPicture]);
                // The leaderboard button once the buttons are in, then the top list.
                Thread.Sleep(5000);
                Click(run.Display, 85, 545);
                Thread.Sleep(2500);
                Click(run.Display, 85, 545);
                Thread.Sleep(2500);
                Click(run.Display, 144, 664);
                var output = run.Finish(TimeSpan.FromSeconds(90)).Output;
                median.Add(Figure(output, @"frame work \(ms\)\s+(\d+\.\d+)"));
                // The slowest frame from the first click on: the start-up's own hitches come before it.
                var slowest = Regex.Matches(output[output.IndexOf("slowest frame work", StringComparison.Ordinal)..], @"(\d+\.\d) at (\d+\.\d\d)")
                    .Select(m => (Ms: double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), At: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
                    .ToList();
                worst.Add(slowest.Where(f => f.At >= 4.0).Select(f => f.Ms).DefaultIfEmpty(slowest.Min(f => f.Ms)).Max());
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    run {i + 1}, slowest frames (ms at s): {string.Join(", ", slowest.Select(f => $"{f.Ms:0.0} at {f.At:0.00}"))}"));
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  worst frame median {Median(worst):0.0} (runs: {string.Join(", ", worst.Select(w => w.ToString("0.0", CultureInfo.InvariantCulture)))})   median frame {Median(median):0.00}   ratio {Median(worst) / Median(median):0.0}"));
    }

    /// <summary>A loopback server that answers every request with a list of the seven names, as a hostile server may.</summary>
    private sealed class HostileBoard : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly byte[] _reply;

        public HostileBoard()
        {
            var xml = new StringBuilder("<r>");
            for (var n = 0; n < 7; n++)
            {
                // Every fourth character an emoji, the rest CJK ideographs; no character shared between names.
                var name = new StringBuilder();
                for (var k = 0; k < 3000; k++)
                    name.Append(char.ConvertFromUtf32(k % 4 == 3 ? 0x1F300 + (n * 750 + k / 4) % 0x300 : 0x4E00 + n * 2250 + k - k / 4));
                xml.Append(CultureInfo.InvariantCulture, $"<id><rank>{n + 1}</rank><username>{name}</username><score>{9000 - n}</score><level>0</level></id>");
            }
            xml.Append("</r>");
            var body = Encoding.UTF8.GetBytes(xml.ToString());
            _reply = [.. Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/xml\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), .. body];
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

        private async Task Serve()
        {
            while (true)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[8192];
                        var seen = new StringBuilder();
                        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                        {
                            var read = await stream.ReadAsync(buffer);
                            if (read == 0) return;
                            seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
                        }
                        await stream.WriteAsync(_reply);
                    }
                });
            }
        }

        public void Dispose() => _listener.Stop();
    }

    private static void Click(string display, int x, int y)
    {
        // The window by its title, as the window tests find it; a press and a release a moment apart, as a player clicks.
        var script = $"W=$(xdotool search --sync --name Brumora | head -n 1) && xdotool windowfocus --sync $W mousemove --window $W {x} {y} "
            + "&& xdotool mousedown 1 && sleep 0.15 && xdotool mouseup 1";
        var start = new ProcessStartInfo("sh") { UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        p.WaitForExit(10_000);
    }

}
