using Brumora.Platform.Diagnostics;
using Brumora.Platform.Notifications;

namespace Brumora.Desktop.Services;

/// <summary>
/// Shows one notification of the same title and message at most once an hour and drops the others that come due
/// meanwhile. Every start schedules the same reminders again, so after a few starts a day's worth of them fall due
/// within minutes of each other; one is all the player needs to see. The scheduler's file keeps every one
/// scheduled; only the showing is thinned out, and only for this run of the game.
/// </summary>
public sealed class ReminderThrottle
{
    public static readonly TimeSpan Interval = TimeSpan.FromHours(1);

    private readonly TimeProvider _clock;
    private readonly GameLog _log;
    private readonly Dictionary<(string Title, string Message), DateTimeOffset> _shown = new();

    public ReminderThrottle(GameLog log, TimeProvider? clock = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>
    /// The scheduler's presenter around <paramref name="present"/> (the desktop's notifications; null: none, so the
    /// game shows it): a notification shown less than <see cref="Interval"/> ago is dropped, as if shown.
    /// </summary>
    public Func<ScheduledNotification, bool> Around(Func<ScheduledNotification, bool>? present) => n =>
    {
        var now = _clock.GetUtcNow();
        var key = (n.Title, n.Message);
        if (_shown.TryGetValue(key, out var at) && now - at < Interval)
        {
            _log.Info($"Notification dropped: the same one was shown at {at.ToLocalTime():HH:mm}.");
            return true;
        }
        _shown[key] = now;
        return present?.Invoke(n) == true;
    };
}
