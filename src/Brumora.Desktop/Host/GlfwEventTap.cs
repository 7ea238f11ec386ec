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
/// in the GLFW callbacks that raylib installs; its library builds GLFW in without exporting it. This tap puts its own
/// callbacks for mouse buttons, keys and characters in front of raylib's and hands every event on to them, so
/// raylib's own state stays as it was. It reaches GLFW's callbacks the first way that works:
/// <list type="number">
/// <item>GLFW's setters exported by the raylib library (a build that exports them);</item>
/// <item>the setters named by the library's ELF symbol table (Linux, a library that is not stripped);</item>
/// <item>the callback fields of GLFW's window record, which raylib's window handle leads to on every system (Linux:
/// the handle is the record; Windows: the record is the window's "GLFW" property; macOS: it is the window
/// delegate's <c>window</c> variable). The fields are found by their contents: raylib sets GLFW's mouse, cursor,
/// key and character callbacks, which lie in that order among the other window callbacks, all of them either
/// empty or code of the raylib library. Setting a field is all GLFW's own setter does.</item>
/// </list>
/// Where none works <see cref="TryInstall"/> says why and the input falls back to raylib's per-frame state.
/// </summary>
internal static unsafe partial class GlfwEventTap
{
    public enum Kind : byte { MouseDown, MouseUp, KeyDown, KeyUp, KeyRepeat, Char }

    /// <summary>One event; for the mouse, where the cursor was (window pixels) when it happened; for a character, its code point.</summary>
    public readonly record struct Event(Kind Kind, int Code, int Mods, Vector2 Position);

    private const int GlfwRelease = 0;
    private const int GlfwPress = 1;
    private const int GlfwRepeat = 2;

    // GLFW's window callbacks, in the order of its window record: window position, size, close, refresh, focus,
    // iconify, maximize, framebuffer size, content scale; then the input ones from mouse button on.
    private const int CallbacksBeforeMouse = 9;
    private const int MouseField = 0;
    private const int CursorField = 1;
    private const int KeyField = 4;
    private const int CharField = 5;
    private const int InputCallbacks = 8;   // mouse button, cursor position, cursor enter, scroll, key, char, char with mods, drop

    // How far into the window record the callbacks are looked for (its first part holds settings, key states and
    // the context, about a hundred words).
    private const int RecordWordsSearched = 200;

    // Events since the last drain; written and read on the main thread only (GLFW calls back from the poll).
    private static readonly List<Event> Events = new(64);
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibMouse;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> s_raylibChar;

    public static bool Installed { get; private set; }

    /// <summary>How the callbacks were reached, for the log ("exports", "symbol table", "window record").</summary>
    public static string? Way { get; private set; }

    /// <summary>Puts the tap in front of raylib's callbacks; call once, after the window opened. Null on success, else why not.</summary>
    public static string? TryInstall()
    {
        if (Installed) return null;
        try
        {
            // The package keeps the library beside the program; a dotnet build finds it through its dependency list.
            var file = OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                && !NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, file), out lib))
                return "the raylib library was not found";
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor)) return "raylib's InitWindow was not found";

            if (NativeLibrary.TryGetExport(lib, "glfwGetCurrentContext", out var getContext)
                && NativeLibrary.TryGetExport(lib, "glfwSetMouseButtonCallback", out var setMouse)
                && NativeLibrary.TryGetExport(lib, "glfwSetKeyCallback", out var setKey)
                && NativeLibrary.TryGetExport(lib, "glfwSetCharCallback", out var setChar))
                return WithSetters("exports", getContext, setMouse, setKey, setChar);

            string? symbolsWhyNot = null;
            if (OperatingSystem.IsLinux())
            {
                symbolsWhyNot = FromSymbolTable(anchor, out var setters);
                if (setters is var (context, mouse, key, character)) return WithSetters("symbol table", context, mouse, key, character);
            }

            var recordWhyNot = InWindowRecord(lib, anchor);
            return recordWhyNot is null ? null : symbolsWhyNot is null ? recordWhyNot : $"{symbolsWhyNot}; {recordWhyNot}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or EntryPointNotFoundException or DllNotFoundException)
        {
            return e.Message;
        }
    }

    // The setters from the unstripped library's full symbol table: the addresses there plus where the library was loaded.
    private static string? FromSymbolTable(nint anchor, out (nint, nint, nint, nint)? setters)
    {
        setters = null;
        DlInfo info;
        if (LinuxDladdr(anchor, &info) == 0 || info.FileName == 0) return "the raylib library's file is unknown";
        var file = Marshal.PtrToStringUTF8(info.FileName)!;
        string[] names = ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback"];
        var symbols = ElfSymbols.Read(file, names);
        if (symbols is null) return $"{file} has no symbol table";
        foreach (var name in names)
            if (!symbols.ContainsKey(name)) return $"{file} does not name {name}";
        // The table must describe the image that is loaded, or its addresses mean nothing.
        var bias = anchor - (nint)symbols["InitWindow"];
        if (bias != info.Base) return $"{file} on disk is not the library in memory";
        setters = (bias + (nint)symbols["glfwGetCurrentContext"], bias + (nint)symbols["glfwSetMouseButtonCallback"],
            bias + (nint)symbols["glfwSetKeyCallback"], bias + (nint)symbols["glfwSetCharCallback"]);
        return null;
    }

    private static string? WithSetters(string way, nint getContext, nint setMouse, nint setKey, nint setChar)
    {
        var window = ((delegate* unmanaged[Cdecl]<nint>)getContext)();
        if (window == 0) return "no GLFW window is current";
        s_raylibMouse = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)setMouse)(window, &OnMouseButton);
        s_raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, nint>)setKey)(window, &OnKey);
        s_raylibChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)
            ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, nint>)setChar)(window, &OnChar);
        Way = way;
        Installed = true;
        return null;
    }

    private static string? InWindowRecord(nint lib, nint anchor)
    {
        var handle = (nint)Raylib.GetWindowHandle();
        if (handle == 0) return "raylib gave no window handle";
        nint record;
        Func<nint, bool> isRaylibCode;
        if (OperatingSystem.IsWindows())
        {
            record = GetPropW(handle, "GLFW");
            isRaylibCode = p => GetModuleHandleExW(ModuleFromAddress | ModuleUnchangedRefCount, p, out var module) != 0 && module == lib;
        }
        else
        {
            record = OperatingSystem.IsMacOS() ? MacWindowRecord(handle) : handle;
            var image = ImageBase(anchor);
            if (image == 0) return "the raylib library's image is unknown";
            isRaylibCode = p => ImageBase(p) == image;
        }
        if (record == 0) return "the window has no GLFW record";
        var words = new ReadOnlySpan<nint>((void*)record, RecordWordsSearched);
        var at = FindInputCallbacks(words, isRaylibCode);
        if (at < 0) return "GLFW's callbacks were not found in its window record";

        var fields = (nint*)record + at;
        s_raylibMouse = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)fields[MouseField];
        s_raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)fields[KeyField];
        s_raylibChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)fields[CharField];
        fields[MouseField] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
        fields[KeyField] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
        fields[CharField] = (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar;
        Way = "window record";
        Installed = true;
        return null;
    }

    /// <summary>
    /// Where GLFW's mouse-button callback field is among a window record's words, or -1: the one place where the
    /// nine window callbacks before it and the eight input ones from it are each empty or raylib's code, with the
    /// mouse, cursor, key and character ones set and distinct. Two such places, or none, give -1.
    /// </summary>
    internal static int FindInputCallbacks(ReadOnlySpan<nint> words, Func<nint, bool> isRaylibCode)
    {
        var found = -1;
        for (var m = CallbacksBeforeMouse; m + InputCallbacks <= words.Length; m++)
        {
            nint mouse = words[m + MouseField], cursor = words[m + CursorField], key = words[m + KeyField], character = words[m + CharField];
            if (mouse == 0 || cursor == 0 || key == 0 || character == 0) continue;
            if (mouse == cursor || mouse == key || mouse == character || cursor == key || cursor == character || key == character) continue;
            var all = true;
            for (var i = m - CallbacksBeforeMouse; i < m + InputCallbacks && all; i++)
                all = words[i] == 0 || isRaylibCode(words[i]);
            if (!all) continue;
            if (found >= 0) return -1;
            found = m;
        }
        return found;
    }

    // macOS: the NSWindow's delegate is GLFW's, whose instance variable "window" is the record.
    private static nint MacWindowRecord(nint nsWindow)
    {
        var getDelegate = (delegate* unmanaged<nint, nint, nint>)NativeLibrary.GetExport(ObjectiveC.Value, "objc_msgSend");
        var windowDelegate = getDelegate(nsWindow, SelRegisterName("delegate"));
        if (windowDelegate == 0) return 0;
        var ivar = ClassGetInstanceVariable(ObjectGetClass(windowDelegate), "window");
        return ivar == 0 ? 0 : *(nint*)(windowDelegate + IvarGetOffset(ivar));
    }

    private static readonly Lazy<nint> ObjectiveC = new(() => NativeLibrary.Load("/usr/lib/libobjc.A.dylib"));

    // The start of the loaded image that holds an address (0: none), on Linux and macOS.
    private static nint ImageBase(nint address)
    {
        if (OperatingSystem.IsMacOS())
        {
            DlInfo mac;
            return MacDladdr(address, &mac) == 0 ? 0 : mac.Base;
        }
        DlInfo info;
        return LinuxDladdr(address, &info) == 0 ? 0 : info.Base;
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

    [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
    private static partial int LinuxDladdr(nint address, DlInfo* info);

    [LibraryImport("/usr/lib/libSystem.B.dylib", EntryPoint = "dladdr")]
    private static partial int MacDladdr(nint address, DlInfo* info);

    private const uint ModuleFromAddress = 0x4;          // GET_MODULE_HANDLE_EX_FLAG_FROM_ADDRESS
    private const uint ModuleUnchangedRefCount = 0x2;    // GET_MODULE_HANDLE_EX_FLAG_UNCHANGED_REFCOUNT

    [LibraryImport("kernel32.dll")]
    private static partial int GetModuleHandleExW(uint flags, nint address, out nint module);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint GetPropW(nint window, string name);

    [LibraryImport("/usr/lib/libobjc.A.dylib", EntryPoint = "sel_registerName", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint SelRegisterName(string name);

    [LibraryImport("/usr/lib/libobjc.A.dylib", EntryPoint = "object_getClass")]
    private static partial nint ObjectGetClass(nint instance);

    [LibraryImport("/usr/lib/libobjc.A.dylib", EntryPoint = "class_getInstanceVariable", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint ClassGetInstanceVariable(nint type, string name);

    [LibraryImport("/usr/lib/libobjc.A.dylib", EntryPoint = "ivar_getOffset")]
    private static partial nint IvarGetOffset(nint ivar);
}
