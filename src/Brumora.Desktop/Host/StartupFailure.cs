using System.Runtime.InteropServices;
using Brumora.Platform.Diagnostics;

namespace Brumora.Desktop.Host;

/// <summary>
/// An error that stops the game before it can play (no OpenGL 3.3, a missing library): one line on standard error
/// and in the log, and on Windows, where a game started from its icon has no console, a message box that says it.
/// </summary>
internal static partial class StartupFailure
{
    public const string Title = "Brumora cannot start";

    /// <summary>Says why the game cannot start, everywhere the player may look.</summary>
    public static void Report(string line, GameLog? log)
    {
        Console.Error.WriteLine(line);
        log?.Write(GameLogLevel.Error, line, toTerminal: false);
        if (OperatingSystem.IsWindows())
        {
            try
            {
                _ = MessageBoxW(0, line, Title, MessageBoxIconError | MessageBoxTopMost);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    /// <summary>Reports and ends the process with exit code 1 at once: for callbacks from native code that must not return into it.</summary>
    public static void Stop(string line, GameLog? log)
    {
        Report(line, log);
        log?.Dispose();
        Environment.Exit(Program.ExitFailed);
    }

    /// <summary>
    /// A program built for the Windows GUI has no console; started from one (for --version or --help), it writes
    /// there, as a console program would. Output already redirected to a file or pipe stays where it is.
    /// </summary>
    public static void UseParentConsole()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            if (GetStdHandle(StdOutput) is not (0 or -1) || !AttachConsole(AttachParentProcess)) return;
            Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
            Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException) { }
    }

    private const uint MessageBoxIconError = 0x10;
    private const uint MessageBoxTopMost = 0x40000;
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(nint owner, string text, string caption, uint type);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);
}
