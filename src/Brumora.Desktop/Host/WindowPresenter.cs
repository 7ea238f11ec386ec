using Raylib_cs;

namespace Brumora.Desktop.Host;

/// <summary>
/// Decides, frame by frame, whether the window gets a new picture. A frame whose picture is kept presents nothing:
/// the window goes on showing the last one, so a screen at rest costs neither the copy into the window nor the
/// driver's work of presenting it. The picture is presented again when the window changes (size, focus, coming back
/// from minimised), and every <see cref="RefreshSeconds"/> in any case, for a desktop without a compositor, which
/// forgets what a window showed where another one covered it. A minimised window is never drawn.
/// </summary>
public sealed class WindowPresenter
{
    public const double RefreshSeconds = 0.5;

    private WindowShape _last;
    private bool _any;
    private double _sinceShown;

    /// <summary>Frames presented, and frames whose picture was kept on screen without presenting.</summary>
    public (int Presented, int Kept) Counts => (_presented, _kept);

    private int _presented;
    private int _kept;

    /// <summary>What about the window decides whether its picture still stands.</summary>
    public readonly record struct WindowShape(int Width, int Height, bool Focused, bool Minimized)
    {
        public static WindowShape Now() =>
            new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
    }

    /// <summary>
    /// Whether this frame must be drawn into the window and presented; <paramref name="pictureKept"/> when the
    /// picture is the one presented last, <paramref name="elapsedSeconds"/> the time since the last call.
    /// </summary>
    public bool MustPresent(bool pictureKept, WindowShape shape, double elapsedSeconds)
    {
        _sinceShown += elapsedSeconds;
        var changed = shape != _last;
        _last = shape;
        var present = !shape.Minimized && (!_any || !pictureKept || changed || _sinceShown >= RefreshSeconds);
        if (present)
        {
            _any = true;
            _sinceShown = 0;
            _presented++;
        }
        else
        {
            _kept++;
        }
        return present;
    }

    /// <summary>Flushes what was drawn since BeginDrawing and puts it on screen; in place of EndDrawing, which also waits and polls.</summary>
    public static void Swap()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }
}
