using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brumora.Platform.Diagnostics;
using Raylib_cs;

namespace Brumora.Desktop.Host;

/// <summary>
/// raylib's own messages, warnings and worse, go to the game's log instead of standard output. raylib hands over a
/// printf format with its va_list, which only C can read, so libc's vsnprintf formats it. A static unmanaged callback
/// and source-generated imports, so it holds under Native AOT.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private const int BufferSize = 1024;

    private static GameLog? s_log;
    private static bool s_noFormatter;

    // GLFW's errors for a context it cannot make: the version or the API is not available (GLFW_VERSION_UNAVAILABLE,
    // GLFW_API_UNAVAILABLE).
    private static readonly string[] ContextErrors = ["GLFW: Error: 65543 ", "GLFW: Error: 65542 "];

    /// <summary>While set (around the window's opening), called with GLFW's description when no OpenGL context can be made.</summary>
    public static Action<string>? ContextFailed { get; set; }

    /// <summary>From now on (call before the window opens) raylib writes into <paramref name="log"/>.</summary>
    public static void Route(GameLog log)
    {
        s_log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        // Nothing may unwind into raylib's C frames.
        try
        {
            var text = Format(format, args);
            s_log?.Write(level >= (int)TraceLogLevel.Error ? GameLogLevel.Error : GameLogLevel.Warning, $"raylib {LevelName(level)}: {text}");
            if (ContextFailed is { } failed && ContextErrors.FirstOrDefault(e => text.StartsWith(e, StringComparison.Ordinal)) is { } error)
                failed(text[error.Length..].Replace("Description: ", "", StringComparison.Ordinal).Trim());
        }
        catch (Exception) { }
    }

    internal static string LevelName(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE",
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        _ => "LOG",
    };

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        if (!s_noFormatter)
        {
            var buffer = stackalloc byte[BufferSize];
            try
            {
                // A va_list can be walked once only: one call into a buffer that long messages are cut to.
                var n = OperatingSystem.IsWindows()
                    ? WindowsVsnprintf(buffer, BufferSize - 1, format, args)
                    : Vsnprintf(buffer, BufferSize, format, args);
                buffer[BufferSize - 1] = 0;
                if (n >= 0) return Marshal.PtrToStringUTF8((nint)buffer) ?? "";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_noFormatter = true;
            }
        }
        // Without a C library to format with, the format itself still says what happened.
        return Marshal.PtrToStringUTF8((nint)format) ?? "";
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int Vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "_vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int WindowsVsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
