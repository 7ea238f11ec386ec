using Brumora.Platform.Display;
using Raylib_cs;

namespace Brumora.Desktop.Host;

/// <summary>
/// Paces the window's frames at the game's target frame rate and vertical sync, in place of raylib's limiter (which
/// must be off: SetTargetFPS(0)), touching raylib only when the vertical sync changes. <see cref="Apply"/> once a
/// frame on the main thread before the frame is presented, <see cref="Wait"/> after it.
/// </summary>
public sealed class FramePacer
{
    private readonly MonitorRefresh _refresh = new();
    private readonly FrameClock _clock = new();
    private int _appliedRate;
    private bool _appliedVSync;

    /// <param name="vSyncAtStart">Whether the window was opened with the vertical-sync hint.</param>
    public FramePacer(bool vSyncAtStart) => _appliedVSync = vSyncAtStart;

    /// <summary>The current rate in frames per second.</summary>
    public int Rate => _appliedRate;

    /// <summary>
    /// Waits until the frame's time is up; input is best polled right after, so it is as fresh as it can be.
    /// <paramref name="presented"/> false for a frame that kept its picture on screen, which needs no exact end.
    /// </summary>
    public void Wait(bool presented = true) => _clock.Wait(presented);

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
        _appliedRate = rate;
        _clock.Rate = rate;
    }
}
