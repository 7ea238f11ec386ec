using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brumora.Desktop.Host;

/// <summary>
/// Every mouse-button and key event that the window receives, in order, even several within one frame. Raylib keeps
/// only each frame's button state (a press and release between two frames leave it unchanged) and its automation
/// recording compares the same per-frame states, so neither can see a quick tap; its typed characters wait in a queue
/// of their own, so an editing key and a letter typed within one frame would lose their order. The events exist one level down,
/// in the GLFW callbacks that raylib installs; its library builds GLFW in without exporting it, but the library's
/// ELF symbol table names GLFW's own functions. This tap finds glfwSetMouseButtonCallback, glfwSetKeyCallback and
/// glfwSetCharCallback there, puts its callbacks in front of raylib's and hands every event on to them, so raylib's own state stays as
/// it was. Where the table is missing (a stripped or non-ELF library) <see cref="TryInstall"/> says why and the
/// input falls back to raylib's per-frame state.
/// </summary>
internal static unsafe partial class GlfwEventTap
{
    public enum Kind : byte { MouseDown, MouseUp, KeyDown, KeyUp, KeyRepeat, Char }

    /// <summary>One event; for the mouse, where the cursor was (window pixels) when it happened; for a character, its code point.</summary>
    public readonly record struct Event(Kind Kind, int Code, int Mods, Vector2 Position);

    private const int GlfwRelease = 0;
    private const int GlfwPress = 1;
    private const int GlfwRepeat = 2;

    // Events since the last drain; written and read on the main thread only (GLFW calls back from the poll).
    private static readonly List<Event> Events = new(64);
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibMouse;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> s_raylibChar;

    public static bool Installed { get; private set; }

    /// <summary>Puts the tap in front of raylib's callbacks; call once, after the window opened. Null on success, else why not.</summary>
    public static string? TryInstall()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "the GLFW functions are looked up in ELF libraries only";
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                && !NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "libraylib.so"), out lib)
                && !NativeLibrary.TryLoad("libraylib.so", out lib))
                return "the raylib library was not found";
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor)) return "raylib's InitWindow was not found";
            DlInfo info;
            if (dladdr(anchor, &info) == 0 || info.FileName == 0) return "the raylib library's file is unknown";
            var file = Marshal.PtrToStringUTF8(info.FileName)!;
            string[] names = ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback"];
            var symbols = ElfSymbols.Read(file, names);
            if (symbols is null) return $"{file} has no symbol table";
            foreach (var name in names)
                if (!symbols.ContainsKey(name)) return $"{file} does not name {name}";
            // The table must describe the image that is loaded, or its addresses mean nothing.
            var bias = anchor - (nint)symbols["InitWindow"];
            if (bias != info.Base) return $"{file} on disk is not the library in memory";

            var getContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setMouse = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)
                (bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, nint>)
                (bias + (nint)symbols["glfwSetKeyCallback"]);
            var setChar = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, nint>)
                (bias + (nint)symbols["glfwSetCharCallback"]);
            var window = getContext();
            if (window == 0) return "no GLFW window is current";
            s_raylibMouse = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setMouse(window, &OnMouseButton);
            s_raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(window, &OnKey);
            s_raylibChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)setChar(window, &OnChar);
            Installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or EntryPointNotFoundException or DllNotFoundException)
        {
            return e.Message;
        }
    }

    /// <summary>Moves the events since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<Event> into)
    {
        into.AddRange(Events);
        Events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (s_raylibMouse != null) s_raylibMouse(window, button, action, mods);
        // Raylib's cursor position already follows every motion event that came before this one.
        if (action is GlfwPress or GlfwRelease)
            Events.Add(new Event(action == GlfwPress ? Kind.MouseDown : Kind.MouseUp, button, mods, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (s_raylibKey != null) s_raylibKey(window, key, scancode, action, mods);
        var kind = action switch
        {
            GlfwPress => Kind.KeyDown,
            GlfwRepeat => Kind.KeyRepeat,
            _ => Kind.KeyUp,
        };
        if (key >= 0) Events.Add(new Event(kind, key, mods, default));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        if (s_raylibChar != null) s_raylibChar(window, codepoint);
        if (codepoint <= 0x10FFFF) Events.Add(new Event(Kind.Char, (int)codepoint, 0, default));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc.so.6")]
    private static partial int dladdr(nint address, DlInfo* info);
}
