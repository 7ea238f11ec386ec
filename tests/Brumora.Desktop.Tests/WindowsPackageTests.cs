using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Brumora.Leaderboard.Service;

namespace Brumora.Desktop.Tests;

/// <summary>
/// The Windows package as a player on Windows gets it, run under Wine (its own prefix in a temporary folder) with
/// Mesa's OpenGL under Xvfb: the version, a race that draws what the Linux build draws, the name dialog typed into,
/// a click shorter than a frame, the built-in leaderboard storing and listing the player, and a clean exit.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowsPackageTests(WinePrefix wine) : IClassFixture<WinePrefix>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-windows-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    [WineFact]
    public void The_program_prints_its_version_to_the_console_that_started_it()
    {
        var run = wine.Run(["--version"], display: false);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.Equal($"Brumora {ReleasePackages.Version}", run.Output.Trim());
    }

    [WineFact]
    public void A_race_draws_close_to_the_linux_builds_picture_of_the_same_seed()
    {
        // --record steps the game 1/30 s a frame, so frame 45 is 1.5 s into the same race on both systems.
        string[] args = ["--scene", "Race", "--seed", "1", "--set", "ads.enabled=false", "--exit-after", "10"];
        var windowsFrames = Path.Combine(_dir, "windows");
        var windows = wine.Run([.. args, "--data-dir", Path.Combine(_dir, "wdata"), "--record", windowsFrames]);
        Assert.True(windows.ExitCode == 0, $"exit code {windows.ExitCode}\n{windows.Errors}");
        var linuxFrames = Path.Combine(_dir, "linux");
        DesktopProgram.Run(Timeout, [.. args, "--data-dir", Path.Combine(_dir, "ldata"), "--record", linuxFrames]).Succeeded();

        var w = PngImage.Load(Path.Combine(windowsFrames, "00045.png"));
        var l = PngImage.Load(Path.Combine(linuxFrames, "00045.png"));
        Assert.Equal((l.Width, l.Height), (w.Width, w.Height));
        long difference = 0;
        var colours = new HashSet<int>();
        for (var y = 0; y < w.Height; y++)
            for (var x = 0; x < w.Width; x++)
            {
                var (a, b) = (w[x, y], l[x, y]);
                difference += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                colours.Add(a.R << 16 | a.G << 8 | a.B);
            }
        Assert.True(colours.Count > 300, $"only {colours.Count} colours on Windows: a blank frame");
        var mean = (double)difference / (3.0 * w.Width * w.Height);
        // The same world and GUI; only the fonts (the system's own on each) and rasterising may differ a little.
        Assert.True(mean < 6, $"the pictures differ by {mean:0.00} a channel on average");
        Console.WriteLine($"Windows and Linux race pictures differ by {mean:0.00} a channel on average");
    }

    [WineFact]
    public async Task Typing_a_name_and_a_short_click_reach_the_game_and_the_built_in_leaderboard_stores_and_lists_the_player()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{"top_score": 1234}""");
        var png = Path.Combine(_dir, "leaderboard.png");

        // The name dialog first (no name yet): type one and press Enter; then a 1 ms click on LEADERBOARD.
        var steps = "sleep 2 && xdotool type --delay 80 Wine && xdotool key Return && sleep 3 && "
            + "xdotool mousemove --window $W 85 545 && sleep 0.5 && xdotool mousedown 1 sleep 0.001 mouseup 1 && sleep 1";
        var run = wine.RunWithInput(steps, data,
            ["--scene", "menu", "--data-dir", data, "--seed", "1", "--set", "ads.enabled=false", "--exit-after", "16", "--screenshot", png]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.DoesNotContain("Unhandled exception", run.Errors, StringComparison.OrdinalIgnoreCase);
        // An info line: it goes to the log file, not the terminal.
        Assert.Contains("read from the window's own events", File.ReadAllText(Path.Combine(data, "brumora.log")));

        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")))!;
        Assert.Equal("Wine", prefs["username"]?.GetValue<string>());

        // The leaderboard view shows the player's own row, highlighted, as the last screen.
        var image = PngImage.Load(png);
        var gold = image.Count(40, 200, 436, 700, p => p.R > 150 && p.G > 90 && p.B < 110 && p.R > p.B + 60);
        Assert.True(gold > 2000, $"no highlighted row on the leaderboard view ({gold} gold pixels)");

        // What the game's board stored, read back by the service from its database file.
        await using var board = await LeaderboardServer.StartAsync(new LeaderboardServerOptions { DatabasePath = Path.Combine(data, "leaderboard.db") });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var device = prefs["device_id"]!.GetValue<string>();
        var own = await http.GetStringAsync($"{board.BaseAddress}leaderboardudid/index/qelvandor/{device}/aaa/-1/3");
        // The menu sends the stored top score as it opens, before a name is chosen.
        Assert.True(own.Contains("<rank>1</rank><username>PlayerName</username><score>1234</score>", StringComparison.Ordinal), own);
    }

    [WineFact]
    public void Without_opengl_3_3_a_message_box_says_so_and_the_game_exits_with_code_1()
    {
        // The box holds the program until it is dismissed: find it by its title and press its button.
        var script = "(B=$(xdotool search --sync --name 'Brumora cannot start' | head -n 1) && sleep 0.5 && xdotool windowfocus $B; "
            + "xdotool key --window $B Return; echo \"message box: $B\" >&2) & shift; exec \"$@\"";
        var run = wine.RunScript(script, ["--scene", "menu", "--data-dir", Path.Combine(_dir, "data"), "--exit-after", "10"],
            new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "3.2" });
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.Matches("message box: [0-9]+", run.Errors);
        Assert.Contains("The game needs OpenGL 3.3", run.Errors);
    }
}

/// <summary>
/// The Windows package unpacked once and a Wine prefix of its own for the tests of a class; its Wine server is
/// stopped and both are removed afterwards.
/// </summary>
public sealed class WinePrefix : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-wine-").FullName;
    private readonly Dictionary<string, string> _environment;
    private readonly string? _wine = WineFactAttribute.Wine;

    public WinePrefix()
    {
        _environment = new Dictionary<string, string>
        {
            ["WINEPREFIX"] = Path.Combine(_dir, "prefix"),
            ["WINEDEBUG"] = "-all",
            // No .NET Framework or browser engine to install into the prefix: the package brings its own runtime.
            ["WINEDLLOVERRIDES"] = "mscoree,mshtml=",
            ["HOME"] = _dir,
        };
        if (_wine is null || !File.Exists(ReleasePackages.Windows)) return;
        ZipFile.ExtractToDirectory(ReleasePackages.Windows, Path.Combine(_dir, "package"));
        Program = Path.Combine(_dir, "package", $"brumora-{ReleasePackages.Version}-windows-x64", "Brumora.exe");
        var boot = Start(["wineboot", "--init"], display: false);
        Assert.True(boot.ExitCode == 0, $"wineboot failed ({boot.ExitCode}): {boot.Errors}");
    }

    public string Program { get; } = "";

    /// <summary>Runs the game under Wine, in a fresh Xvfb server unless <paramref name="display"/> is false.</summary>
    public DesktopProgram.Result Run(string[] args, bool display = true) => Start([Program, .. args], display);

    /// <summary>
    /// Runs the game under Wine in a fresh Xvfb server and, once its log in <paramref name="data"/> says its first
    /// frame ran, the shell commands of <paramref name="steps"/> ("$W" is the window).
    /// </summary>
    public DesktopProgram.Result RunWithInput(string steps, string data, string[] args)
    {
        // Wine's window takes the focus without waiting for it (a --sync focus never returns there).
        var script = "(W=$(xdotool search --sync --name Brumora | head -n 1) && xdotool windowfocus $W; "
            + "until grep -q 'INITIALIZING AD SYSTEM' \"$1\" 2>/dev/null; do sleep 0.1; done && " + steps + ") & shift; exec \"$@\"";
        return RunScript(script, args, arguments: [Path.Combine(data, "brumora.log")]);
    }

    /// <summary>
    /// Runs a shell script in a fresh Xvfb server that ends by exec'ing "$@", the game under Wine; its first
    /// arguments are <paramref name="arguments"/>, shifted off before that.
    /// </summary>
    public DesktopProgram.Result RunScript(string script, string[] args, IReadOnlyDictionary<string, string>? environment = null,
        string[]? arguments = null)
    {
        arguments ??= ["-"];
        return Launch([.. DesktopProgram.XvfbRunArguments, "sh", "-c", script, "sh", .. arguments, _wine!, Program, .. args], environment: environment);
    }

    private DesktopProgram.Result Start(string[] command, bool display) =>
        display ? Launch([.. DesktopProgram.XvfbRunArguments, _wine!, .. command]) : Launch([_wine!, .. command], xvfb: false);

    private DesktopProgram.Result Launch(string[] command, bool xvfb = true, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(xvfb ? DesktopProgram.XvfbRun! : command[0]) { WorkingDirectory = _dir };
        foreach (var (k, v) in _environment.Concat(environment ?? new Dictionary<string, string>())) start.Environment[k] = v;
        if (!xvfb) start.Environment.Remove("DISPLAY");
        foreach (var a in xvfb ? command : command[1..]) start.ArgumentList.Add(a);
        return DesktopProgram.RunProcess(start, TimeSpan.FromSeconds(240));
    }

    public void Dispose()
    {
        if (WineFactAttribute.WineServer is { } server)
        {
            var stop = new ProcessStartInfo(server) { ArgumentList = { "-k" } };
            foreach (var (k, v) in _environment) stop.Environment[k] = v;
            try
            {
                DesktopProgram.RunProcess(stop, TimeSpan.FromSeconds(30));
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A test of the Windows package under Wine. Skipped, saying why, where Wine or the package is missing, except on
/// CI (CI=true), where tools/test.sh installs Wine and builds the package first and a missing one must fail.
/// </summary>
public sealed class WineFactAttribute : FactAttribute
{
    /// <summary>Debian's wine64 keeps its loader out of the PATH; the wine package's wrapper is there.</summary>
    public static string? Wine { get; } = DesktopProgram.FindOnPath("wine64")
        ?? (File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : DesktopProgram.FindOnPath("wine"));

    public static string? WineServer { get; } = DesktopProgram.FindOnPath("wineserver")
        ?? (File.Exists("/usr/lib/wine/wineserver") ? "/usr/lib/wine/wineserver" : null);

    public WineFactAttribute()
    {
        if (DesktopProgram.OnCi) return;
        if (Wine is null) Skip = "Wine is not installed (run .ci/desktop-deps.sh as root to install wine64).";
        else if (!File.Exists(ReleasePackages.Windows)) Skip = $"{Path.GetFileName(ReleasePackages.Windows)} is not built: run bash tools/package.sh windows";
        else if (WindowFactAttribute.SkipReason(typesKeys: true) is { } reason) Skip = reason;
    }
}
