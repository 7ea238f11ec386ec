/*
 * Binds libX11 functions by P/Invoke; the connection XOpenDisplay returns goes into the other
 * display calls until XCloseDisplay ends it.
 */
using System.Runtime.InteropServices;

namespace Brumora.Desktop.Host;

/// <summary>The few Xlib calls the desktop makes itself (the display check, finding the game's own window).</summary>
internal static partial class X11
{
    private const string Library = "libX11.so.6";

    /// <summary>
    /// A zero name makes Xlib read DISPLAY; a zero result means no connection.
    /// </summary>
    [LibraryImport(Library)]
    public static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library)]
    public static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    /// <summary>
    /// Returns zero on failure; a non-null children array is the caller's to release with XFree.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    /// <summary>
    /// offset and length count 32-bit units, yet items of format 32 arrive as C longs, 8 bytes each
    /// on 64-bit Linux.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport(Library)]
    public static partial int XFree(IntPtr data);
}
