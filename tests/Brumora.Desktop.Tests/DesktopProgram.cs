using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Brumora.Desktop.Services;

namespace Brumora.Desktop.Tests;

/// <summary>Runs the built desktop program as a child process under xvfb-run (raylib wants the main thread).</summary>
public static class DesktopProgram
{
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");
    public static string? Xdotool { get; } = FindOnPath("xdotool");
    public static string? Openbox { get; } = FindOnPath("openbox");

    // Where xvfb-run -a starts looking for a free display: a number of this test process's own, so that test runs
    // side by side on one machine do not race for the same display.
    // -noreset: a bare X server resets when its last client leaves and refuses connections for a moment meanwhile;
    // xdotool's short-lived connections would otherwise race the program's own.
    private const string ServerArguments = "-screen 0 1024x1280x24 -noreset";

    private static readonly string FirstDisplay = (100 + Environment.ProcessId % 800).ToString(CultureInfo.InvariantCulture);

    /// <summary>What xvfb-run is given before the command it runs: a fresh server on a free display.</summary>
    public static IReadOnlyList<string> XvfbRunArguments { get; } = ["-a", "-n", FirstDisplay, "-s", ServerArguments];

    // Logged by the ads object, which every scene keeps, as the game's first frame starts its behaviours: the
    // start-up (window, painting, built-in leaderboard) is over, however long a loaded machine took for it.
    private const string StartedLine = "INITIALIZING AD SYSTEM";

    private const string NeverStarted = "window test: the program ended before its log said its first frame ran";

    public static string DllPath =>
        Environment.GetEnvironmentVariable("BRUMORA_DESKTOP_DLL")
        ?? typeof(DesktopProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopDll").Value!;

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        /// <summary>Asserts that the program quit with exit code 0, naming its errors otherwise.</summary>
        public Result Succeeded()
        {
            Assert.True(ExitCode == 0, $"exit code {ExitCode}\n{Errors}");
            return this;
        }
    }

    /// <summary>
    /// The arguments that open <paramref name="scene"/> with fixed random numbers, quit after
    /// <paramref name="seconds"/> of real time and save the last frame to <paramref name="png"/>; then
    /// <paramref name="extra"/>.
    /// </summary>
    public static string[] SceneShot(string scene, string dataDir, double seconds, string png, params string[] extra) =>
    [
        "--scene", scene, "--data-dir", dataDir, "--seed", "1",
        "--exit-after", seconds.ToString(CultureInfo.InvariantCulture), "--screenshot", png, .. extra,
    ];

    /// <summary>Runs the program in a fresh Xvfb server.</summary>
    public static Result Run(TimeSpan timeout, params string[] args) => RunWithEnvironment(new Dictionary<string, string>(), timeout, args);

    /// <summary>
    /// As <see cref="Run"/>, as an unprivileged user (nobody) when the tests run as root, who may write anything: so
    /// that a file or directory without write permission is one for the game too. The X server then takes any local
    /// client, since that user cannot read xvfb-run's key.
    /// </summary>
    public static Result RunUnprivileged(TimeSpan timeout, params string[] args)
    {
        if (!Environment.IsPrivilegedProcess) return Run(timeout, args);
        Assert.True(XvfbRun is not null, "xvfb-run is missing: run .ci/desktop-deps.sh as root.");
        var start = new ProcessStartInfo(XvfbRun!);
        foreach (var a in new[] { "-a", "-n", FirstDisplay, "-s", ServerArguments + " -ac", "setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", Dll() })
            start.ArgumentList.Add(a);
        return Start(start, args, timeout);
    }

    /// <summary>As <see cref="Run"/>, without the --verbose that every other run adds: the terminal as a player sees it.</summary>
    public static Result RunAsPlayer(TimeSpan timeout, params string[] args) => RunUnderXvfb(new Dictionary<string, string>(), timeout, args, verbose: false);

    /// <summary>Runs the program in a fresh Xvfb server with these environment variables set.</summary>
    public static Result RunWithEnvironment(IReadOnlyDictionary<string, string> environment, TimeSpan timeout, params string[] args) =>
        RunUnderXvfb(environment, timeout, args, verbose: true);

    private static Result RunUnderXvfb(IReadOnlyDictionary<string, string> environment, TimeSpan timeout, string[] args, bool verbose)
    {
        Assert.True(XvfbRun is not null, "xvfb-run is missing: run .ci/desktop-deps.sh as root.");
        var start = new ProcessStartInfo(XvfbRun!);
        foreach (var (k, v) in environment) start.Environment[k] = v;
        foreach (var a in XvfbRunArguments.Concat(["dotnet", Dll()])) start.ArgumentList.Add(a);
        return Start(start, args, timeout, verbose);
    }

    /// <summary>
    /// Runs the program in a fresh Xvfb server and, once its window is up and focused and its start-up done (its log
    /// in the --data-dir says so), runs the given xdotool commands one after another (each an argument list, fixed
    /// by the test; "$W" names the window) while it goes on to quit by itself.
    /// </summary>
    public static Result RunWithXdotool(string[][] commands, TimeSpan timeout, params string[] args) =>
        RunWithXdotool(new Dictionary<string, string>(), commands, timeout, args);

    /// <summary>As <see cref="RunWithXdotool(string[][], TimeSpan, string[])"/>, with these environment variables set.</summary>
    public static Result RunWithXdotool(IReadOnlyDictionary<string, string> environment, string[][] commands, TimeSpan timeout, params string[] args) =>
        RunWithSteps(environment, string.Join(" && ", commands.Select(c => "xdotool " + string.Join(' ', c))), false, timeout, args);

    /// <summary>
    /// As <see cref="RunWithXdotool(string[][], TimeSpan, string[])"/>, with a window manager (openbox) managing the
    /// window as on a player's desktop, so that it can be minimised and the focus can go to another window.
    /// <paramref name="steps"/> are shell commands fixed by the test, joined by &amp;&amp;.
    /// </summary>
    public static Result RunUnderWindowManager(string steps, TimeSpan timeout, params string[] args) =>
        RunWithSteps(new Dictionary<string, string>(), steps, true, timeout, args);

    private static Result RunWithSteps(IReadOnlyDictionary<string, string> environment, string steps, bool windowManager, TimeSpan timeout, string[] args)
    {
        var run = RunWithScript(environment, WaitForStartUp(args) + " && " + steps, timeout, args, windowManager);
        Assert.False(run.Errors.Contains(NeverStarted, StringComparison.Ordinal),
            $"No input was sent: the log never said \"{StartedLine}\" (exit code {run.ExitCode}).\n{run.Errors}");
        return run;
    }

    // A shell loop that ends once the log has the start-up line, written after what the log held before this run;
    // it gives up, and says so, when the program ($$, which the script's shell becomes) has gone.
    private static string WaitForStartUp(string[] args)
    {
        var at = Array.IndexOf(args, "--data-dir");
        Assert.True(at >= 0 && at + 1 < args.Length, "a window test that sends input names its --data-dir, whose log tells when the program is up");
        var log = Path.GetFullPath(Path.Combine(args[at + 1], "brumora.log"));
        Assert.DoesNotContain('\'', log);
        var before = File.Exists(log) ? new FileInfo(log).Length : 0;
        return $"until tail -c +{before + 1} '{log}' 2>/dev/null | grep -q '{StartedLine}'; "
            + $"do kill -0 $$ 2>/dev/null || {{ echo '{NeverStarted}' >&2; exit 1; }}; sleep 0.05; done";
    }

    /// <summary>
    /// Runs the program in a fresh Xvfb server and, once its window is up and focused, runs <paramref name="steps"/>
    /// (shell commands fixed by the test, joined by &amp;&amp;; "$W" names the window) while it goes on to quit by itself.
    /// </summary>
    public static Result RunWithScript(IReadOnlyDictionary<string, string> environment, string steps, TimeSpan timeout, params string[] args) =>
        RunWithScript(environment, steps, timeout, args, windowManager: false);

    private static Result RunWithScript(IReadOnlyDictionary<string, string> environment, string steps, TimeSpan timeout, string[] args, bool windowManager)
    {
        Assert.True(XvfbRun is not null, "xvfb-run is missing: run .ci/desktop-deps.sh as root.");
        Assert.True(Xdotool is not null, "xdotool is missing: run .ci/desktop-deps.sh as root.");
        Assert.True(!windowManager || Openbox is not null, "openbox is missing: run .ci/desktop-deps.sh as root.");
        // $W is the program's window, for commands that aim at it; "$@" carries the program's arguments past the
        // shell unparsed. A window manager is up (it has named itself on the root window) before the window opens.
        var manager = windowManager
            ? "openbox --sm-disable >/dev/null 2>&1 & until xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id'; do sleep 0.05; done; "
            : "";
        var script = manager + "(W=$(xdotool search --sync --name Brumora | head -n 1) && xdotool windowfocus --sync $W && "
            + steps + ") & exec dotnet \"$@\"";
        var start = new ProcessStartInfo(XvfbRun!);
        foreach (var (k, v) in environment) start.Environment[k] = v;
        foreach (var a in XvfbRunArguments.Concat(["sh", "-c", script, "sh", Dll()])) start.ArgumentList.Add(a);
        return Start(start, args, timeout);
    }

    /// <summary>Runs the program with the given X display (null: none at all), outside any X server.</summary>
    public static Result RunWithDisplay(string? display, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(Dll());
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        return Start(start, args, timeout);
    }

    private static string Dll()
    {
        var dll = Path.GetFullPath(DllPath);
        Assert.True(File.Exists(dll), $"The desktop program is not built: {dll}");
        return dll;
    }

    // The tests read the program's log lines from its standard error, so every line goes there.
    private static Result Start(ProcessStartInfo start, string[] args, TimeSpan timeout, bool verbose = true)
    {
        if (verbose) start.ArgumentList.Add("--verbose");
        foreach (var a in args) start.ArgumentList.Add(a);
        return RunProcess(start, timeout);
    }

    /// <summary>Runs a program (no shell) to its end and collects its output; one that outlasts the timeout is killed and fails the test.</summary>
    public static Result RunProcess(ProcessStartInfo start, TimeSpan timeout)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(start.FileName)} did not finish within {timeout.TotalSeconds} s. Errors so far: {Tail(errors)}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    private static string Tail(Task<string> text) => text.IsCompleted ? text.Result[^Math.Min(2000, text.Result.Length)..] : "";

    /// <summary>A program on the PATH, found as the game finds its helpers.</summary>
    public static string? FindOnPath(string name) => ProgramFinder.Find(name);
}
