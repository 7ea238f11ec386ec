using System.Collections.Concurrent;
using System.Diagnostics;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Notifications;

namespace Brumora.Desktop.Services;

/// <summary>
/// Shows due notifications on the desktop through notify-send (title and message as separate arguments, never
/// through a shell). Where notify-send is missing or fails (no notification daemon), the notification goes back to
/// the scheduler to be shown inside the game.
/// </summary>
public sealed class DesktopNotifier
{
    private readonly string? _notifySend;
    private readonly string _appName;
    private readonly GameLog _log;
    private readonly ConcurrentQueue<ScheduledNotification> _failed = new();

    /// <param name="log">Where a notification that notify-send did not show is reported.</param>
    /// <param name="appName">The name the desktop files the notifications under: the game's display title.</param>
    /// <param name="notifySend">The notify-send program; null finds it on the PATH.</param>
    public DesktopNotifier(GameLog log, string appName, string? notifySend = null)
    {
        _log = log;
        _appName = appName;
        _notifySend = notifySend ?? ProgramFinder.Find("notify-send");
    }

    public bool Available => _notifySend is not null;

    /// <summary>Freedesktop icon names for the small icons.</summary>
    public static string IconName(NotificationIcon icon) => icon switch
    {
        NotificationIcon.Bell => "notification-active",
        NotificationIcon.Clock => "alarm-symbolic",
        NotificationIcon.Event => "x-office-calendar",
        NotificationIcon.Heart => "emblem-favorite",
        NotificationIcon.Star => "starred",
        _ => "mail-message-new",
    };

    public IReadOnlyList<string> Arguments(ScheduledNotification n) =>
        ["--app-name=" + _appName, "--urgency=normal", "--icon=" + IconName(n.Icon), "--", n.Title, n.Message];

    /// <summary>The scheduler's presenter: false when the desktop cannot show it, so the game shows it.</summary>
    public bool Present(ScheduledNotification notification)
    {
        if (_notifySend is null) return false;
        var process = HelperProgram.Start(_notifySend, Arguments(notification), readOutput: true, out var problem);
        if (process is null)
        {
            _log.Warning($"notify-send could not be started: {problem}");
            return false;
        }
        // It may take a while to reach the notification daemon: watch it off the frame loop.
        _ = WatchAsync(process, notification);
        return true;
    }

    private async Task WatchAsync(Process process, ScheduledNotification notification)
    {
        using (process)
        {
            var error = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try
            {
                await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                _log.Warning("notify-send did not finish; showing the notification in the game.");
                _failed.Enqueue(notification);
                return;
            }
            if (process.ExitCode == 0) return;
            var why = (await error.ConfigureAwait(false)).Trim();
            _log.Warning($"notify-send failed ({process.ExitCode}{(why.Length > 0 ? ": " + why : "")}); showing the notification in the game.");
            _failed.Enqueue(notification);
        }
    }

    /// <summary>On the main thread: hands the ones the desktop could not show to the game.</summary>
    public void Drain(NotificationScheduler scheduler)
    {
        while (_failed.TryDequeue(out var n)) scheduler.ShowInGame(n);
    }
}
