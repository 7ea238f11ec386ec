using System.Runtime.InteropServices;

namespace Brumora.Desktop.Host;

/// <summary>
/// Sleeps with sub-millisecond precision where the system offers it: nanosleep on Linux and macOS, a
/// high-resolution waitable timer on Windows (10 1803 and later). <see cref="Thread.Sleep(int)"/> rounds to whole
/// milliseconds, and on Windows to the scheduler's tick of up to 15.6 ms, too coarse to pace frames without spinning.
/// </summary>
internal static partial class PreciseSleep
{
    [ThreadStatic]
    private static nint s_windowsTimer;

    /// <summary>Sleeps for about <paramref name="seconds"/>; at most a scheduler wake-up late on a precise system.</summary>
    public static void For(double seconds)
    {
        if (seconds <= 0) return;
        if (OperatingSystem.IsWindows())
        {
            if (WindowsTimer() is var timer && timer != 0)
            {
                // Negative: relative, in 100 ns units.
                var due = -(long)(seconds * 10_000_000);
                if (SetWaitableTimer(timer, in due, 0, 0, 0, false) && WaitForSingleObject(timer, Infinite) == 0) return;
            }
            Thread.Sleep(Math.Max(1, (int)(seconds * 1000)));
            return;
        }
        var whole = (long)seconds;
        var request = new TimeSpec { Seconds = whole, Nanoseconds = (long)((seconds - whole) * 1e9) };
        // Interrupted by a signal: sleep what is left, which the call hands back.
        while (NanoSleep(in request, out var left) != 0 && Marshal.GetLastPInvokeError() == EIntr) request = left;
    }

    private static nint WindowsTimer()
    {
        if (s_windowsTimer == 0) s_windowsTimer = CreateWaitableTimerExW(0, 0, CreateWaitableTimerHighResolution, TimerAllAccess);
        return s_windowsTimer;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int EIntr = 4;
    private const uint CreateWaitableTimerHighResolution = 0x2;
    private const uint TimerAllAccess = 0x1F0003;
    private const uint Infinite = 0xFFFFFFFF;

    [LibraryImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static partial int NanoSleep(in TimeSpec request, out TimeSpec remaining);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial nint CreateWaitableTimerExW(nint attributes, nint name, uint flags, uint access);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetWaitableTimer(nint timer, in long dueTime, int period, nint completion, nint argument,
        [MarshalAs(UnmanagedType.Bool)] bool resume);

    [LibraryImport("kernel32.dll")]
    private static partial uint WaitForSingleObject(nint handle, uint milliseconds);
}
