using System.Globalization;
using System.Runtime.InteropServices;
using Brumora.Desktop.Host;
using Brumora.Platform.Diagnostics;

namespace Brumora.Desktop.Services;

/// <summary>
/// Keeps the screensaver off while the game asks for it (the menu's "never sleep"), through xdg-screensaver, which
/// knows each desktop's own way; it needs the game window's X id, found by the window's _NET_WM_PID. Where either is
/// missing nothing happens, as on a desktop that offers no such thing.
/// </summary>
public sealed class ScreensaverInhibitor
{
    private readonly GameLog _log;
    private readonly string? _tool;
    private nuint _window;
    private bool _suspended;
    private bool _gaveUp;

    public ScreensaverInhibitor(GameLog log, string? tool = null)
    {
        _log = log;
        // Null off Linux even when a tool is passed in; Update then gives up at the first real
        // request.
        _tool = OperatingSystem.IsLinux() ? tool ?? ProgramFinder.Find("xdg-screensaver") : null;
    }

    /// <summary>Once a frame (cheap): follows the game's wish.</summary>
    public void Update(bool neverSleep)
    {
        if (neverSleep == _suspended || _gaveUp) return;
        if (_tool is null)
        {
            _gaveUp = true;
            return;
        }
        if (_window == 0)
        {
            _window = FindOwnWindow();
            if (_window == 0)
            {
                _log.Warning("Screensaver: the game window's X id was not found; the screensaver is left alone.");
                _gaveUp = true;
                return;
            }
        }
        var verb = neverSleep ? "suspend" : "resume";
        if (Run(verb, "0x" + _window.ToString("x", CultureInfo.InvariantCulture))) _suspended = neverSleep;
        else _gaveUp = true;
    }

    private bool Run(string verb, string window)
    {
        // It leaves a watcher of its own behind that ends with the window; this process returns at once.
        using var p = HelperProgram.Start(_tool!, [verb, window], readOutput: false, out var problem);
        if (p is null) _log.Warning($"Screensaver: xdg-screensaver could not be started: {problem}");
        return p is not null;
    }

    /// <summary>The X window whose _NET_WM_PID is this process, searching two levels below the root (window managers frame windows).</summary>
    private static nuint FindOwnWindow()
    {
        try
        {
            var display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return 0;
            try
            {
                var pidAtom = X11.XInternAtom(display, "_NET_WM_PID", 1);
                if (pidAtom == 0) return 0;
                return Search(display, X11.XDefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId, depth: 3);
            }
            finally
            {
                X11.XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    private static nuint Search(IntPtr display, nuint window, nuint pidAtom, uint pid, int depth)
    {
        if (PidOf(display, window, pidAtom) == pid) return window;
        if (depth == 0 || X11.XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                var found = Search(display, child, pidAtom, pid, depth - 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) X11.XFree(children);
        }
    }

    private static uint PidOf(IntPtr display, nuint window, nuint pidAtom)
    {
        const nuint cardinal = 6;
        if (X11.XGetWindowProperty(display, window, pidAtom, 0, 1, 0, cardinal, out _, out var format, out var items, out _, out var data) != 0)
            return 0;
        try
        {
            return format == 32 && items == 1 && data != IntPtr.Zero ? (uint)Marshal.ReadIntPtr(data) : 0;
        }
        finally
        {
            if (data != IntPtr.Zero) X11.XFree(data);
        }
    }
}
