namespace Brumora.Desktop.Host;

/// <summary>
/// Checks that an X display can be opened before raylib tries: raylib's window set-up carries on after failing to
/// connect and then crashes the process, which leaves the player without a word of why. The check's connection is
/// held until the window is up: an X server with no other client resets when the last one leaves, and refuses new
/// connections for a moment while it does (a bare Xvfb does), which raylib's own connection would then meet.
/// </summary>
public sealed class X11Display : IDisposable
{
    private IntPtr _display;

    private X11Display(IntPtr display) => _display = display;

    /// <summary>
    /// Null when a window can be tried, with the open connection to close once the window is up (none off Linux);
    /// else the reason it cannot.
    /// </summary>
    public static string? TryConnect(out X11Display? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set (for a headless run use xvfb-run)";
        try
        {
            var display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"the X display \"{name}\" cannot be opened";
            connection = new X11Display(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        X11.XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
