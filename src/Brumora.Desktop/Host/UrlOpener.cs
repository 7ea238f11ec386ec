using System.Collections.Concurrent;
using System.Diagnostics;
using Brumora.Desktop.Services;
using Brumora.Platform;
using Brumora.Platform.Notifications;

namespace Brumora.Desktop.Host;

/// <summary>
/// Hands the web addresses the game opens (the store page, an ad's page) to the desktop's opener: xdg-open on Linux,
/// open on macOS, the shell on Windows, the address as one argument and never through a shell. Only http and https
/// are passed on. Where there is no opener, or it fails, the address is shown in an in-game toast so that the player
/// can still reach it.
/// </summary>
/// <remarks><see cref="Attach"/> once, <see cref="Update"/> once a frame (the opener's failures come back from its own thread).</remarks>
public sealed class UrlOpener : IDisposable
{
    public const string ToastTitle = "Open this page in your browser:";

    private static readonly Color ToastTint = new(0.23f, 0.55f, 1f);

    private readonly Engine _engine;
    private readonly string? _opener;
    private readonly bool _shell;
    private readonly ConcurrentQueue<string> _failed = new();

    public UrlOpener(Engine engine)
        : this(engine, OperatingSystem.IsWindows() ? null : ProgramFinder.Find(OperatingSystem.IsMacOS() ? "open" : "xdg-open"),
            shell: OperatingSystem.IsWindows())
    {
    }

    /// <param name="engine">Whose display asks for addresses, and whose log and toasts report failures.</param>
    /// <param name="opener">The program given each address; null: none (or, with <paramref name="shell"/>, the shell's own).</param>
    /// <param name="shell">Hand the address to the system's shell execute (Windows) where there is no opener.</param>
    internal UrlOpener(Engine engine, string? opener, bool shell)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _opener = opener;
        _shell = shell;
    }

    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public void Attach() => _engine.Display.UrlOpened += Open;

    public void Open(string url)
    {
        var log = _engine.Log;
        if (!IsOpenable(url))
        {
            log.Warning($"Not opening \"{url}\": only http and https addresses are opened.");
            return;
        }
        if (_opener is null && !_shell)
        {
            log.Warning($"No program to open {url} with (no xdg-open); showing the address instead.");
            ShowAddress(url);
            return;
        }
        string? problem;
        var process = _opener is null
            ? HelperProgram.Start(new ProcessStartInfo(url) { UseShellExecute = true }, out problem)
            : HelperProgram.Start(_opener, [url], readOutput: false, out problem);
        if (process is null)
        {
            if (problem is null) return;
            log.Warning($"Could not open {url}: {problem}");
            ShowAddress(url);
            return;
        }
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            // xdg-open says by its exit code that no browser took the address.
            if (process.ExitCode != 0) _failed.Enqueue(url);
            process.Dispose();
        };
    }

    /// <summary>Shows the addresses that the opener could not open since the last frame.</summary>
    public void Update()
    {
        while (_failed.TryDequeue(out var url))
        {
            _engine.Log.Warning($"The desktop could not open {url}; showing the address instead.");
            ShowAddress(url);
        }
    }

    public void Dispose() => _engine.Display.UrlOpened -= Open;

    private void ShowAddress(string url) =>
        NotificationScheduler.For(_engine).ShowInGame(new ScheduledNotification(
            Guid.NewGuid().ToString("N"), DateTimeOffset.UtcNow, ToastTitle, url, ToastTint, NotificationIcon.Star));
}
