namespace Brumora.Desktop.Host;

/// <summary>
/// The frame limiter's rate from what the game asks: its target frame rate (-1 or 0: the host's default of 60),
/// capped by the refresh rate divided by the vertical-sync count when sync is on. Where the refresh rate is unknown
/// (a virtual X server reports none) a common 60 Hz monitor is assumed, so a screen that asks for every second
/// refresh still runs at half the rate instead of the default.
/// </summary>
public static class FramePacing
{
    public const int DefaultFrameRate = 60;
    public const int AssumedRefreshRate = 60;

    public static int FrameRate(int targetFrameRate, int vSyncCount, int refreshRate)
    {
        var rate = targetFrameRate > 0 ? targetFrameRate : DefaultFrameRate;
        if (vSyncCount > 0)
        {
            var refresh = refreshRate > 0 ? refreshRate : AssumedRefreshRate;
            rate = Math.Min(rate, Math.Max(1, refresh / vSyncCount));
        }
        return rate;
    }
}
