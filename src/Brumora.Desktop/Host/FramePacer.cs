using Brumora.Platform.Display;
using Raylib_cs;

namespace Brumora.Desktop.Host;

/// <summary>
/// Applies the game's vertical sync and target frame rate to raylib's limiter, touching raylib only when either
/// changes. Call once a frame on the main thread, before the frame is presented.
/// </summary>
public sealed class FramePacer
{
    private readonly MonitorRefresh _refresh = new();
    private int _appliedRate;
    private bool _appliedVSync;

    /// <param name="vSyncAtStart">Whether the window was opened with the vertical-sync hint.</param>
    public FramePacer(bool vSyncAtStart) => _appliedVSync = vSyncAtStart;

    /// <summary>The limiter's current rate in frames per second.</summary>
    public int Rate => _appliedRate;

    public void Apply(DisplayServices display, int targetFrameRate, double elapsedSeconds)
    {
        var vsync = display.vSyncCount > 0;
        if (vsync != _appliedVSync)
        {
            _appliedVSync = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        var refresh = _refresh.Update(elapsedSeconds, Raylib.IsWindowResized());
        var rate = FramePacing.FrameRate(targetFrameRate, display.vSyncCount, refresh);
        if (rate != _appliedRate)
        {
            _appliedRate = rate;
            Raylib.SetTargetFPS(rate);
        }
    }
}
