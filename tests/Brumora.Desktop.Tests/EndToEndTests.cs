using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Brumora.Leaderboard.Service;
using Xunit.Abstractions;

namespace Brumora.Desktop.Tests;

/// <summary>
/// A fresh player's whole way through the game in the real window, with real mouse and key events from xdotool:
/// the name dialog, the menu, the selection screen, a race that ends in a crash, the game-over screen, back to the
/// menu and the leaderboard showing the player's row (from a leaderboard service run here on a loopback port).
/// Each screen is saved as a PNG into a folder that the test names in its output.
/// </summary>
public sealed class EndToEndTests(ITestOutputHelper output) : IDisposable
{
    private const int ScreenWidth = 480;
    private const int ScreenHeight = 800;

    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-e2e-").FullName;
    private readonly List<Process> _started = new();
    private string _display = "";

    [WindowFact(typesKeys: true)]
    public async Task A_fresh_player_goes_from_the_name_dialog_through_a_race_back_to_the_menu_and_its_leaderboard()
    {
        var xvfb = DesktopProgram.FindOnPath("Xvfb");
        Assert.True(xvfb is not null, "Xvfb is missing: run .ci/desktop-deps.sh as root.");
        var shots = Path.Combine(_dir, "screens");
        Directory.CreateDirectory(shots);
        output.WriteLine($"Screenshots: {shots}");
        Console.WriteLine($"End-to-end screenshots: {shots}");

        await using var board = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            DatabasePath = Path.Combine(_dir, "leaderboard.db"),
            SubmissionsPerMinute = 0,
        });
        var baseAddress = board.BaseAddress.ToString();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // Other riders, so that the player's row has neighbours.
        for (var i = 1; i <= 6; i++)
            await http.GetStringAsync($"{baseAddress}leaderboardudid/savedata/qelvandor/rival{i}000000/{Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes($"Rival {i}"))}/{i * 10}/0/0");

        StartXvfb(xvfb!);
        var data = Path.Combine(_dir, "data");
        var game = StartGame(data, baseAddress);

        var window = Xdotool("search", "--sync", "--onlyvisible", "--name", "Brumora").Split('\n')[0].Trim();
        Xdotool("windowmove", "--sync", window, "0", "0");
        Xdotool("windowfocus", "--sync", window);

        // The intro movie (when it plays) and the menu's entrance.
        await Task.Delay(TimeSpan.FromSeconds(8));
        Shoot(shots, "01-name-dialog");
        Xdotool("type", "--delay", "60", "E2E");
        Click(248, 510);                        // PLAY under the name field
        var name = await Until(() => Prefs(data)?["username"]?.GetValue<string>(), TimeSpan.FromSeconds(5));
        // The offered name comes selected, so typing replaces it.
        Assert.Equal("E2E", name);

        await Task.Delay(TimeSpan.FromSeconds(2.5));
        Shoot(shots, "02-menu");
        Click(240, 440);                        // RACE
        await Task.Delay(TimeSpan.FromSeconds(3.5));
        Shoot(shots, "03-selectcar");
        Click(418, 700);                        // PLAY on the selection screen
        Assert.Equal(0, await Until(() => Prefs(data)?["car_selected"]?.GetValue<int>(), TimeSpan.FromSeconds(5)));

        await Task.Delay(TimeSpan.FromSeconds(3));
        Shoot(shots, "04-race");
        // Ride on, full throttle, straight down the middle lane until the traffic ends the run.
        Xdotool("keydown", "space");
        var log = Path.Combine(data, "brumora.log");
        var lost = await Until(() => File.Exists(log) && ReadShared(log).Contains("Interstitial is not ready yet", StringComparison.Ordinal) ? "lost" : null,
            TimeSpan.FromSeconds(120));
        Xdotool("keyup", "space");
        Assert.True(lost is not null, "The race did not end in a crash within two minutes.");
        await Task.Delay(TimeSpan.FromSeconds(3));
        Shoot(shots, "05-game-over");

        Click(78, 470);                         // the game-over screen's menu button
        await Task.Delay(TimeSpan.FromSeconds(4));
        Shoot(shots, "06-menu-again");
        Click(85, 545);                         // LEADERBOARD
        await Task.Delay(TimeSpan.FromSeconds(3));
        var leaderboard = Shoot(shots, "07-leaderboard");

        // The player's row is the service's, under the highlight bar behind the fourth row.
        var device = Prefs(data)!["device_id"]!.GetValue<string>();
        var own = await http.GetStringAsync($"{baseAddress}leaderboardudid/index/qelvandor/{device}/aaa/-1/3");
        Assert.Contains(name!, own, StringComparison.Ordinal);
        if (leaderboard is not null)
        {
            var bar = PngImage.Load(leaderboard).Count(40, 440, 436, 490, p => p.R > 150 && p.G > 90 && p.B < 110 && p.R > p.B + 60);
            Assert.True(bar > 2000, $"No highlight bar behind the fourth row ({bar} gold pixels).");
        }

        // The back key goes back to the main screen, asks there whether to quit, and quits when pressed again.
        foreach (var _ in new[] { "back", "ask", "quit" })
        {
            Xdotool("key", "Escape");
            await Task.Delay(TimeSpan.FromSeconds(0.7));
        }
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "The game did not quit on Escape.");
        Assert.Equal(0, game.ExitCode);
    }

    private void StartXvfb(string xvfb)
    {
        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "600x1000x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        _started.Add(process);
        _ = process.StandardError.ReadToEndAsync();
        var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        Assert.True(int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number), $"Xvfb gave no display number ({line}).");
        _display = ":" + number;
    }

    private Process StartGame(string data, string baseAddress)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = _display;
        foreach (var a in new[]
        {
            Path.GetFullPath(DesktopProgram.DllPath), "--data-dir", data, "--seed", "7",
            "--set", "leaderboard.baseAddress=" + baseAddress,
            "--set", "ads.enabled=false",
            "--set", "connectivity.probeUrl=" + baseAddress,
        }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        _started.Add(process);
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }

    private void Click(int x, int y)
    {
        Xdotool("mousemove", "--sync", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Xdotool("mousedown", "1");
        Thread.Sleep(120);
        Xdotool("mouseup", "1");
        Thread.Sleep(200);
    }

    private string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo(DesktopProgram.Xdotool!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = _display;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"xdotool {string.Join(' ', args)} hung");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors.Result}");
        return text.Result;
    }

    /// <summary>Saves the game window (at the screen's top-left) with ffmpeg's X11 grabber; null without ffmpeg.</summary>
    private string? Shoot(string folder, string name)
    {
        var ffmpeg = DesktopProgram.FindOnPath("ffmpeg");
        if (ffmpeg is null)
        {
            output.WriteLine($"{name}: not saved, ffmpeg (for the X11 grab) is not installed.");
            return null;
        }
        var file = Path.Combine(folder, name + ".png");
        var start = new ProcessStartInfo(ffmpeg) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
        {
            "-nostdin", "-loglevel", "error", "-y", "-f", "x11grab", "-video_size", $"{ScreenWidth}x{ScreenHeight}",
            "-i", _display + ".0+0,0", "-frames:v", "1", "-pix_fmt", "rgba", file,
        }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "ffmpeg hung grabbing the screen");
        Assert.True(p.ExitCode == 0 && File.Exists(file), $"ffmpeg could not grab the screen: {errors.Result}");
        output.WriteLine($"{name}: {file}");
        return file;
    }

    private static JsonObject? Prefs(string data)
    {
        var file = Path.Combine(data, "preferences.json");
        try
        {
            return File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file)) as JsonObject : null;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            return null;   // caught mid-replace; the next look sees it whole
        }
    }

    private static string ReadShared(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static async Task<T?> Until<T>(Func<T?> probe, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < end)
        {
            var value = probe();
            if (value is not null) return value;
            await Task.Delay(100);
        }
        return probe();
    }

    public void Dispose()
    {
        // Only the processes this test started, the game first, then its X server.
        for (var i = _started.Count - 1; i >= 0; i--)
        {
            var p = _started[i];
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        output.WriteLine($"Kept for inspection: {_dir}");
    }
}
