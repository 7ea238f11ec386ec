namespace Brumora.Desktop.Host;

/// <summary>
/// The frame limiter's rate from what the game asks: its target frame rate (-1 or 0: the host's default of 60),
/// capped by the refresh rate divided by the vertical-sync count when sync is on and the rate is known.
/// </summary>
public static class FramePacing
{
    public const int DefaultFrameRate = 60;

    public static int FrameRate(int targetFrameRate, int vSyncCount, int refreshRate)
    {
        var rate = targetFrameRate > 0 ? targetFrameRate : DefaultFrameRate;
        if (vSyncCount > 0 && refreshRate > 0) rate = Math.Min(rate, Math.Max(1, refreshRate / vSyncCount));
        return rate;
    }
}
