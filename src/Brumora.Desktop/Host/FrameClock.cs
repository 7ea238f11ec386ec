using System.Diagnostics;

namespace Brumora.Desktop.Host;

/// <summary>
/// Ends each frame on a grid of deadlines one period apart, sleeping for all but the last fraction of a millisecond
/// and spin-waiting only that: a frame limiter that busy-waits the whole wait (as raylib's does) keeps a core busy
/// through every idle frame. The spin left after a sleep covers the latest wake-ups of the last couple of seconds, so a
/// frame that shows a new picture ends on time even when the system wakes sleepers late now and then (a busy machine
/// does, by milliseconds, about once in a hundred sleeps). A frame whose picture is kept on screen sleeps right to its
/// deadline and spins not at all: when it ends makes no difference to what is seen. A frame that runs past its
/// deadline starts the next one at once; one that falls behind by more than a period starts a new grid, so a stall is
/// never followed by a burst of frames catching up.
/// </summary>
public sealed class FrameClock
{
    // Least spin left after a sleep: a precise timer wakes within tens of microseconds.
    public const double MinimumSpinSeconds = 0.00005;

    // Most of a period ever spun: beyond that a late wake-up is cheaper to suffer than to spin for.
    public const double MaximumSpinFraction = 0.25;

    // Wake-ups remembered: about two seconds at 60 frames a second.
    private const int Remembered = 128;

    private readonly Func<long> _now;
    private readonly Action<double> _sleep;
    private readonly double _frequency;
    private readonly double[] _lateness = new double[Remembered];
    private int _next;
    private long _deadline;
    private double _spin = 0.0005;

    public FrameClock()
        : this(Stopwatch.GetTimestamp, PreciseSleep.For, Stopwatch.Frequency) { }

    /// <param name="now">The clock, in ticks.</param>
    /// <param name="sleep">Sleeps about this many seconds.</param>
    /// <param name="frequency">Ticks of <paramref name="now"/> a second.</param>
    public FrameClock(Func<long> now, Action<double> sleep, long frequency)
    {
        _now = now;
        _sleep = sleep;
        _frequency = frequency;
    }

    /// <summary>Frames per second; 0 or less: no waiting at all.</summary>
    public int Rate { get; set; }

    /// <summary>How much of a wait is left to spinning now, in seconds.</summary>
    public double SpinSeconds => _spin;

    /// <summary>
    /// Waits until the end of the frame that began at the last wait; <paramref name="onTime"/> false for a frame whose
    /// picture was kept, which then only sleeps.
    /// </summary>
    public void Wait(bool onTime = true)
    {
        var now = _now();
        if (Rate <= 0)
        {
            _deadline = now;
            return;
        }
        var period = (long)(_frequency / Rate);
        _deadline = _deadline == 0 ? now + period : _deadline + period;
        if (now >= _deadline)
        {
            if (now - _deadline > period) _deadline = now;
            return;
        }
        var sleepUntil = onTime ? _deadline - (long)(_spin * _frequency) : _deadline;
        if (sleepUntil > now)
        {
            _sleep((sleepUntil - now) / _frequency);
            Learn(Math.Max(0, (_now() - sleepUntil) / _frequency), period / _frequency);
        }
        if (onTime)
            while (_now() < _deadline) Thread.SpinWait(16);
    }

    // The spin becomes the latest wake-up remembered, with a margin: it rises at once with a late one and falls back
    // once that has been forgotten.
    private void Learn(double late, double period)
    {
        _lateness[_next] = late;
        _next = (_next + 1) % Remembered;
        var latest = 0.0;
        foreach (var l in _lateness) latest = Math.Max(latest, l);
        _spin = Math.Clamp(latest * 1.25 + MinimumSpinSeconds, MinimumSpinSeconds, period * MaximumSpinFraction);
    }
}
