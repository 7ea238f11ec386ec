/*
 * Turns a wish polled once a frame into one xdg-screensaver launch for each change of that wish.
 * Update compares the wish with the state last launched, looks the X window up at the first need
 * and keeps its id, then passes the verb to Run. The lookup opens its own X connection, walks the
 * window tree through Search and PidOf, and closes the connection again. A failed step sets
 * _gaveUp, which is never cleared, so the object stays idle from then on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Brumora.Platform.Diagnostics;

namespace Brumora.Desktop.Services;

/// <summary>
/// Keeps the screensaver off while the game asks for it (the menu's "never sleep"), through xdg-screensaver, which
/// knows each desktop's own way; it needs the game window's X id, found by the window's _NET_WM_PID. Where either is
/// missing nothing happens, as on a desktop that offers no such thing.
/// </summary>
public sealed partial class ScreensaverInhibitor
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
        // _suspended starts false, so a game that never asks causes no window search and starts no
        // process.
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
                _log.Info("Screensaver: the game window's X id was not found; the screensaver is left alone.");
                _gaveUp = true;
                return;
            }
        }
        // The id goes out in hex: window 60817415 becomes 0x3a00007. _suspended moves only after a
        // launch, and a failed launch ends further tries instead of repeating them every frame.
        var verb = neverSleep ? "suspend" : "resume";
        if (Run(verb, "0x" + _window.ToString("x", CultureInfo.InvariantCulture))) _suspended = neverSleep;
        else _gaveUp = true;
    }

    private bool Run(string verb, string window)
    {
        var start = new ProcessStartInfo(_tool!) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(verb);
        start.ArgumentList.Add(window);
        try
        {
            // It leaves a watcher of its own behind that ends with the window; this process returns at once.
            using var p = Process.Start(start);
            // True means that the process started; its exit code is not read. Disposing p releases
            // the handle without ending the process.
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Info($"Screensaver: xdg-screensaver could not be started: {e.Message}");
            return false;
        }
    }

    /// <summary>The X window whose _NET_WM_PID is this process, searching two levels below the root (window managers frame windows).</summary>
    private static nuint FindOwnWindow()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return 0;
            try
            {
                // The 1 asks for the atom only if it already exists; 0 means no client has named
                // the property, so no window can carry it.
                var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
                if (pidAtom == 0) return 0;
                return Search(display, XDefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId, depth: 3);
            }
            finally
            {
                XCloseDisplay(display);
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
        // The root is tested at depth 3 and windows three levels below it at depth 0, where the
        // walk stops. A failed query counts as no match.
        if (depth == 0 || XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return 0;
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
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    private static uint PidOf(IntPtr display, nuint window, nuint pidAtom)
    {
        const nuint cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, cardinal, out _, out var format, out var items, out _, out var data) != 0)
            return 0;
        try
        {
            // Xlib hands format 32 items over as C longs, 8 bytes on 64-bit Linux, hence the
            // pointer-sized read cut down to uint. 0 stands for no usable property and cannot
            // equal this process's id.
            return format == 32 && items == 1 && data != IntPtr.Zero ? (uint)Marshal.ReadIntPtr(data) : 0;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
