using System.ComponentModel;
using System.Diagnostics;

namespace Brumora.Desktop.Services;

/// <summary>
/// Starts the desktop's helper programs (fc-match, notify-send, xdg-screensaver, the address opener) one way:
/// each argument on its own and never through a shell, no console window, and a program that cannot be started is a
/// reason rather than an exception.
/// </summary>
public static class HelperProgram
{
    /// <param name="program">The program's path.</param>
    /// <param name="arguments">Its arguments, each passed as it is.</param>
    /// <param name="readOutput">Standard output and error come back to the caller, which must read both.</param>
    /// <param name="problem">Why it did not start, when it did not.</param>
    public static Process? Start(string program, IEnumerable<string> arguments, bool readOutput, out string? problem)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = readOutput,
            RedirectStandardError = readOutput,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return Start(start, out problem);
    }

    /// <summary>
    /// As given: for the one start that goes through the system's own opener (an address on Windows). Null without a
    /// <paramref name="problem"/> when the opener handed the work to a program already running.
    /// </summary>
    public static Process? Start(ProcessStartInfo start, out string? problem)
    {
        try
        {
            var process = Process.Start(start);
            problem = process is null && !start.UseShellExecute ? "no process was started" : null;
            return process;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            problem = e.Message;
            return null;
        }
    }
}
