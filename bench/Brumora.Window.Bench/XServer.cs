using System.Diagnostics;
using System.Globalization;
using Brumora.Desktop.Services;

namespace Brumora.Window.Bench;

/// <summary>
/// A private Xvfb server (1024 x 1280, like the window tests'), one per measured process, so that a process's
/// display costs can be counted with it and two processes never share a server.
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly Process _process;

    private XServer(Process process, int number)
    {
        _process = process;
        Display = ":" + number.ToString(CultureInfo.InvariantCulture);
    }

    public string Display { get; }
    public int Pid => _process.Id;

    public static XServer Start()
    {
        var xvfb = ProgramFinder.Find("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed (sudo bash .ci/desktop-deps.sh).");
        // Numbers well away from the ones xvfb-run -a and the window tests pick.
        var first = 3000 + Random.Shared.Next(0, 2000);
        for (var n = first; n < first + 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var start = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1024x1280x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
            var p = Process.Start(start)!;
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var waited = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists(socket) && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            if (!p.HasExited && File.Exists(socket)) return new XServer(p, n);
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("No free X display number found for Xvfb.");
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
