namespace Brumora.Leaderboard.Service;

/// <summary>
/// Lets one line through every few seconds for an event that can come thousands of times a second (refused
/// connections, a failing database), and counts the ones held back so the next line can say how many.
/// </summary>
internal sealed class ThrottledLog(TimeSpan interval)
{
    private readonly long _intervalMs = (long)interval.TotalMilliseconds;
    private long _held;
    private long _nextLineAt;

    /// <summary>True when this occurrence should be logged; <paramref name="count"/> includes those held back.</summary>
    public bool TryLine(out long count)
    {
        Interlocked.Increment(ref _held);
        var now = Environment.TickCount64;
        var next = Interlocked.Read(ref _nextLineAt);
        if (now < next || Interlocked.CompareExchange(ref _nextLineAt, now + _intervalMs, next) != next)
        {
            count = 0;
            return false;
        }

        count = Interlocked.Exchange(ref _held, 0);
        return true;
    }
}
