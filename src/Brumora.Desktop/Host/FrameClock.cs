using System.Diagnostics;

namespace Brumora.Desktop.Host;

/// <summary>
/// Ends each frame on a grid of deadlines one period apart, sleeping for all but the last fraction of a millisecond
/// and spin-waiting only that: a frame limiter that busy-waits the whole wait (as raylib's does) keeps a core busy
/// through every idle frame. How much to leave for the spin follows how late the sleeps have been waking lately. A
/// frame that runs past its deadline starts the next one at once; one that falls behind by more than a period starts a
/// new grid, so a stall is never followed by a burst of frames catching up.
/// </summary>
public sealed class FrameClock
{
    // Bounds of the spin left after a sleep: a precise timer wakes within tens of microseconds, a coarse one within 2 ms.
    public const double MinimumSpinSeconds = 0.00005;
    public const double MaximumSpinSeconds = 0.002;

    private readonly Func<long> _now;
    private readonly Action<double> _sleep;
    private readonly double _frequency;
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

    /// <summary>Waits until the end of the frame that began at the last wait.</summary>
    public void Wait()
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
        var sleepUntil = _deadline - (long)(_spin * _frequency);
        if (sleepUntil > now)
        {
            _sleep((sleepUntil - now) / _frequency);
            var late = (_now() - sleepUntil) / _frequency;
            // Follow a later wake-up at once, an earlier one slowly, so one quick wake does not cost the next frame.
            _spin = Math.Clamp(Math.Max(late * 1.5 + MinimumSpinSeconds, _spin * 0.95), MinimumSpinSeconds, MaximumSpinSeconds);
        }
        while (_now() < _deadline) Thread.SpinWait(16);
    }
}
