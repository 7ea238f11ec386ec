using System.Globalization;

namespace Brumora.Window.Bench;

/// <summary>CPU time a process has used so far (user and system, all threads), from /proc.</summary>
public static class ProcessCpu
{
    private static readonly double TicksPerSecond = 100.0;   // USER_HZ on Linux

    public static double Seconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // Fields after the command name, which is in parentheses and may hold spaces.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var utime = long.Parse(fields[11], CultureInfo.InvariantCulture);
            var stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
            return (utime + stime) / TicksPerSecond;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return double.NaN;   // the process has ended
        }
    }
}
