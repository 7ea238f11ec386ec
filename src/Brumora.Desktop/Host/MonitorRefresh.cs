using Raylib_cs;

namespace Brumora.Desktop.Host;

/// <summary>
/// The refresh rate of the monitor the window is on, asked once and again only when the window may have moved to
/// another monitor: each query is a round trip to the display server (a good part of a millisecond under Xvfb),
/// far too expensive for every frame. With one monitor only a change in the monitor count (a hot-plug) or the window's
/// size asks again; with several, the window's monitor is looked up about once a second.
/// </summary>
public sealed class MonitorRefresh
{
    public const double RecheckSeconds = 1.0;

    private readonly Func<int> _monitorCount;
    private readonly Func<int> _currentMonitor;
    private readonly Func<int, int> _refreshOf;
    private int _count = -1;
    private int _monitor = -1;
    private double _sinceCheck;

    public MonitorRefresh()
        : this(Raylib.GetMonitorCount, Raylib.GetCurrentMonitor, Raylib.GetMonitorRefreshRate) { }

    /// <param name="monitorCount">Cheap: the windowing library keeps it.</param>
    /// <param name="currentMonitor">Expensive: asks the display server where the window is.</param>
    /// <param name="refreshOf">Expensive: asks the display server for the monitor's mode.</param>
    public MonitorRefresh(Func<int> monitorCount, Func<int> currentMonitor, Func<int, int> refreshOf)
    {
        _monitorCount = monitorCount;
        _currentMonitor = currentMonitor;
        _refreshOf = refreshOf;
    }

    /// <summary>The last known rate in Hz; 0 where the display reports none.</summary>
    public int Rate { get; private set; }

    /// <summary>Once a frame; <paramref name="resized"/> when the window changed size or mode this frame.</summary>
    public int Update(double elapsedSeconds, bool resized)
    {
        var count = _monitorCount();
        _sinceCheck += elapsedSeconds;
        var recheck = count != _count || resized || (count > 1 && _sinceCheck >= RecheckSeconds);
        if (!recheck) return Rate;
        _sinceCheck = 0;
        var monitor = _currentMonitor();
        if (count != _count || monitor != _monitor || resized)
        {
            _count = count;
            _monitor = monitor;
            Rate = Math.Max(0, _refreshOf(monitor));
        }
        return Rate;
    }
}
